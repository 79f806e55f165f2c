using System.Collections.ObjectModel;
using System.Text.Json;
using System.Text.Json.Nodes;
using Bastionfray.Backend.LiveOps.BattlePass.Model;

namespace Bastionfray.Backend.LiveOps.BattlePass.Analytics;

public static class BattlePassImpressionParameterKeys
{
    public const string Name = "name";
    public const string ImpressionTriggerType = "impression_trigger_type";
    public const string Placement = "placement";
    public const string IsTrackPayer = "is_track_payer";
    public const string FeatureInstanceId = "feature_instance_id";
    public const string Tracks = "tracks";
}

/// <summary>"live_ops_impression_battlepass": a battle pass surface was shown. Its tracks JSON is always an array.</summary>
public sealed class BattlePassImpressionEvent : LiveOpsImpressionEvent, IBattlePassImpressionEvent
{
    public const string DefaultEventName = "live_ops_impression_battlepass";

    public BattlePassImpressionEvent(string eventName, string name, string placement, string impressionTriggerType, bool isTrackPayer,
        string featureInstanceId, string? tracksJson, IReadOnlyDictionary<string, string>? attributes)
        : base(eventName, name, placement, impressionTriggerType, featureInstanceId, tracksJson, attributes, nameof(BattlePassImpressionEvent), BattlePassLogger.Service)
    {
        IsTrackPayer = isTrackPayer;
    }

    public bool IsTrackPayer { get; }

    public override IReadOnlyDictionary<string, object> ToLiveOpsImpressionParameters()
    {
        var parameters = new OrderedDictionary<string, object>(StringComparer.Ordinal)
        {
            [BattlePassImpressionParameterKeys.Name] = Name,
            [BattlePassImpressionParameterKeys.ImpressionTriggerType] = ImpressionTriggerType,
            [BattlePassImpressionParameterKeys.Placement] = Placement,
            [BattlePassImpressionParameterKeys.IsTrackPayer] = IsTrackPayer,
            [BattlePassImpressionParameterKeys.FeatureInstanceId] = FeatureInstanceId,
            [BattlePassImpressionParameterKeys.Tracks] = TracksJson,
        };
        return new ReadOnlyDictionary<string, object>(parameters);
    }
}

public static class BattlePassImpressionPayloadBuilder
{
    /// <summary>Rows of every track in id order; "current_step" is the 1-based place of the highest claimed milestone, 0 for none.</summary>
    public static string BuildTracksJson(BattlePassData? data)
    {
        var rows = new JsonArray();
        foreach (var (id, track) in (data?.Tracks ?? []).OrderBy(t => t.Key, StringComparer.Ordinal))
        {
            List<int> numbers = track?.Milestones is { } milestones ? [.. milestones.Keys.Order()] : [];
            int step = 0;
            for (int i = 0; i < numbers.Count; i++)
                if (track!.Milestones[numbers[i]] is { Status: BattlePassMilestoneStatus.Claimed }) step = i + 1;
            rows.Add(new JsonObject { ["track_id"] = id, ["participation_count"] = 0, ["current_step"] = step });
        }
        return rows.ToJsonString(new JsonSerializerOptions { WriteIndented = false });
    }
}
