using Bastionfray.Backend.Core.Model;

namespace Bastionfray.Backend.Auth;

// What an account merge needs of the session owner.
public sealed partial class NakamaAuthenticationHandler
{
    internal Session? CurrentSession => _sessionSlot.Current;

    internal NakamaTrackerRegistry TrackerRegistry => _trackerRegistry;

    /// <summary>The authenticator manager when one was built, without building it.</summary>
    internal NakamaAuthProviderManager? BuiltProviderManager => _authenticators.Built;

    /// <summary>Installs the surviving account's session, stores its tokens and announces it as a new login.</summary>
    internal Task AnnounceMergedSessionAsync(Session session) => _deviceLogin.ProcessAuthenticationResultCoreAsync(session, recovered: false, null, expectedSession: null);
}
