using System.Globalization;
using Bastionfray.Backend.Core.Logging;
using Bastionfray.Backend.Core.Model;
using Bastionfray.Backend.Core.Contracts;

namespace Bastionfray.Backend.Identity;

/// <summary>A provider without a platform behind it: signs in a made-up user after a delay, or fails when told to.</summary>
public sealed class MockUserAuthProvider : IUserAuthProvider
{
    const string LOG_TAG = "[MockUserAuthProvider]";

    readonly TimeProvider _clock;
    string? _cachedUserId;
    string? _cachedToken;
    bool _simulateFailure;
    int _authDelayMs;
    int _authenticating;

    public MockUserAuthProvider()
        : this(false, 100)
    {
    }

    public MockUserAuthProvider(bool simulateFailure, int authDelayMs)
        : this(simulateFailure, authDelayMs, null)
    {
    }

    internal MockUserAuthProvider(bool simulateFailure, int authDelayMs, TimeProvider? clock)
    {
        _simulateFailure = simulateFailure;
        _authDelayMs = authDelayMs;
        _clock = clock ?? TimeProvider.System;
    }

    public string ProviderId => AuthProviderIds.Mock;

    public bool IsAuthenticated => !string.IsNullOrEmpty(_cachedUserId) && !string.IsNullOrEmpty(_cachedToken);

    public async Task<UserAuthInfoResult> AuthenticateAsync(CancellationToken cancellationToken = default)
    {
        IdentityLogger.Auth.Info(LOG_TAG + " Starting authentication...");
        if (IsAuthenticated)
        {
            IdentityLogger.Auth.Info(LOG_TAG + " Returning cached user auth info.");
            return UserAuthInfoResult.Succeeded(new UserAuthInfo { UserId = _cachedUserId, Token = _cachedToken });
        }
        if (Interlocked.CompareExchange(ref _authenticating, 1, 0) != 0) return UserAuthInfoResult.Failed("Authentication already in progress.");
        try
        {
            if (_authDelayMs >= 1) await Task.Delay(TimeSpan.FromMilliseconds(_authDelayMs), _clock, cancellationToken).ConfigureAwait(false);
            if (cancellationToken.IsCancellationRequested) return UserAuthInfoResult.Failed("Authentication was cancelled.");
            if (_simulateFailure)
            {
                IdentityLogger.Auth.Info(LOG_TAG + " Authentication failed (simulated).");
                return UserAuthInfoResult.Failed("Simulated authentication failure.");
            }
            string userId = "MOCK-USER-" + Guid.NewGuid().ToString("D");
            string token = string.Format(CultureInfo.InvariantCulture, "mock_token_{0}_{1}",
                SecretLogFormat.ComputeFingerprint(Environment.MachineName), _clock.GetUtcNow().UtcTicks);
            _cachedUserId = userId;
            _cachedToken = token;
            IdentityLogger.Auth.Info(LOG_TAG + " Authentication successful. User ID: " + SecretLogFormat.Describe(userId));
            return UserAuthInfoResult.Succeeded(new UserAuthInfo { UserId = userId, Token = token });
        }
        finally
        {
            Interlocked.Exchange(ref _authenticating, 0);
        }
    }

    public UserAuthInfo? GetCachedUserAuthInfo() =>
        string.IsNullOrEmpty(_cachedUserId) ? null : new UserAuthInfo { UserId = _cachedUserId, Token = _cachedToken };

    public string? GetCachedUserId() => _cachedUserId;

    public string? GetCachedToken() => _cachedToken;

    public void ClearCache()
    {
        _cachedUserId = null;
        _cachedToken = null;
        Interlocked.Exchange(ref _authenticating, 0);
        IdentityLogger.Auth.Info(LOG_TAG + " Cache cleared.");
    }

    public void SetSimulateFailure(bool simulateFailure) => _simulateFailure = simulateFailure;

    public void SetAuthDelay(int delayMs) => _authDelayMs = delayMs;

    public void SetAuthInfo(string? userId, string? token)
    {
        _cachedUserId = userId;
        _cachedToken = token;
    }
}
