using System.Text.Json;
using System.Text.Json.Nodes;
using Bastionfray.Backend.LiveOps.BattlePass.Model;

namespace Bastionfray.Backend.LiveOps.BattlePass.Analytics;

/// <summary>The step-reached event of one track and step.</summary>
public static class BattlePassStepReachedPayloadBuilder
{
    public static string ResolvePremiumTrackId(IBattlePassSettings? settings) =>
        settings?.PremiumTrackId?.Trim() is { Length: > 0 } id ? id : BattlePassSettingsConstants.DefaultPremiumTrackId;

    /// <summary>The 0-based place, in ascending numbers, of the highest milestone the balance reaches; -1 for none.</summary>
    public static int ComputeHighestSatisfiedStepIndex0Based(string trackId, BattlePassData? data)
    {
        if (data is null || BattlePassDataInspection.GetHighestSatisfiedMilestoneByTokens(trackId, data.Balance, data) is not { } number) return -1;
        if (data.Tracks?.GetValueOrDefault(trackId)?.Milestones is not { Count: > 0 } milestones) return -1;
        return milestones.Keys.Order().ToList().IndexOf(number);
    }

    public static BattlePassStepReachedEvent CreateEvent(string trackId, int step, BattlePassData data, string featureInstanceId, string liveOpsName, string premiumTrackId)
    {
        BattlePassTrackData? track = data.Tracks?.GetValueOrDefault(trackId);
        List<int> numbers = track?.Milestones is { } milestones ? [.. milestones.Keys.Order()] : [];
        BattlePassMilestoneData? reached = step >= 0 && step < numbers.Count ? track!.Milestones[numbers[step]] : null;
        var parameters = new List<KeyValuePair<string, object>>
        {
            new(BattlePassLiveOpsStepReachedParameterKeys.Name, liveOpsName),
            new(BattlePassLiveOpsStepReachedParameterKeys.TrackId, trackId),
            new(BattlePassLiveOpsStepReachedParameterKeys.CurrentStep, step),
            new(BattlePassLiveOpsStepReachedParameterKeys.Rewards, Items(reached?.Rewards)),
            new(BattlePassLiveOpsStepReachedParameterKeys.Balance, Items(data.Balance?.OrderBy(b => b.Key, StringComparer.Ordinal))),
            new(BattlePassLiveOpsStepReachedParameterKeys.IsLastStep, step >= numbers.Count - 1),
            new(BattlePassLiveOpsStepReachedParameterKeys.IsTrackPayer, data.Tracks?.GetValueOrDefault(premiumTrackId) is { Locked: false }),
            new(BattlePassLiveOpsStepReachedParameterKeys.FeatureInstanceId, featureInstanceId),
            new(BattlePassLiveOpsStepReachedParameterKeys.Tracks, TracksJson(data)),
        };
        int claimed = -1;
        for (int i = 0; i < numbers.Count; i++)
            if (track!.Milestones[numbers[i]] is { Status: BattlePassMilestoneStatus.Claimed }) claimed = i;
        if (claimed >= 0 && claimed != step) parameters.Add(new(BattlePassLiveOpsStepReachedParameterKeys.CompletedRewards, claimed));
        return new BattlePassStepReachedEvent(BattlePassStepReachedEvent.Name, parameters);
    }

    static List<Dictionary<string, object>> Items(IEnumerable<KeyValuePair<string, int>>? entries) =>
        [.. (entries ?? []).Select(e => new Dictionary<string, object>(StringComparer.Ordinal) { ["item"] = e.Key, ["nb_units"] = e.Value })];

    static string TracksJson(BattlePassData data)
    {
        var rows = new JsonArray();
        foreach (var (id, track) in (data.Tracks ?? []).OrderBy(t => t.Key, StringComparer.Ordinal))
        {
            if (track is null || track.Locked) continue;
            int step = ComputeHighestSatisfiedStepIndex0Based(id, data);
            if (step < 0) continue;
            rows.Add(new JsonObject { ["track_id"] = id, ["participation_count"] = 0, ["current_step"] = step });
        }
        return new JsonObject { ["tracks"] = rows }.ToJsonString(new JsonSerializerOptions { WriteIndented = false });
    }
}
