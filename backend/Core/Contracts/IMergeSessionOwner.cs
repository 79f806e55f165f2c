using Bastionfray.Backend.Core.Model;

namespace Bastionfray.Backend.Core.Contracts;

/// <summary>What an account merge needs of the session's owner.</summary>
public interface IMergeSessionOwner
{
    Session? CurrentSession { get; }

    /// <summary>Logs in with the login method and credentials that <paramref name="authInfo"/> names.</summary>
    Task<Session?> AuthenticateWithPlatformAsyncFromAuthInfo(NakamaAuthenticatorInfo authInfo, CancellationToken cancellationToken = default);

    /// <summary>Swaps a session in without announcing it.</summary>
    void ReplaceSession(Session? session);

    /// <summary>Installs the surviving account's session, stores its tokens and announces it as a new login.</summary>
    Task AnnounceMergedSessionAsync(Session session);
}
