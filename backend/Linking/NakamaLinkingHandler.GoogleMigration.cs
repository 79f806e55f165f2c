using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Core.Logging;
using Bastionfray.Backend.Core.Model;

namespace Bastionfray.Backend.Linking;

// Moving the account's one Google identity onto the build's Google provider, and what the linked groups say about a provider.
public sealed partial class NakamaLinkingHandler
{
    public Task<GoogleMigrationResult> MigrateGoogleProviderAsync(NakamaLoginType target, CancellationToken cancellationToken, GoogleMigrationTrigger trigger)
    {
        if (NakamaAuthProviderMapping.ToIdentityGroup(target) != AuthIdentityGroup.Google)
        {
            NakamaLogger.Linking.WarnTag(LOG_TAG, "MigrateGoogleProviderAsync called with non-Google provider " + NakamaAuthProviderMapping.NameOf(target) + "; ignoring.");
            return Task.FromResult(GoogleMigrationResult.NotNeeded(target, target));
        }
        return MigrateGoogleProviderCoreAsync(target, trigger, cancellationToken);
    }

    async Task<GoogleMigrationResult> MigrateGoogleProviderCoreAsync(NakamaLoginType target, GoogleMigrationTrigger trigger, CancellationToken cancellationToken)
    {
        bool acquired = false;
        try
        {
            await _migrationGate.WaitAsync(cancellationToken).ConfigureAwait(false);
            acquired = true;
            return await MigrateGoogleProviderInternalAsync(target, trigger, cancellationToken).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            return GoogleMigrationResult.Failed(null, target);
        }
        catch (Exception e)
        {
            NakamaLogger.Linking.ErrorTag(LOG_TAG, "Google provider migration failed unexpectedly: " + e.Message);
            return GoogleMigrationResult.Failed(null, target);
        }
        finally
        {
            if (acquired) _migrationGate.Release();
        }
    }

    async Task<GoogleMigrationResult> MigrateGoogleProviderInternalAsync(NakamaLoginType target, GoogleMigrationTrigger trigger, CancellationToken cancellationToken)
    {
        LinkedProvidersSnapshot snapshot = (await ReconcileCoreAsync(cancellationToken).ConfigureAwait(false)).Snapshot;
        if (!snapshot.IsGroupLinked(AuthIdentityGroup.Google)) return GoogleMigrationResult.NotNeeded(null, target);
        if (snapshot.IsLinked(target)) return GoogleMigrationResult.NotNeeded(target, target);
        string to = NakamaAuthProviderMapping.NameOf(target);
        NakamaLoginType? linkedFrom = null;
        foreach (NakamaLoginType member in NakamaAuthProviderMapping.ProvidersInGroup(AuthIdentityGroup.Google))
        {
            if (member == target || !snapshot.IsLinked(member)) continue;
            linkedFrom = member;
            break;
        }
        if (linkedFrom is not { } from)
        {
            NakamaLogger.Linking.InfoTag(LOG_TAG, "Google is linked with no recorded provider; adopting " + to + " locally without re-linking.");
            await RecordLinkedProviderAsync(target, cancellationToken).ConfigureAwait(false);
            return GoogleMigrationResult.NotNeeded(null, target);
        }
        string fromName = NakamaAuthProviderMapping.NameOf(from);
        // The Google Sign-In token fetch may show the player a screen, so it never runs unasked.
        if (trigger == GoogleMigrationTrigger.Automatic && target == NakamaLoginType.GoogleSignIn)
        {
            NakamaLogger.Linking.InfoTag(LOG_TAG, "Deferring Google Sign-In migration from " + fromName + " to explicit MigrateGoogleProviderAsync() — "
                + "Sign-In token fetch may require user interaction.");
            return GoogleMigrationResult.Deferred(from, target);
        }
        if (GetAuthenticator(target) is not { } authenticator)
        {
            NakamaLogger.Linking.ErrorTag(LOG_TAG, "Cannot migrate Google link: authenticator for " + to + " not available.");
            return GoogleMigrationResult.Failed(from, target);
        }
        NakamaLogger.Linking.WarnTag(LOG_TAG, "Migrating Google link from " + fromName + " to " + to + " (unlink + relink); the backend google_id will follow the "
            + to + " account.");
        // The token comes before the unlink: a player who cancels here keeps the old link.
        LinkInfoFetchResult fetched = await GetLinkInfoAsync(target, cancellationToken).ConfigureAwait(false);
        if (fetched.EarlyResult is not null || fetched.Info is not { } credentials)
        {
            NakamaLogger.Linking.WarnTag(LOG_TAG, "Could not acquire " + to + " token for migration (" + (fetched.EarlyResult?.ToString() ?? "none")
                + "); keeping the existing Google link.");
            return GoogleMigrationResult.Failed(from, target);
        }
        bool unlinked;
        try
        {
            unlinked = await authenticator.UnlinkAsync(GetAccountClient(), null!, cancellationToken).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            return GoogleMigrationResult.Failed(from, target);
        }
        if (!unlinked)
        {
            NakamaLogger.Linking.ErrorTag(LOG_TAG, "Migration aborted: failed to unlink the existing Google identity.");
            return GoogleMigrationResult.Failed(from, target);
        }
        const string Unlinked = "The Google identity is temporarily unlinked (device session unaffected).";
        LinkResult relinked;
        try
        {
            relinked = await authenticator.LinkAsync(GetAccountClient(), credentials, cancellationToken).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            NakamaLogger.Linking.ErrorTag(LOG_TAG, "Migration re-link cancelled after unlink; the Google identity is temporarily unlinked (device session unaffected).");
            return await ReturnMigrationFailedAfterUnlinkAsync(from, target).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            NakamaLogger.Linking.ErrorTag(LOG_TAG, "Migration re-link threw after unlink: " + e.Message + ". " + Unlinked);
            return await ReturnMigrationFailedAfterUnlinkAsync(from, target).ConfigureAwait(false);
        }
        if (relinked != LinkResult.Success)
        {
            NakamaLogger.Linking.ErrorTag(LOG_TAG, "Migration re-link failed (" + relinked + ") after unlink. " + Unlinked);
            return await ReturnMigrationFailedAfterUnlinkAsync(from, target).ConfigureAwait(false);
        }
        bool accountChanged = await FinalizeMigrationCacheAsync(target, cancellationToken).ConfigureAwait(false);
        NakamaLogger.Linking.InfoTag(LOG_TAG, "Migrated Google link from " + fromName + " to " + to + " (accountChanged=" + (accountChanged ? "True" : "False") + ").");
        return GoogleMigrationResult.Migrated(from, target, accountChanged);
    }

    async Task<GoogleMigrationResult> ReturnMigrationFailedAfterUnlinkAsync(NakamaLoginType from, NakamaLoginType target)
    {
        await RemoveLinkedGroupAsync(from, CancellationToken.None).ConfigureAwait(false);
        return GoogleMigrationResult.Failed(from, target);
    }

    /// <summary>The server has the new link by now: a cancellation only stops the cache work, the move still counts.</summary>
    async Task<bool> FinalizeMigrationCacheAsync(NakamaLoginType target, CancellationToken cancellationToken)
    {
        IStorageService? storage = TryGetStorage();
        LinkedAuthProvidersCache cache;
        try
        {
            cache = await LoadCacheAsync(storage, cancellationToken).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            NakamaLogger.Linking.WarnTag(LOG_TAG, "Migrated provider cache not rewritten: cancelled after the re-link.");
            return false;
        }
        RemoveGroupFromCache(cache, AuthIdentityGroup.Google);
        cache.KnownProviders.Add(NakamaAuthProviderMapping.NameOf(target));
        cache.LinkedGroups.Add(nameof(AuthIdentityGroup.Google));
        cache.GoogleReconcileCompleted = false;
        bool accountChanged = false;
        try
        {
            UpdateGoogleIdTracking(cache, await GetAccountClient().GetAccountAsync(cancellationToken).ConfigureAwait(false), out accountChanged);
            if (storage is not null) await storage.Flush(cache, cancellationToken).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            NakamaLogger.Linking.WarnTag(LOG_TAG, "Migrated provider cache not persisted: cancelled after the re-link; it is flushed with the next change.");
        }
        catch (Exception e)
        {
            NakamaLogger.Linking.WarnTag(LOG_TAG, "Could not refresh google_id after migration: " + e.Message);
        }
        return accountChanged;
    }

    /// <summary>Never calls the server; the migration itself reconciles first.</summary>
    public async Task<bool> ShouldSkipAutoGoogleMigrationAsync(NakamaLoginType target, CancellationToken cancellationToken)
    {
        LinkedAuthProvidersCache cache = await LoadCacheAsync(TryGetStorage(), cancellationToken).ConfigureAwait(false);
        LinkedProvidersSnapshot snapshot = BuildSnapshot(cache);
        return snapshot.IsLinked(target) || (cache.GoogleReconcileCompleted && !snapshot.IsGroupLinked(AuthIdentityGroup.Google));
    }

    public ProviderTransitionInfo GetProviderTransition(NakamaLoginType intendedProvider) =>
        BuildTransitionInfo(intendedProvider, GetCachedLinkedProviders(), false);

    public async Task<ProviderTransitionInfo> RefreshProviderTransitionAsync(NakamaLoginType intendedProvider, CancellationToken cancellationToken = default)
    {
        (LinkedProvidersSnapshot snapshot, bool changed) = await ReconcileCoreAsync(cancellationToken).ConfigureAwait(false);
        return BuildTransitionInfo(intendedProvider, snapshot, changed);
    }

    static ProviderTransitionInfo BuildTransitionInfo(NakamaLoginType intendedProvider, LinkedProvidersSnapshot snapshot, bool accountChanged)
    {
        if (NakamaAuthProviderMapping.ToIdentityGroup(intendedProvider) is not { } group)
            return new ProviderTransitionInfo(AuthIdentityGroup.Google, intendedProvider, [], false, false, false);
        NakamaLoginType[] via = NakamaAuthProviderMapping.ProvidersInGroup(group).Where(snapshot.IsLinked).ToArray();
        return new ProviderTransitionInfo(group, intendedProvider, via, snapshot.IsGroupLinked(group), snapshot.IsLinked(intendedProvider),
            accountChanged && group == AuthIdentityGroup.Google);
    }
}
