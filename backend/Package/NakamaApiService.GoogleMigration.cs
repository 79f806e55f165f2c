using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Core.Logging;

namespace Bastionfray.Backend.Package;

/// <summary>
/// After every completed login the facade moves the account's Google identity onto the build's
/// Google provider, once per user and target, and notices a change of user.
/// </summary>
public sealed partial class NakamaApiService
{
    const string GoogleMigrationTag = "NakamaApiService";

    string? _lastAuthenticatedUserIdForCache;
    string? _autoGoogleMigrationAttemptedUserId;
    NakamaLoginType? _autoGoogleMigrationAttemptedTarget;
    CancellationTokenSource? _autoGoogleMigrationCts;

    /// <summary>Subscribed to the handler's completed logins; runs on the thread that raised it.</summary>
    internal void HandleAuthenticationCompletedForGoogleMigration(string userId, bool recovered)
    {
        string? previous = _lastAuthenticatedUserIdForCache;
        if (previous is not null && !string.Equals(previous, userId, StringComparison.Ordinal))
        {
            ResetSessionScopedState();
            CancelAutoGoogleMigration();
        }
        _lastAuthenticatedUserIdForCache = userId;
        _ = TryAutoMigrateGoogleProviderAsync(userId, EnsureAutoGoogleMigrationToken());
    }

    /// <summary>One source serves every migration of the same user; a change of user or the end of the session cancels it.</summary>
    internal CancellationToken EnsureAutoGoogleMigrationToken()
    {
        while (true)
        {
            CancellationTokenSource? current = Volatile.Read(ref _autoGoogleMigrationCts);
            if (current is not null)
            {
                try
                {
                    if (!current.IsCancellationRequested) return current.Token;
                }
                catch (ObjectDisposedException)
                {
                }
            }
            var fresh = new CancellationTokenSource();
            if (ReferenceEquals(Interlocked.CompareExchange(ref _autoGoogleMigrationCts, fresh, current), current))
            {
                current?.Dispose();
                return fresh.Token;
            }
            fresh.Dispose();
        }
    }

    internal void CancelAutoGoogleMigration()
    {
        CancellationTokenSource? taken = Interlocked.Exchange(ref _autoGoogleMigrationCts, null);
        if (taken is null) return;
        try
        {
            taken.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }
        taken.Dispose();
    }

    /// <summary>Never fails: a cancellation ends it silently, anything else is logged.</summary>
    internal async Task TryAutoMigrateGoogleProviderAsync(string expectedUserId, CancellationToken cancellationToken)
    {
        if (_googleProvider() is not { } target) return;
        if (!string.IsNullOrEmpty(expectedUserId) && string.Equals(expectedUserId, _autoGoogleMigrationAttemptedUserId, StringComparison.Ordinal)
            && _autoGoogleMigrationAttemptedTarget == target)
            return;
        try
        {
            if (ShouldAbortAutoMigration(expectedUserId, cancellationToken)) return;
            if (await _linkingHandler.ShouldSkipAutoGoogleMigrationAsync(target, cancellationToken))
            {
                if (IsAutoMigrationStillForUser(expectedUserId)) MarkAutoGoogleMigrationAttempted(expectedUserId, target);
                return;
            }
            if (ShouldAbortAutoMigration(expectedUserId, cancellationToken)) return;
            GoogleMigrationResult result = await _linkingHandler.MigrateGoogleProviderAsync(target, cancellationToken, GoogleMigrationTrigger.Automatic);
            if (!IsAutoMigrationStillForUser(expectedUserId)) return;
            // A failed move is tried again at the next login; a deferred one waits for the game to ask.
            if (result.Status != GoogleMigrationStatus.Failed) MarkAutoGoogleMigrationAttempted(expectedUserId, target);
            if (result.DidMigrate)
                NakamaLogger.Auth.InfoTagFormat(GoogleMigrationTag, "Google link converged onto {0} (from {1}, accountChanged={2}).",
                    result.To, result.From?.ToString() ?? "", result.AccountChanged ? "True" : "False");
            else if (result.Status == GoogleMigrationStatus.Deferred)
                NakamaLogger.Auth.InfoTagFormat(GoogleMigrationTag, "Google link migration deferred ({0} -> {1}); call MigrateGoogleProviderAsync() when ready.",
                    result.From?.ToString() ?? "", result.To);
        }
        catch (OperationCanceledException)
        {
        }
        catch (Exception e)
        {
            NakamaLogger.Auth.Exception(e, "Automatic Google provider migration failed (non-fatal).");
        }
    }

    internal bool ShouldAbortAutoMigration(string expectedUserId, CancellationToken cancellationToken) =>
        cancellationToken.IsCancellationRequested || !IsAutoMigrationStillForUser(expectedUserId);

    internal bool IsAutoMigrationStillForUser(string expectedUserId) =>
        _authHandler.IsUserAuthenticated && !string.IsNullOrEmpty(expectedUserId) && string.Equals(UserId, expectedUserId, StringComparison.Ordinal);

    internal void MarkAutoGoogleMigrationAttempted(string userId, NakamaLoginType target)
    {
        _autoGoogleMigrationAttemptedUserId = userId;
        _autoGoogleMigrationAttemptedTarget = target;
    }

    /// <summary>Logout and reset: the next login of anyone starts from scratch.</summary>
    void ForgetAutoGoogleMigration()
    {
        _lastAuthenticatedUserIdForCache = null;
        _autoGoogleMigrationAttemptedUserId = null;
        _autoGoogleMigrationAttemptedTarget = null;
        CancelAutoGoogleMigration();
    }
}
