using System.Globalization;
using Bastionfray.Backend.Core.Async;
using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Core.Logging;
using Bastionfray.Backend.Core.Platform;
using Bastionfray.Backend.Storage.Client;
using Bastionfray.Backend.Storage.Serialization;
using Bastionfray.Backend.Storage.Tracking;
using static Bastionfray.Backend.Storage.Service.StorageObjectRules;

namespace Bastionfray.Backend.Storage.Service;

/// <summary>
/// One sync against the server, becoming master: wait out another device's lock, settle every key
/// against the server's copy, and hand the result back with CompleteSync.
/// </summary>
internal sealed class ServerSyncRound(
    StorageDefinitions definitions, LocalObjectStore store, StorageServer server, StorageOwnership ownership, StorageLoader loader,
    SyncConflictResolution conflicts, RemoteChangeApplier applier, ICloudStorageSettings settings, StorageTrackerRegistry trackerRegistry,
    IConnectivityService? connectivityService, TimeProvider clock)
{
    const int MinSyncDeadlineMS = 1000;
    const int MaxSyncDeadlineMS = 60000;

    /// <summary>
    /// One sync against the server. Runs inside a write operation of the lock: the sync run's, or a
    /// flush's whose put the server answered with SyncRequired (attempt id 0). True when it handed this
    /// device's objects to the server; a master with nothing pending sends nothing.
    /// </summary>
    public async Task<bool> SynchronizeInternalAsync(CancellationToken token, bool forceApplyRemote = false, long syncAttemptId = 0)
    {
        try
        {
            await ownership.EnsureLocalDataOwnedByCurrentUserAsync(token).ConfigureAwait(false);
            int syncWaitRetries = 0;
            int syncWaitTotalMs = 0;
            string? syncWaitInstallationId = null;
            SynchronizeResult syncResult;
            while (true)
            {
                syncResult = await SynchronizeRpcWithRetryAsync(token).ConfigureAwait(false);
                if (syncResult.Status != SynchronizeStatus.OtherDeviceSyncing) break;
                if (syncResult.ActiveSyncData is null)
                    throw new InvalidOperationException("No active sync data returned from server");
                if (syncWaitRetries >= settings.MaxSyncWaitRetries)
                    throw new InvalidOperationException(
                        string.Format(CultureInfo.InvariantCulture, "Aborting synchronization after {0} OtherDeviceSyncing waits ", syncWaitRetries)
                        + string.Format(CultureInfo.InvariantCulture, "(limit {0}); another device held the sync lock too long", settings.MaxSyncWaitRetries));
                int waitTimeMs = SyncWaitMs(syncResult.ActiveSyncData.DeadlineUnix, clock);
                await Task.Delay(TimeSpan.FromMilliseconds(waitTimeMs), clock, token).ConfigureAwait(false);
                syncWaitRetries++;
                syncWaitTotalMs += waitTimeMs;
                syncWaitInstallationId = syncResult.ActiveSyncData.SyncingInstallationId;
            }

            void ReportWaits()
            {
                if (syncWaitRetries >= 1)
                    trackerRegistry.NotifySyncWaitCompleted(syncWaitInstallationId ?? "", syncWaitRetries, syncWaitTotalMs);
            }

            switch (syncResult.Status)
            {
                case SynchronizeStatus.AlreadyMasterApplyOverrides:
                    var leftToServer = await OverridesWithoutLocalDataAsync(syncResult.ServerOverrides, token).ConfigureAwait(false);
                    var applicable = syncResult.ServerOverrides.Where(p => !leftToServer.Contains(p.Key)).ToDictionary(StringComparer.Ordinal);
                    await applier.ApplyRemoteChangesAsync(null, applicable, token).ConfigureAwait(false);
                    ReportWaits();
                    await CompleteSynchronizationAsync(syncResult.ServerOverrides, null, token, leftToServer).ConfigureAwait(false);
                    return true;
                case SynchronizeStatus.DeviceBecomingMaster:
                    bool force = forceApplyRemote || syncResult.Objects is not { Count: > 0 };
                    await conflicts.ResolveAndApplySyncConflictsAsync(syncResult.Objects, syncResult.ServerOverrides, token, force, syncAttemptId).ConfigureAwait(false);
                    ReportWaits();
                    await CompleteSynchronizationAsync(syncResult.ServerOverrides, syncResult.Objects ?? [], token).ConfigureAwait(false);
                    return true;
                default:
                    ReportWaits();
                    return false;
            }
        }
        catch (Exception e) when (!PassesThrough(e))
        {
            CloudStorageLogger.Service.FileFailure(e, "Synchronization failed");
            trackerRegistry.NotifyCriticalError("SynchronizationFailed", e.Message, e.StackTrace ?? "", true);
            throw;
        }
    }

    /// <summary>The Synchronize call, retried with back-off on failures and, between tries, given time for the network to come back.</summary>
    async Task<SynchronizeResult> SynchronizeRpcWithRetryAsync(CancellationToken token)
    {
        var backOff = new BackOff(settings.MaxSyncRetries, settings.SyncRetryBaseDelayMs, settings.SyncRetryMaxDelayMs, clock, null);
        var client = server.Client;
        while (true)
        {
            try
            {
                return await client.SynchronizeAsync(server.InstallationId, token).ConfigureAwait(false);
            }
            catch (Exception e) when (!PassesThrough(e))
            {
                if (!backOff.TryDelay(out var delay, out int delayMs, token))
                {
                    if (backOff.RetryCount > 0)
                        CloudStorageLogger.Service.ErrorFormat("Maximum sync retry attempts ({0}) reached, giving up", backOff.MaxRetries);
                    throw;
                }
                var cycleDeadline = ConnectivityAwaiter.StartCycleDeadlineUtc(settings.SyncRetryMaxDelayMs, clock);
                CloudStorageLogger.Service.WarnFormat("Sync RPC failed: {0}. Retrying (attempt {1}/{2}) after {3}ms back-off",
                    e.Message, backOff.RetryCount, backOff.MaxRetries, delayMs);
                await delay!.ConfigureAwait(false);
                int remaining = ConnectivityAwaiter.RemainingMs(cycleDeadline, clock);
                if (connectivityService is { } connectivity && connectivity.CurrentState != NetworkState.Connected && remaining >= 1)
                {
                    CloudStorageLogger.Service.Info(
                        string.Format(CultureInfo.InvariantCulture, "Sync retry waiting on connectivity ({0}); ", connectivity.CurrentState)
                        + string.Format(CultureInfo.InvariantCulture, "up to {0}ms remaining in cycle budget (cap {1}ms).", remaining, settings.SyncRetryMaxDelayMs));
                    await ConnectivityAwaiter.WaitForConnectedAsync(connectivity, remaining, token, clock).ConfigureAwait(false);
                }
            }
        }
    }

    /// <summary>
    /// Tells the server this device finished the sync: the tokens of the overrides it applied and the
    /// current remote form of every synced object. <paramref name="serverObjects"/> is what the server
    /// handed over when this device became master, else null (it sent nothing).
    /// </summary>
    async Task<CompleteSyncResult> CompleteSynchronizationAsync(IReadOnlyDictionary<string, OverrideObject>? serverOverrides,
        IReadOnlyDictionary<string, SyncedStorageObject>? serverObjects, CancellationToken token, IReadOnlySet<string>? notSent = null)
    {
        var overrideTokens = serverOverrides?.ToDictionary(p => p.Key, p => p.Value.Token, StringComparer.Ordinal)
            ?? new Dictionary<string, string>(StringComparer.Ordinal);
        var handed = new List<(StorageObjectDefinition Definition, IStorageObject Object)>();
        foreach (var definition in definitions.All.Where(d => !d.LocalOnly && d.Type is not null && notSent?.Contains(d.Key) != true))
        {
            try
            {
                var obj = await loader.CurrentObjectAsync(definition, token).ConfigureAwait(false);
                // A default goes up only for a key the server has never held: its copy is never replaced by an empty object.
                if (obj is null && serverObjects is not null && !serverObjects.ContainsKey(definition.Key)
                    && serverOverrides?.ContainsKey(definition.Key) != true)
                    obj = NewDefault(definition.Type!);
                if (obj is null) continue;
                // CompleteSync stores one below what is sent. Content that differs from the server's
                // copy must land above that copy's sequence, or other devices would take it for the old one.
                if (serverObjects is not null && serverObjects.TryGetValue(definition.Key, out var server)
                    && !string.Equals(StorageAncestorHash.Compute(server.Data, definition.Type), StorageAncestorHash.Compute(obj), StringComparison.Ordinal))
                    obj.Sequence = Math.Max(obj.Sequence, server.Sequence + 2);
                handed.Add((definition, obj));
            }
            catch (Exception e) when (!PassesThrough(e))
            {
                CloudStorageLogger.Service.Exception(e, "Failed to prepare object for sync: " + definition.Key);
            }
        }
        var objectsToSend = handed.Select(h => new SyncedStorageObject
        {
            Key = h.Definition.Key, Sequence = h.Object.Sequence, Data = SyncedStorageSerializer.SerializeForRemote(h.Object),
        }).ToList();
        var answer = await server.Client.CompleteSyncAsync(server.InstallationId, overrideTokens, objectsToSend, token).ConfigureAwait(false);
        if (answer.Status != CompleteSyncStatus.Success)
            throw new InvalidOperationException("Complete sync failed with status: " + answer.Status);
        foreach (var (definition, obj) in handed)
        {
            obj.AncestorHash = StorageAncestorHash.Compute(obj);
            string local = SyncedStorageSerializer.SerializeForLocal(obj);
            await store.WriteAsync(store.PathOf(definition.Key), local, definition.Encryption, token).ConfigureAwait(false);
            store.SetJsonHash(definition.Key, StorageAncestorHash.ComputeJsonHash(local));
        }
        return answer;
    }

    /// <summary>
    /// Synced keys with an override whose local copy is missing or unreadable. Merged over nothing, the
    /// override alone would go up as the whole object and replace the server's copy; the server folds
    /// it into that copy itself once the token is confirmed, and the next load recovers the result.
    /// </summary>
    async Task<HashSet<string>> OverridesWithoutLocalDataAsync(IReadOnlyDictionary<string, OverrideObject> serverOverrides, CancellationToken token)
    {
        var leftToServer = new HashSet<string>(StringComparer.Ordinal);
        foreach (var key in serverOverrides.Keys)
        {
            if (!definitions.TryByKey(key, out var definition) || definition!.Type is null || definition.LocalOnly) continue;
            if (await conflicts.LoadLocalSideAsync(definition, "Error reading local data under an override for ", token).ConfigureAwait(false) is not null) continue;
            CloudStorageLogger.Service.Warn("No readable local data for " + key + " under a server override; leaving the override to the server's copy.");
            leftToServer.Add(key);
        }
        return leftToServer;
    }

    /// <summary>How long to wait for another device's sync lock: its deadline from now, within 1 s to 60 s.</summary>
    public static int SyncWaitMs(long deadlineUnix, TimeProvider clock)
    {
        long ms = deadlineUnix * 1000L - clock.GetUtcNow().ToUnixTimeMilliseconds();
        return (int)Math.Clamp(ms, MinSyncDeadlineMS, MaxSyncDeadlineMS);
    }
}
