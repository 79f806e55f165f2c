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

    /// <summary>The stored session: kept locally while both tokens have more than the margin left, else refreshed at the server.</summary>
    async Task<Session?> TryRestoreStoredSessionAsync(string? token, string? refreshToken, CancellationToken cancellationToken)
    {
        if (string.IsNullOrEmpty(token) || string.IsNullOrEmpty(refreshToken)) return null;
        var session = new Session { Token = token, RefreshToken = refreshToken };
        DateTimeOffset now = _clock.GetUtcNow();
        if (JwtTokenExpiry.TryGetClaims(token, out JwtClaims claims) && !JwtTokenExpiry.IsExpired(claims, now, SessionRefreshSkew)
            && !string.IsNullOrEmpty(claims.UserId)
            && JwtTokenExpiry.TryGetClaims(refreshToken, out JwtClaims refreshClaims) && !JwtTokenExpiry.IsExpired(refreshClaims, now, SessionRefreshSkew))
        {
            session.UserId = claims.UserId;
            NakamaLogger.Auth.Info("Restored stored session for user: " + SecretLogFormat.Describe(claims.UserId));
            return session;
        }
        try
        {
            Session? refreshed = await AwaitWithInitTimeoutAsync(ct => GetApiClient().SessionRefreshAsync(refreshToken, ct), cancellationToken);
            if (refreshed is not null) NakamaLogger.Auth.Info("Session refreshed for user: " + SecretLogFormat.Describe(refreshed.UserId));
            return refreshed;
        }
        catch (Exception e) when (GrpcCallCancellation.IsCancellation(e))
        {
            throw;
        }
        catch (RpcException e) when (e.StatusCode == StatusCode.Unauthenticated)
        {
            NakamaLogger.Auth.Warn("Stored refresh token was rejected (" + e.Status.Detail + "); falling back to device authentication.");
            ClearStoredTokens();
            return null;
        }
        catch (Exception e) when (AuthNetworkFailureClassifier.IsLikelyTransientNetworkFailure(e)
                                  || AuthNetworkFailureClassifier.IsTransientHttpHandlerCleanupFailure(e))
        {
            NakamaLogger.Auth.Warn("Failed to restore session (transient network failure): " + AuthNetworkFailureClassifier.Summarize(e));
            return null;
        }
        catch (Exception e)
        {
            NakamaLogger.Auth.Exception(e, "Failed to restore session");
            return null;
        }
    }
}
