using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Core.Logging;
using Bastionfray.Backend.Core.Model;
using Bastionfray.Backend.Core.Registry;
using Bastionfray.Backend.Transport.Clients.Accounts;

namespace Bastionfray.Backend.Linking;

// The record of linked providers: kept after every link and unlink, aligned with the server on demand.
public sealed partial class NakamaLinkingHandler
{
    static IStorageService? TryGetStorage() => DevozoVezarServices.TryGet(out IStorageService? storage) ? storage : null;

    async Task<LinkedAuthProvidersCache> LoadCacheAsync(IStorageService? storage, CancellationToken cancellationToken)
    {
        if (storage is null) return _providersCache ??= new LinkedAuthProvidersCache();
        try
        {
            LinkedAuthProvidersCache? loaded = await storage.LoadAsync<LinkedAuthProvidersCache>(cancellationToken).ConfigureAwait(false);
            return _providersCache = loaded ?? new LinkedAuthProvidersCache();
        }
        catch (OperationCanceledException)
        {
            throw;
        }
        catch (Exception e)
        {
            NakamaLogger.Linking.WarnTag(LOG_TAG, "Failed to load linked providers cache: " + e.Message);
            return _providersCache ??= new LinkedAuthProvidersCache();
        }
    }

    static LinkedProvidersSnapshot BuildSnapshot(LinkedAuthProvidersCache? cache)
    {
        var providers = new List<NakamaLoginType>();
        var groups = new List<AuthIdentityGroup>();
        foreach (string name in cache?.KnownProviders ?? [])
            if (NakamaAuthProviderMapping.TryParseLoginType(name, out NakamaLoginType type)) providers.Add(type);
        foreach (string name in cache?.LinkedGroups ?? [])
            if (NakamaAuthProviderMapping.TryParseGroup(name, out AuthIdentityGroup group)) groups.Add(group);
        return new LinkedProvidersSnapshot(providers, groups);
    }

    /// <summary>After every successful link. Never fails.</summary>
    internal async Task RecordLinkedProviderAsync(NakamaLoginType loginType, CancellationToken cancellationToken)
    {
        if (NakamaAuthProviderMapping.ToIdentityGroup(loginType) is not { } group) return;
        try
        {
            IStorageService? storage = TryGetStorage();
            LinkedAuthProvidersCache cache = await LoadCacheAsync(storage, cancellationToken).ConfigureAwait(false);
            string name = NakamaAuthProviderMapping.NameOf(loginType);
            foreach (NakamaLoginType member in NakamaAuthProviderMapping.ProvidersInGroup(group))
            {
                if (member == loginType || !cache.KnownProviders.Contains(NakamaAuthProviderMapping.NameOf(member))) continue;
                NakamaLogger.Linking.WarnTag(LOG_TAG, string.Format(System.Globalization.CultureInfo.InvariantCulture,
                    "Recording {0} link via {1} but it was previously linked via ", group, name)
                    + NakamaAuthProviderMapping.NameOf(member) + "; if these resolve to different accounts the player's identity may switch.");
                break;
            }
            bool changed = false;
            if (!cache.KnownProviders.Contains(name))
            {
                cache.KnownProviders.Add(name);
                changed = true;
            }
            if (!cache.LinkedGroups.Contains(group.ToString()))
            {
                cache.LinkedGroups.Add(group.ToString());
                changed = true;
            }
            if (group == AuthIdentityGroup.Google && cache.GoogleReconcileCompleted)
            {
                cache.GoogleReconcileCompleted = false;
                changed = true;
            }
            if (changed && storage is not null) await storage.Flush(cache, cancellationToken).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
        }
        catch (Exception e)
        {
            NakamaLogger.Linking.WarnTag(LOG_TAG, "Failed to record linked provider " + NakamaAuthProviderMapping.NameOf(loginType) + ": " + e.Message);
        }
        try
        {
            GetAuthenticator(loginType)?.MarkLinked();
        }
        catch (Exception e)
        {
            NakamaLogger.Linking.WarnTag(LOG_TAG, "MarkLinked threw for " + NakamaAuthProviderMapping.NameOf(loginType) + ": " + e.Message);
        }
    }

    static bool RemoveGroupFromCache(LinkedAuthProvidersCache cache, AuthIdentityGroup group)
    {
        bool changed = cache.LinkedGroups.Remove(group.ToString());
        foreach (NakamaLoginType member in NakamaAuthProviderMapping.ProvidersInGroup(group))
            changed |= cache.KnownProviders.Remove(NakamaAuthProviderMapping.NameOf(member));
        if (group == AuthIdentityGroup.Google && !cache.GoogleReconcileCompleted)
        {
            cache.GoogleReconcileCompleted = true;
            changed = true;
        }
        return changed;
    }

    /// <summary>After every successful unlink and a failed migration re-link. Never fails.</summary>
    internal async Task RemoveLinkedGroupAsync(NakamaLoginType loginType, CancellationToken cancellationToken)
    {
        if (NakamaAuthProviderMapping.ToIdentityGroup(loginType) is not { } group) return;
        try
        {
            IStorageService? storage = TryGetStorage();
            LinkedAuthProvidersCache cache = await LoadCacheAsync(storage, cancellationToken).ConfigureAwait(false);
            bool changed = RemoveGroupFromCache(cache, group);
            if (group == AuthIdentityGroup.Google && cache.LastGoogleId is not null)
            {
                cache.LastGoogleId = null;
                changed = true;
            }
            if (changed && storage is not null) await storage.Flush(cache, cancellationToken).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
        }
        catch (Exception e)
        {
            NakamaLogger.Linking.WarnTag(LOG_TAG, "Failed to remove linked group for " + NakamaAuthProviderMapping.NameOf(loginType) + ": " + e.Message);
        }
    }

    static bool Reconcile(LinkedAuthProvidersCache cache, Account? account)
    {
        bool changed = false;
        foreach (AuthIdentityGroup group in NakamaAuthProviderMapping.AllIdentityGroups)
        {
            if (!NakamaAuthProviderMapping.IsGroupLinkedOnServer(group, account)) changed |= RemoveGroupFromCache(cache, group);
            else if (!cache.LinkedGroups.Contains(group.ToString()))
            {
                cache.LinkedGroups.Add(group.ToString());
                changed = true;
            }
        }
        return changed;
    }

    static bool UpdateGoogleIdTracking(LinkedAuthProvidersCache cache, Account? account, out bool accountChanged)
    {
        accountChanged = false;
        string? serverId = account?.User?.GoogleId;
        if (string.IsNullOrEmpty(serverId))
        {
            if (string.IsNullOrEmpty(cache.LastGoogleId)) return false;
            cache.LastGoogleId = null;
            return true;
        }
        if (string.IsNullOrEmpty(cache.LastGoogleId))
        {
            cache.LastGoogleId = serverId;
            return true;
        }
        if (string.Equals(serverId, cache.LastGoogleId, StringComparison.Ordinal)) return false;
        accountChanged = true;
        NakamaLogger.Linking.WarnTag(LOG_TAG, "Google account changed (google_id differs from last known); the player may have switched Google account "
            + "between providers (e.g. Google Play Games vs Google Sign-In).");
        cache.LastGoogleId = serverId;
        return true;
    }

    static bool UpdateGoogleReconcileCompletedFlag(LinkedAuthProvidersCache cache, bool serverGoogleLinked)
    {
        bool before = cache.GoogleReconcileCompleted;
        cache.GoogleReconcileCompleted = !serverGoogleLinked;
        return before != cache.GoogleReconcileCompleted;
    }

    internal async Task<(LinkedProvidersSnapshot Snapshot, bool GoogleAccountChanged)> ReconcileCoreAsync(CancellationToken cancellationToken)
    {
        IStorageService? storage = TryGetStorage();
        LinkedAuthProvidersCache cache = await LoadCacheAsync(storage, cancellationToken).ConfigureAwait(false);
        Account? account;
        try
        {
            account = await GetAccountClient().GetAccountAsync(cancellationToken).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            throw;
        }
        catch (Exception e)
        {
            NakamaLogger.Linking.WarnTag(LOG_TAG, "Could not reconcile linked providers with server: " + e.Message);
            return (BuildSnapshot(cache), false);
        }
        bool changed = UpdateGoogleIdTracking(cache, account, out bool accountChanged);
        changed |= Reconcile(cache, account);
        changed |= UpdateGoogleReconcileCompletedFlag(cache, NakamaAuthProviderMapping.IsGroupLinkedOnServer(AuthIdentityGroup.Google, account));
        if (changed && storage is not null)
        {
            try
            {
                await storage.Flush(cache, cancellationToken).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                throw;
            }
            catch (Exception e)
            {
                NakamaLogger.Linking.WarnTag(LOG_TAG, "Failed to persist reconciled linked providers: " + e.Message);
            }
        }
        return (BuildSnapshot(cache), accountChanged);
    }
}
