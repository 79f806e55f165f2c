using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Core.Logging;
using Bastionfray.Backend.Core.Model;

namespace Bastionfray.Backend.Linking;

/// <summary>Linking, merging and link-or-merge until they are built: every link fails, nothing reads as linked, no merge runs.</summary>
public sealed class AccountLinkingStandIn : INakamaLinkingHandler
{
    const string NotBuilt = "Account linking and merging are not available in this build.";
    int _warned;

    /// <summary>Nothing links, unlinks or merges yet, so these are never raised.</summary>
    public event OnAccountLinkedDelegate OnAccountLinked { add { } remove { } }

    public event OnAccountUnlinkedDelegate OnAccountUnlinked { add { } remove { } }

    public event OnAccountMergedDelegate OnAccountMerged { add { } remove { } }

    public Task<LinkResult> LinkAsync()
    {
        Warn();
        return Task.FromResult(LinkResult.Fail);
    }

    public Task<bool> NotLinkedAsync()
    {
        Warn();
        return Task.FromResult(false);
    }

    public Task NothingAsync()
    {
        Warn();
        return Task.CompletedTask;
    }

    public ProviderTransitionInfo Transition(NakamaLoginType intendedProvider) =>
        new(AuthIdentityGroup.Google, intendedProvider, null, groupLinked: false, linkedViaIntendedProvider: false, accountChanged: false);

    public Task<LinkOrMergeResult> LinkOrMergeAsync()
    {
        Warn();
        return Task.FromResult(LinkOrMergeResult.Failed(LinkOrMergeErrorCode.LinkFailed, NotBuilt));
    }

    public Task<AccountMergeResult> MergeAsync()
    {
        Warn();
        return Task.FromResult(AccountMergeResult.Failed(NotBuilt, MergeFailureReason.NoPendingConflict));
    }

    /// <summary>Nothing is cached yet: as with a fresh linked-providers cache, the target is not linked and no reconcile has run.</summary>
    public Task<bool> ShouldSkipAutoGoogleMigrationAsync(NakamaLoginType target, CancellationToken cancellationToken)
    {
        cancellationToken.ThrowIfCancellationRequested();
        return Task.FromResult(false);
    }

    /// <summary>Nothing can be linked, so no Google identity sits on another provider.</summary>
    public Task<GoogleMigrationResult> MigrateGoogleProviderAsync(NakamaLoginType target, CancellationToken cancellationToken, GoogleMigrationTrigger trigger)
    {
        if (target is not (NakamaLoginType.GooglePlayGames or NakamaLoginType.GoogleSignIn))
        {
            NakamaLogger.Linking.WarnFormat("MigrateGoogleProviderAsync called with non-Google provider {0}; ignoring.", target);
            return Task.FromResult(GoogleMigrationResult.NotNeeded(target, target));
        }
        cancellationToken.ThrowIfCancellationRequested();
        NakamaLogger.Linking.Debug("No Google identity is linked; nothing to move onto " + target + ".");
        return Task.FromResult(GoogleMigrationResult.NotNeeded(null, target));
    }

    /// <summary>Forgets the session's linking state; there is none yet.</summary>
    public void ResetSessionState()
    {
    }

    void Warn()
    {
        if (Interlocked.Exchange(ref _warned, 1) == 0) NakamaLogger.Linking.Warn(NotBuilt);
    }
}
