using System.Collections.Concurrent;
using System.Text.Json;
using Bastionfray.Backend.LiveOps;
using Bastionfray.Backend.LiveOps.BattlePass;
using Bastionfray.Engine.Storage;

namespace Bastionfray.Game.SeasonPass;

// The season passes as views: of the bound containers, and of the feature cache file, which the
// feature fetch rebuilds from the schedule and the containers the server has just confirmed.
public sealed partial class BattlePassManager
{
    BattlePassFeatureCache? featureCache;
    string lastFeatureAssignmentsLog = "No feature list received from the backend yet.";
    readonly Dictionary<string, string> featureIdsByContainer = new(StringComparer.Ordinal);
    readonly ConcurrentQueue<(string UserId, string ContainerId, string InstanceId)> successfulFeatureFetches = new();
    IReadOnlyList<BattlePassDiscardedUnlock> discardedPaidUnlocks = [];

    public string? LastFeatureLoadError { get; private set; }
    public string? LastFeatureCacheError => featureCache?.LastError;
    internal BattlePassFeatureCache? FeatureCache => featureCache;

    public IReadOnlyList<BattlePassFeatureInfo> Features =>
        !HasLoadedAccount ? []
        : [.. service!.Containers.Values.Select(c => new BattlePassFeatureInfo(c, c.ContainerId == service.ActiveContainerId, GetFeatureId(c)))
            .OrderBy(v => v.ContainerId, StringComparer.Ordinal)];

    public string GetFeatureId(IBattlePassContainer container) =>
        featureIdsByContainer.TryGetValue(container.ContainerId, out string? id) ? id
        : featureCache?.Find(container.ContainerId, container.BackendInstanceId)?.FeatureId ?? "";

    public bool TryGetFeature(string containerId, out BattlePassFeatureInfo? feature)
    {
        feature = null;
        if (!HasLoadedAccount || string.IsNullOrWhiteSpace(containerId) || !service!.Containers.TryGetValue(containerId, out IBattlePassContainer? container))
            return false;
        feature = new BattlePassFeatureInfo(container, containerId == service.ActiveContainerId, GetFeatureId(container));
        return true;
    }

    public bool TryGetTrack(string trackId, out BattlePassTrackData? track)
    {
        track = null;
        if (string.IsNullOrWhiteSpace(trackId) || CurrentData?.Tracks is not { } tracks) return false;
        return tracks.TryGetValue(trackId, out track);
    }

    public bool TryGetMilestone(string trackId, int milestoneNum, out BattlePassMilestoneData? milestone)
    {
        milestone = null;
        if (!TryGetTrack(trackId, out BattlePassTrackData? track) || track?.Milestones is null) return false;
        return track.Milestones.TryGetValue(milestoneNum, out milestone);
    }

    public int GetIntTag(string key, int fallback) => BattlePassFeatureBody.ReadInt(CurrentData?.Tags, key, fallback);

    public int HeroType => GetIntTag("HeroType", -1);

    public int TokensGain => GetIntTag("TokensGain", 0);

    /// <summary>Each season pass feature id of the list with the containers the filter yields for it; lazy.</summary>
    public static IEnumerable<(string FeatureId, FeatureInstanceContainerEntry Entry)> EnumerateSeasonPassFeatures(FeatureInstanceListResult? assignments)
    {
        if (assignments is null) yield break;
        var ids = new List<string>();
        foreach (string? id in (assignments.Instances ?? []).Where(i => i is not null).Select(i => i.FeatureId)
                     .Concat((assignments.PermanentInstances ?? []).Where(p => p is not null).Select(p => p.FeatureId)))
            if (IsSeasonPassFeatureId(id) && !ids.Contains(id!, StringComparer.Ordinal)) ids.Add(id!);
        foreach (string id in ids)
            foreach (FeatureInstanceContainerEntry entry in FeatureInstanceContainerFilter.Enumerate(assignments, id))
                yield return (id, entry);
    }

    public static bool HasBattlePassAssignments(FeatureInstanceListResult? assignments) => EnumerateSeasonPassFeatures(assignments).Any();

    public void RecordFeatureAssignments(FeatureInstanceListResult assignments)
    {
        lastFeatureAssignmentsLog = JsonSerializer.Serialize(assignments, s_IndentedJson);
        featureIdsByContainer.Clear();
        foreach (var (featureId, entry) in EnumerateSeasonPassFeatures(assignments)) featureIdsByContainer.TryAdd(entry.ContainerId, featureId);
    }

    static readonly JsonSerializerOptions s_IndentedJson = new() { WriteIndented = true };

    public async Task<bool> CacheFetchedFeaturesAsync(CancellationToken token, FeatureInstanceListResult? assignments, ISet<string>? freshlyFetched,
        bool preserveUnfetched = false)
    {
        if (!HasLoadedAccount || m_FeatureInstances.Value?.Value is not { } schedule || featureCache is null) return false;
        string userId = LocalSaveUserId!;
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
        if (!HasLoadedAccount || !string.Equals(LocalSaveUserId, userId, StringComparison.Ordinal)) return false;
        RecordFeatureAssignments(assignments);
        featureCache.SelectUser(userId);
        var fresh = freshlyFetched ?? new HashSet<string>(StringComparer.Ordinal);
        while (successfulFeatureFetches.TryDequeue(out var confirmed))
            if (string.Equals(confirmed.UserId, userId, StringComparison.Ordinal) && service!.Containers.TryGetValue(confirmed.ContainerId, out IBattlePassContainer? bound)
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
                if (featureCache.Find(entry.ContainerId, null) is { } kept && seen.Add(kept.ContainerId + "\n" + kept.InstanceId)) records.Add(kept);
                continue;
            }
            service!.Containers.TryGetValue(entry.ContainerId, out IBattlePassContainer? container);
            string instanceId = !string.IsNullOrEmpty(entry.InstanceId) ? entry.InstanceId
                : container?.BackendInstanceId is { Length: > 0 } boundInstance ? boundInstance
                : featureCache.Find(entry.ContainerId, null)?.InstanceId ?? "";
            if (instanceId.Length == 0) continue;
            BattlePassCachedFeature? cached = featureCache.Find(entry.ContainerId, instanceId);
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
        featureCache.PruneInvalidations(assigned);
        featureCache.ReplaceFromFetch(userId, records, GetFeatureUtcNow(), (IReadOnlySet<string>)fresh, assigned.Count == 0);
        if (featureCache.LastError is { } error) Log.Warning("Could not save battle pass feature cache: " + error);
        return true;
    }

    public void RetainCachedFeaturesAfterFetchFailure(string? userId, string? containerId)
    {
        if (featureCache is null || string.IsNullOrEmpty(userId) || !string.Equals(featureCache.UserId, userId, StringComparison.Ordinal)) return;
        LastFeatureLoadError = "Battle pass fetch was not confirmed; retaining the last committed state until the next successful sync.";
    }

    public IReadOnlyList<BattlePassFeatureInfo> GetCurrentFeatures()
    {
        if (!SeasonPassMode || destroyed || featureCache is null) return [];
        SelectSignedInUser();
        return featureCache.GetCurrentFeatures(GetFeatureUtcNow(), service?.ActiveContainerId);
    }

    public BattlePassFeatureInfo? GetCurrentPresentationFeature()
    {
        if (!IsFeatureEnabled || destroyed || featureCache is null) return null;
        SelectSignedInUser();
        return featureCache.GetCurrentPresentationFeature(GetFeatureUtcNow(), service?.ActiveContainerId);
    }

    void SelectSignedInUser()
    {
        if (GetAuthenticatedApi() is { UserId: { } user } && !string.IsNullOrWhiteSpace(user)) featureCache!.SelectUser(user);
    }
}
