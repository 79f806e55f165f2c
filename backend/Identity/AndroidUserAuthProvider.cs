using System.Globalization;
using Bastionfray.Backend.Core.Model;
using Bastionfray.Backend.Core.Platform;
using Bastionfray.Backend.Core.Registry;
using Bastionfray.Backend.Core.Contracts;

namespace Bastionfray.Backend.Identity;

/// <summary>
/// The Google Play Games sign-in, through the platform's games sign-in. Its credential is a
/// one-time server auth code, used once and never kept.
/// </summary>
public sealed class AndroidUserAuthProvider : IUserAuthProvider
{
    const string LOG_TAG = "[AndroidUserAuthProvider]";
    public const float AuthTimeoutSeconds = 30f;

    readonly Func<IPlatformSignIn> _findSignIn;
    readonly TimeProvider _clock;
    IPlatformSignIn? _signIn;
    bool _initialized;
    int _authenticating;
    string? _cachedUserId;
    bool _credentialsCleared;

    /// <summary>Over the platform sign-in of the current service scope.</summary>
    public AndroidUserAuthProvider()
        : this(null, null)
    {
    }

    internal AndroidUserAuthProvider(IPlatformSignIn? signIn, TimeProvider? clock)
    {
        ServiceScope services = DevozoVezarServices.Current;
        _findSignIn = signIn is null ? services.Get<IPlatformSignIn> : () => signIn;
        _clock = clock ?? TimeProvider.System;
        InitializePlayGames();
    }

    public string ProviderId => AuthProviderIds.Google;

    public bool IsAuthenticated
    {
        get
        {
            if (_credentialsCleared) return false;
            if (_initialized && _signIn is { } signIn) return signIn.IsAuthenticated;
            return !string.IsNullOrEmpty(_cachedUserId);
        }
    }

    void InitializePlayGames()
    {
        if (_initialized) return;
        try
        {
            IPlatformSignIn signIn = _findSignIn();
            signIn.Activate();
            _signIn = signIn;
            _initialized = true;
            IdentityLogger.Auth.Debug(LOG_TAG + " Play Games initialized successfully");
        }
        catch (Exception e)
        {
            IdentityLogger.Auth.Error(LOG_TAG + " Failed to initialize Play Games: " + e.Message);
        }
    }

    public async Task<UserAuthInfoResult> AuthenticateAsync(CancellationToken cancellationToken = default)
    {
        InitializePlayGames();
        if (!_initialized) return UserAuthInfoResult.Failed("Google Play Games is not initialized.");
        if (Interlocked.CompareExchange(ref _authenticating, 1, 0) != 0) return UserAuthInfoResult.Failed("Authentication already in progress.");
        try
        {
            if (!IsAuthenticated && !await PerformAuthenticationAsync(cancellationToken).ConfigureAwait(false))
                return UserAuthInfoResult.Failed("Google Play Games authentication failed.");
            return await FinishAsync("Failed to retrieve user ID from Google Play Games.", cancellationToken).ConfigureAwait(false);
        }
        finally
        {
            Interlocked.Exchange(ref _authenticating, 0);
        }
    }

    public async Task<UserAuthInfoResult> TryRestoreSessionAsync(CancellationToken cancellationToken = default)
    {
        InitializePlayGames();
        if (!_initialized || !IsAuthenticated) return UserAuthInfoResult.Failed("No Google Play Games session to restore.");
        if (Interlocked.CompareExchange(ref _authenticating, 1, 0) != 0) return UserAuthInfoResult.Failed("Authentication already in progress.");
        try
        {
            return await FinishAsync("No Google Play Games session to restore.", cancellationToken).ConfigureAwait(false);
        }
        finally
        {
            Interlocked.Exchange(ref _authenticating, 0);
        }
    }

    async Task<UserAuthInfoResult> FinishAsync(string noUserError, CancellationToken cancellationToken)
    {
        string userId = _signIn!.GetUserId();
        if (string.IsNullOrEmpty(userId)) return UserAuthInfoResult.Failed(noUserError);
        string? code = await FetchServerTokenAsync(cancellationToken).ConfigureAwait(false);
        if (string.IsNullOrEmpty(code)) return UserAuthInfoResult.Failed("Failed to retrieve server token from Google Play Games.");
        _cachedUserId = userId;
        _credentialsCleared = false;
        return UserAuthInfoResult.Succeeded(new UserAuthInfo { UserId = userId, Token = code });
    }

    async Task<bool> PerformAuthenticationAsync(CancellationToken cancellationToken)
    {
        var done = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        _signIn!.ManuallyAuthenticate(status =>
        {
            IdentityLogger.Auth.Info(string.Format(CultureInfo.InvariantCulture, "{0} ManuallyAuthenticate status={1} at {2:O}", LOG_TAG, status, _clock.GetUtcNow().UtcDateTime));
            if (status is not (PlatformSignInStatus.Success or PlatformSignInStatus.Canceled))
                IdentityLogger.Auth.Error(string.Format(CultureInfo.InvariantCulture, "{0} Sign-in failed with status: {1}", LOG_TAG, status));
            done.TrySetResult(status == PlatformSignInStatus.Success);
        });
        return await FirstOrDefaultAsync(done.Task, false, cancellationToken).ConfigureAwait(false);
    }

    async Task<string?> FetchServerTokenAsync(CancellationToken cancellationToken)
    {
        var done = new TaskCompletionSource<string?>(TaskCreationOptions.RunContinuationsAsynchronously);
        _signIn!.RequestServerSideAccess(false, code =>
        {
            if (string.IsNullOrEmpty(code))
            {
                IdentityLogger.Auth.Error(LOG_TAG + " RequestServerSideAccess returned null auth code.");
                code = null;
            }
            done.TrySetResult(code);
        });
        return await FirstOrDefaultAsync(done.Task, null, cancellationToken).ConfigureAwait(false);
    }

    // The platform's answer, or the fallback when the time-out or the caller's token comes first.
    async Task<T> FirstOrDefaultAsync<T>(Task<T> answer, T fallback, CancellationToken cancellationToken)
    {
        Task delay = Task.Delay(TimeSpan.FromSeconds(AuthTimeoutSeconds), _clock, cancellationToken);
        Task first = await Task.WhenAny(answer, delay).ConfigureAwait(false);
        return first == answer ? await answer.ConfigureAwait(false) : fallback;
    }

    public UserAuthInfo? GetCachedUserAuthInfo() =>
        string.IsNullOrEmpty(_cachedUserId) ? null : new UserAuthInfo { UserId = _cachedUserId };

    public string? GetCachedUserId() => _cachedUserId;

    public string? GetCachedToken() => null;

    public void ClearCache()
    {
        _cachedUserId = null;
        _credentialsCleared = true;
        Interlocked.Exchange(ref _authenticating, 0);
    }
}
