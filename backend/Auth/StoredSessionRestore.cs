using Bastionfray.Backend.Core.Logging;
using Bastionfray.Backend.Core.Model;
using Bastionfray.Backend.Transport;
using Grpc.Core;

namespace Bastionfray.Backend.Auth;

/// <summary>The session a launch finds in the keychain, kept or refreshed before any device login.</summary>
internal sealed class StoredSessionRestore(SessionSlot sessionSlot, ReadyApiClient apiClient, InitTimeout initTimeout, TimeProvider clock)
{
    static readonly TimeSpan s_sessionRefreshSkew = TimeSpan.FromMinutes(5);

    /// <summary>The stored session: kept locally while both tokens have more than the margin left, else refreshed at the server.</summary>
    public async Task<Session?> TryRestoreStoredSessionAsync(string? token, string? refreshToken, CancellationToken cancellationToken)
    {
        if (string.IsNullOrEmpty(token) || string.IsNullOrEmpty(refreshToken)) return null;
        var session = new Session { Token = token, RefreshToken = refreshToken };
        DateTimeOffset now = clock.GetUtcNow();
        if (JwtTokenExpiry.TryGetClaims(token, out JwtClaims claims) && !JwtTokenExpiry.IsExpired(claims, now, s_sessionRefreshSkew)
            && !string.IsNullOrEmpty(claims.UserId)
            && JwtTokenExpiry.TryGetClaims(refreshToken, out JwtClaims refreshClaims) && !JwtTokenExpiry.IsExpired(refreshClaims, now, s_sessionRefreshSkew))
        {
            session.UserId = claims.UserId;
            NakamaLogger.Auth.Info("Restored stored session for user: " + SecretLogFormat.Describe(claims.UserId));
            return session;
        }
        try
        {
            Session? refreshed = await initTimeout.RunAsync(ct => apiClient.Get().SessionRefreshAsync(refreshToken, ct), cancellationToken);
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
            sessionSlot.ClearStoredTokens();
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
