using System.Collections.Concurrent;
using System.Text.Json;
using Bastionfray.Backend.LiveOps;
using Bastionfray.Backend.LiveOps.BattlePass;
using Bastionfray.Backend.LiveOps.BattlePass.Model;
using Bastionfray.Backend.LiveOps.PostAuth;
using Bastionfray.Engine.Storage;

namespace Bastionfray.Game.SeasonPass;

/// <summary>
/// The season passes as views: of the bound containers, and of the feature cache file, which the
/// feature fetch rebuilds from the schedule and the containers the server has just confirmed.
/// </summary>
internal sealed class BattlePassFeatures(IBattlePassSession session, BattlePassNeeds needs)
{
    BattlePassFeatureCache? _featureCache;
    string _lastFeatureAssignmentsLog = "No feature list received from the backend yet.";
    readonly Dictionary<string, string> _featureIdsByContainer = new(StringComparer.Ordinal);
    readonly ConcurrentQueue<(string UserId, string ContainerId, string InstanceId)> _successfulFeatureFetches = new();

    /// <summary>Why the last fetch was not confirmed, or why a pass could not be synced; none after a clean initialisation.</summary>
    public string? LastFeatureLoadError { get; set; }
    public string? LastFeatureCacheError => _featureCache?.LastError;
    public BattlePassFeatureCache? Cache => _featureCache;

    /// <summary>What the schedule last assigned, for the debugger page.</summary>
    public string AssignmentsLog
    {
        get => _lastFeatureAssignmentsLog;
        set => _lastFeatureAssignmentsLog = value;
    }

    /// <summary>The user whose features the cache holds; none before the cache is opened.</summary>
    public string? CacheUserId => _featureCache?.UserId;

    /// <summary>The cache file is read once, when the manager wakes.</summary>
    public void OpenCache(string path)
    {
        _featureCache = new BattlePassFeatureCache(path);
        if (_featureCache.LastError is { } error) Log.Warning("Could not load battle pass feature cache: " + error);
    }

    /// <summary>The feature ids of the last assignment belong to the account that fetched them.</summary>
    public void ForgetFeatureIds() => _featureIdsByContainer.Clear();

    /// <summary>The feature cache's user while it owns the loaded local save.</summary>
    public string? PresentationUserId =>
        _featureCache?.UserId is { } user && session.CloudSaveOwner() is { } owner && string.Equals(user, owner, StringComparison.Ordinal) ? user : null;

    /// <summary>A sync the server answered for this container: the next cache rebuild takes its data as fresh.</summary>
    public void ConfirmFetch(string userId, string containerId, string instanceId) => _successfulFeatureFetches.Enqueue((userId, containerId, instanceId));

    /// <summary>A progress sync failed: the cached feature stays, and the failure shows unless the cache holds another season there.</summary>
    public void OnProgressSyncFailed(string userId, string containerId, string instanceId, string message)
    {
        if (_featureCache?.Find(containerId, null) is { } cached && cached.InstanceId != instanceId) return;
        RetainCachedFeaturesAfterFetchFailure(userId, containerId);
        if (string.Equals(_featureCache?.UserId, userId, StringComparison.Ordinal)) LastFeatureLoadError = message;
    }

    public IReadOnlyList<BattlePassFeatureInfo> Features =>
        !session.HasLoadedAccount ? []
        : [.. session.Service!.Containers.Values.Select(c => new BattlePassFeatureInfo(c, c.ContainerId == session.Service.ActiveContainerId, GetFeatureId(c)))
            .OrderBy(v => v.ContainerId, StringComparer.Ordinal)];

    public string GetFeatureId(IBattlePassContainer container) =>
        _featureIdsByContainer.TryGetValue(container.ContainerId, out string? id) ? id
        : _featureCache?.Find(container.ContainerId, container.BackendInstanceId)?.FeatureId ?? "";

    public bool TryGetFeature(string containerId, out BattlePassFeatureInfo? feature)
    {
        feature = null;
        if (!session.HasLoadedAccount || string.IsNullOrWhiteSpace(containerId) || !session.Service!.Containers.TryGetValue(containerId, out IBattlePassContainer? container))
            return false;
        feature = new BattlePassFeatureInfo(container, containerId == session.Service.ActiveContainerId, GetFeatureId(container));
        return true;
    }

    public bool TryGetTrack(string trackId, out BattlePassTrackData? track)
    {
        track = null;
        if (string.IsNullOrWhiteSpace(trackId) || session.CurrentData?.Tracks is not { } tracks) return false;
        return tracks.TryGetValue(trackId, out track);
    }

    public bool TryGetMilestone(string trackId, int milestoneNum, out BattlePassMilestoneData? milestone)
    {
        milestone = null;
        if (!TryGetTrack(trackId, out BattlePassTrackData? track) || track?.Milestones is null) return false;
        return track.Milestones.TryGetValue(milestoneNum, out milestone);
    }

    public int GetIntTag(string key, int fallback) => BattlePassFeatureBody.ReadInt(session.CurrentData?.Tags, key, fallback);

    public int HeroType => GetIntTag("HeroType", -1);

    public int TokensGain => GetIntTag("TokensGain", 0);

    /// <summary>Each season pass feature id of the list with the containers the filter yields for it; lazy.</summary>
    public static IEnumerable<(string FeatureId, FeatureInstanceContainerEntry Entry)> EnumerateSeasonPassFeatures(FeatureInstanceListResult? assignments)
    {
        if (assignments is null) yield break;
        var ids = new List<string>();
        foreach (string? id in (assignments.Instances ?? []).Where(i => i is not null).Select(i => i.FeatureId)
                     .Concat((assignments.PermanentInstances ?? []).Where(p => p is not null).Select(p => p.FeatureId)))
            if (BattlePassManager.IsSeasonPassFeatureId(id) && !ids.Contains(id!, StringComparer.Ordinal)) ids.Add(id!);
        foreach (string id in ids)
            foreach (FeatureInstanceContainerEntry entry in FeatureInstanceContainerFilter.Enumerate(assignments, id))
                yield return (id, entry);
    }

    public static bool HasBattlePassAssignments(FeatureInstanceListResult? assignments) => EnumerateSeasonPassFeatures(assignments).Any();

    public void RecordFeatureAssignments(FeatureInstanceListResult assignments)
    {
        _lastFeatureAssignmentsLog = JsonSerializer.Serialize(assignments, s_indentedJson);
        _featureIdsByContainer.Clear();
        foreach (var (featureId, entry) in EnumerateSeasonPassFeatures(assignments)) _featureIdsByContainer.TryAdd(entry.ContainerId, featureId);
    }

    static readonly JsonSerializerOptions s_indentedJson = new() { WriteIndented = true };

    public async Task<bool> CacheFetchedFeaturesAsync(CancellationToken token, FeatureInstanceListResult? assignments, ISet<string>? freshlyFetched,
        bool preserveUnfetched = false)
    {
        if (!session.HasLoadedAccount || needs.Schedule.Value is not { } schedule || _featureCache is null) return false;
        string userId = session.LocalSaveUserId!;
        if (assignments is null)
        {
            var listed = await schedule.List(token);
            if (listed.IsFailure)
            {
                RetainCachedFeaturesAfterFetchFailure(userId, null);
                return false;
            }
            assignments = listed.Value;
        }
        token.ThrowIfCancellationRequested();
        if (!session.HasLoadedAccount || !string.Equals(session.LocalSaveUserId, userId, StringComparison.Ordinal)) return false;
        RecordFeatureAssignments(assignments);
        _featureCache.SelectUser(userId);
        var fresh = freshlyFetched ?? new HashSet<string>(StringComparer.Ordinal);
        while (_successfulFeatureFetches.TryDequeue(out var confirmed))
            if (string.Equals(confirmed.UserId, userId, StringComparison.Ordinal) && session.Service!.Containers.TryGetValue(confirmed.ContainerId, out IBattlePassContainer? bound)
                && string.Equals(bound.BackendInstanceId, confirmed.InstanceId, StringComparison.Ordinal))
                fresh.Add(confirmed.ContainerId);

        var assigned = new HashSet<string>(StringComparer.Ordinal);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var records = new List<BattlePassCachedFeature>();
        foreach (var (featureId, entry) in EnumerateSeasonPassFeatures(assignments))
        {
            assigned.Add(entry.ContainerId);
            if (preserveUnfetched && !fresh.Contains(entry.ContainerId))
            {
                if (_featureCache.Find(entry.ContainerId, null) is { } kept && seen.Add(kept.ContainerId + "\n" + kept.InstanceId)) records.Add(kept);
                continue;
            }
            session.Service!.Containers.TryGetValue(entry.ContainerId, out IBattlePassContainer? container);
            string instanceId = !string.IsNullOrEmpty(entry.InstanceId) ? entry.InstanceId
                : container?.BackendInstanceId is { Length: > 0 } boundInstance ? boundInstance
                : _featureCache.Find(entry.ContainerId, null)?.InstanceId ?? "";
            if (instanceId.Length == 0) continue;
            BattlePassCachedFeature? cached = _featureCache.Find(entry.ContainerId, instanceId);
            bool sameInstance = container is not null && string.Equals(container.BackendInstanceId, instanceId, StringComparison.Ordinal);
            BattlePassData? data = sameInstance && container!.HasSyncedOnce ? container.CurrentData : cached?.Data;
            if (data is null || !seen.Add(entry.ContainerId + "\n" + instanceId)) continue;
            DateTime? start = cached?.StartUtc, end = cached?.EndUtc;
            if (sameInstance && container!.TryGetSeasonTiming(out FeatureInstanceTiming timing)) (start, end) = (timing.StartUtc, timing.EndUtc);
            records.Add(new BattlePassCachedFeature
            {
                FeatureId = featureId, ContainerId = entry.ContainerId, InstanceId = instanceId, ConfigVersion = entry.ConfigVersion,
                State = entry.StateKind, IsPermanent = entry.IsPermanent, StartUtc = entry.IsPermanent ? null : start,
                EndUtc = entry.IsPermanent ? null : end, Data = data,
            });
        }
        _featureCache.PruneInvalidations(assigned);
        _featureCache.ReplaceFromFetch(userId, records, session.GetFeatureUtcNow(), (IReadOnlySet<string>)fresh, assigned.Count == 0);
        if (_featureCache.LastError is { } error) Log.Warning("Could not save battle pass feature cache: " + error);
        return true;
    }

    public void RetainCachedFeaturesAfterFetchFailure(string? userId, string? containerId)
    {
        if (_featureCache is null || string.IsNullOrEmpty(userId) || !string.Equals(_featureCache.UserId, userId, StringComparison.Ordinal)) return;
        LastFeatureLoadError = "Battle pass fetch was not confirmed; retaining the last committed state until the next successful sync.";
    }

    public IReadOnlyList<BattlePassFeatureInfo> GetCurrentFeatures()
    {
        if (!session.SeasonPassMode || session.IsDestroyed || _featureCache is null) return [];
        SelectSignedInUser();
        return _featureCache.GetCurrentFeatures(session.GetFeatureUtcNow(), session.Service?.ActiveContainerId);
    }

    public BattlePassFeatureInfo? GetCurrentPresentationFeature()
    {
        if (!session.IsFeatureEnabled || session.IsDestroyed || _featureCache is null) return null;
        SelectSignedInUser();
        return _featureCache.GetCurrentPresentationFeature(session.GetFeatureUtcNow(), session.Service?.ActiveContainerId);
    }

    void SelectSignedInUser()
    {
        if (session.GetAuthenticatedApi() is { UserId: { } user } && !string.IsNullOrWhiteSpace(user)) _featureCache!.SelectUser(user);
    }

    // ---- binding and syncing the passes of the schedule, under the manager's gate ----------------------

    /// <summary>Why the initialisation of the pass stopped; its message is the pass's last error.</summary>
    public sealed class InitializationFailure(string message) : Exception(message);

    public static void Fail(string message) => throw new InitializationFailure(message);

    /// <summary>A running or permanent pass beats a finished one, which beats one not started; among equals the first, unless the active one is among them.</summary>
    static int Rank(FeatureInstanceContainerEntry entry) =>
        entry.IsPermanent || entry.StateKind == FeatureState.Running ? 0 : entry.StateKind == FeatureState.Finished ? 1 : 2;

    public async Task BindSeasonPassFeaturesAsync(FeatureInstanceListResult assignments, string userId, CancellationToken token)
    {
        var kept = new List<FeatureInstanceContainerEntry>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (_, entry) in BattlePassFeatures.EnumerateSeasonPassFeatures(assignments))
            if (seen.Add(entry.ContainerId)) kept.Add(entry);
        await session.Service!.BindContainerIds([.. kept.Select(e => (e.ContainerId, e.InstanceId))]);
        token.ThrowIfCancellationRequested();
        if (session.GetAuthenticatedApi() is not { } api || !string.Equals(api.UserId, userId, StringComparison.Ordinal))
            Fail("Account changed while binding season pass features.");
        int best = int.MaxValue;
        string? chosen = null;
        foreach (FeatureInstanceContainerEntry entry in kept)
        {
            if (!session.Service.Containers.ContainsKey(entry.ContainerId)) continue;
            int rank = Rank(entry);
            if (rank < best) (chosen, best) = (entry.ContainerId, rank);
            else if (rank == best && string.Equals(entry.ContainerId, session.Service.ActiveContainerId, StringComparison.Ordinal)) chosen = entry.ContainerId;
        }
        if (chosen is not null) session.Service.SetActiveContainerId(chosen);
    }

    /// <summary>Syncs every bound container but the active one; one that fails keeps its cached feature and does not stop the rest.</summary>
    public async Task SyncOtherContainersAsync(CancellationToken token, ISet<string> freshlyFetched, IReadOnlySet<string>? onlyContainers)
    {
        foreach (var (id, container) in session.Service!.Containers.ToList())
        {
            token.ThrowIfCancellationRequested();
            if (!session.HasLoadedAccount) Fail("Account changed while loading battle pass features.");
            if (string.Equals(id, session.Service.ActiveContainerId, StringComparison.Ordinal) || (onlyContainers is not null && !onlyContainers.Contains(id))
                || !session.Service.Containers.TryGetValue(id, out IBattlePassContainer? still) || !ReferenceEquals(still, container))
                continue;
            try
            {
                var result = await container.SyncAsync(null, token);
                if (result.IsFailure) throw new InvalidOperationException(result.Error.ToString());
                if (result.Value.FromCache) throw new InvalidOperationException("Fetch returned cached data instead of a server response.");
                freshlyFetched.Add(id);
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                LastFeatureLoadError = "Battle pass '" + id + "' could not be synced: " + e.Message;
                Log.Warning(LastFeatureLoadError);
            }
        }
    }

    // ---- the local test feature: off in the game, so its switches say none is in use ----

    BattlePassCachedFeature? _localTestFeature;
    bool _wasUsingLocalTestFeature;

    /// <summary>The state pass's switch-off rule; nothing in the game turns a test feature on.</summary>
    public void LeaveLocalTestFeature()
    {
        if (!_wasUsingLocalTestFeature) return;
        _wasUsingLocalTestFeature = false;
        _localTestFeature = null;
        session.NotifyStateChanged();
    }

    public bool IsUsingLocalTestFeature => false;

    public bool EnsureLocalTestFeature() => false;

    public void SetLocalTestFeature(string bodyJson, DateTime startUtc, DateTime endUtc, int tokens, bool premiumOwned) =>
        throw new InvalidOperationException(BattlePassManager.LocalTestUnavailable);

    public IReadOnlyList<BattlePassFeatureInfo> GetLocalTestFeatures(bool currentOnly)
    {
        RestoreLocalClaimState();
        if (session.IsDestroyed || _localTestFeature is not { } feature || (currentOnly && !feature.IsCurrent(session.GetFeatureUtcNow()))) return [];
        return [new BattlePassFeatureInfo(BattlePassFeatureCache.Clone(feature), session.GetFeatureUtcNow(), true)];
    }

    /// <summary>Called when the local test features are built; nothing to restore in the game.</summary>
    public void RestoreLocalClaimState() { }
}
