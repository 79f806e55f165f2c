using Bastionfray.Backend.Core.Async;
using Bastionfray.Backend.Core.Logging;
using Bastionfray.Backend.Core.Model;
using Bastionfray.Backend.Core.Registry;
using Bastionfray.Backend.Package;
using Bastionfray.Backend.Transport;
using Grpc.Core;
using Bastionfray.Backend.Core.Platform;

namespace Bastionfray.Backend.Auth;

public sealed partial class NakamaAuthenticationHandler
{
    public string? UserId => _sessionSlot.Current?.UserId;
    public string? AuthToken => _sessionSlot.Current?.Token;
    public string? RefreshToken => _sessionSlot.Current?.RefreshToken;
    public bool IsAuthenticated => IsUserAuthenticated;

    /// <summary>Installs <paramref name="session"/> (none empties the slot) and stores its tokens.</summary>
    public void SaveSessionInfo(Session? session) => SaveSessionInfoCore(session, ownsAnnouncement: false);

    void SaveSessionInfoCore(Session? session, bool ownsAnnouncement)
    {
        if (session is not null) NakamaAutoAuthSuppress.SetSuppressed(false);
        _sessionSlot.Save(session, ownsAnnouncement);
        StartSessionInitReport();
    }

    /// <summary>Swaps a session in without announcing it; another user's ends the post-authentication scope.</summary>
    public void ReplaceSession(Session? session)
    {
        if (session is null)
        {
            NakamaLogger.Auth.Warn("ReplaceSession ignored: null session (ambient session kept).");
            return;
        }
        if (_sessionSlot.Replace(session)) CancelPostAuthScope();
    }

    public bool IsAmbientSession(Session? session) => session is not null && ReferenceEquals(_sessionSlot.Current, session);

    public bool IsAmbientUser(string? userId) =>
        _sessionSlot.Current is { } installed && string.Equals(installed.UserId, userId, StringComparison.Ordinal);

    public void ClearStoredTokens() => _sessionSlot.ClearStoredTokens();

    /// <summary>The session-init report goes out only with an installed token (the server would refuse it without one)
    /// and with targeting parameters to carry.</summary>
    void StartSessionInitReport()
    {
        if (!IsUserAuthenticated) return;
        if (!DevozoVezarServices.TryGet(out IZoParamsBridge? _))
        {
            NakamaLogger.Auth.Debug("No targeting parameters are registered; the session-init report is skipped.");
            return;
        }
        InitSessionAsync().Forget();
    }

    public Task InitSessionAsync() => GetApiClient().OnSessionInitAsync();
}
