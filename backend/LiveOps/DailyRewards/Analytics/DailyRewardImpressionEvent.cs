/*
 * Shapes the analytics payload reported when a daily rewards surface is shown. The payload builder
 * reduces a snapshot to a participation total, a streak length and a compact JSON array of
 * per-track summaries, reading missing data as zero or an empty array. Those results go into the
 * event's constructor along with the names and the instance id. The event then offers the same
 * facts as text attributes and as a parameter map with integer counts.
 */
using System.Collections.ObjectModel;
using System.Text.Json;
using System.Text.Json.Serialization;
using Bastionfray.Backend.LiveOps.DailyRewards.Model;

namespace Bastionfray.Backend.LiveOps.DailyRewards.Analytics;

/// <summary>
/// These keys name the entries of both the text attributes and the typed parameters, so changing a
/// value here renames the entry in both.
/// </summary>
public static class DailyRewardImpressionParameterKeys
{
    public const string Name = "name";
    public const string ImpressionTriggerType = "impression_trigger_type";
    public const string Placement = "placement";
    public const string ParticipationCount = "participation_count";
    public const string FeatureInstanceId = "feature_instance_id";
    public const string StreakLength = "streak_length";
    public const string Tracks = "tracks";
}

public interface IDailyRewardImpressionEvent
{
    string EventName { get; }
    string Name { get; }
    string Placement { get; }
    string ImpressionTriggerType { get; }
    int ParticipationCount { get; }
    string FeatureInstanceId { get; }
    int StreakLength { get; }
    string TracksJson { get; }
    IReadOnlyDictionary<string, string> Attributes { get; }
    IReadOnlyDictionary<string, object> ToLiveOpsImpressionParameters();
}

/// <summary>"live_ops_impression_daily_reward": a daily rewards surface was shown. Its tracks JSON is always an array.</summary>
public sealed class DailyRewardImpressionEvent : LiveOpsImpressionEvent, IDailyRewardImpressionEvent
{
    public const string EmptyTracksJson = "[]";

    public DailyRewardImpressionEvent(string eventName, string name, string placement, string impressionTriggerType, int participationCount,
        string featureInstanceId, int streakLength, string? tracksJson, IReadOnlyDictionary<string, string>? attributes)
        : base(eventName, name, placement, impressionTriggerType, featureInstanceId, tracksJson, attributes, nameof(DailyRewardImpressionEvent), DailyRewardsLogger.Service)
    {
        ParticipationCount = participationCount;
        StreakLength = streakLength;
    }

    public int ParticipationCount { get; }
    public int StreakLength { get; }

    /// <summary>
    /// Builds a new map on each call, in the order written here. The two counts stay boxed
    /// integers, unlike in the attributes, where they are text.
    /// </summary>
    public override IReadOnlyDictionary<string, object> ToLiveOpsImpressionParameters() => new ReadOnlyDictionary<string, object>(new OrderedDictionary<string, object>(StringComparer.Ordinal)
    {
        [DailyRewardImpressionParameterKeys.Name] = Name,
        [DailyRewardImpressionParameterKeys.ImpressionTriggerType] = ImpressionTriggerType,
        [DailyRewardImpressionParameterKeys.Placement] = Placement,
        [DailyRewardImpressionParameterKeys.ParticipationCount] = ParticipationCount,
        [DailyRewardImpressionParameterKeys.FeatureInstanceId] = FeatureInstanceId,
        [DailyRewardImpressionParameterKeys.StreakLength] = StreakLength,
        [DailyRewardImpressionParameterKeys.Tracks] = TracksJson,
    });
}

internal sealed record ImpressionTrackSummaryDto(
    [property: JsonPropertyName("track_id")] string TrackId,
    [property: JsonPropertyName("participation_count")] int ParticipationCount,
    [property: JsonPropertyName("current_step")] int CurrentStep,
    [property: JsonPropertyName("track_length")] int TrackLength,
    [property: JsonPropertyName("completed_rewards")] int CompletedRewards);

internal sealed record ImpressionTracksCompactRootDto([property: JsonPropertyName("tracks")] List<ImpressionTrackSummaryDto> Tracks);

public static class DailyRewardImpressionPayloadBuilder
{
    public static string BuildTracksJson(DailyRewardData? data)
    {
        if (data?.Tracks is not { } tracks) return DailyRewardImpressionEvent.EmptyTracksJson;
        // A null track still yields an entry, with an empty id and zeros, so the array is as long
        // as the track list.
        var root = new ImpressionTracksCompactRootDto([.. tracks.Select(t => new ImpressionTrackSummaryDto(t?.TrackId ?? "", t?.ParticipationCount ?? 0,
            t?.CurrentStep ?? 0, ComputeTrackLength(t), CountClaimedGoals(t)))]);
        // Serialises the list and not its wrapper, which keeps the result a bare array. One track
        // "a" with participation 2, current step 1 and three steps, one of them claimed, gives
        // [{"track_id":"a","participation_count":2,"current_step":1,"track_length":3,"completed_rewards":1}].
        return JsonSerializer.Serialize(root.Tracks);
    }

    /// <summary>
    /// Adds up the tracks, so counts of 2 and 3 give 5. The sum is checked: a total beyond the int
    /// range throws OverflowException.
    /// </summary>
    public static int SumParticipationCounts(DailyRewardData? data) => data?.Tracks is { } tracks ? tracks.Sum(t => t?.ParticipationCount ?? 0) : 0;

    public static int ReadStreakLength(DailyRewardData? data) => data?.Streak?.StreakLength ?? 0;

    public static int ComputeTrackLength(DailyRewardTrack? track) => track?.Steps?.Count ?? 0;

    /// <summary>
    /// A null goal is not counted as claimed, though ComputeTrackLength still counts it as a step.
    /// </summary>
    public static int CountClaimedGoals(DailyRewardTrack? track) => track?.Steps?.Count(g => g?.Status == DailyRewardTrackGoalStatus.Claimed) ?? 0;
}
