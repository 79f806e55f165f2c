using System.Collections.ObjectModel;
using System.Text.Json;
using System.Text.Json.Serialization;
using Bastionfray.Backend.Core.Tracking;

namespace Bastionfray.Backend.LiveOps.DailyRewards;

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
public sealed class DailyRewardImpressionEvent : IDailyRewardImpressionEvent
{
    public const string EmptyTracksJson = "[]";

    public DailyRewardImpressionEvent(string eventName, string name, string placement, string impressionTriggerType, int participationCount,
        string featureInstanceId, int streakLength, string? tracksJson, IReadOnlyDictionary<string, string>? attributes)
    {
        EventName = eventName;
        Name = name;
        Placement = placement;
        ImpressionTriggerType = impressionTriggerType;
        ParticipationCount = participationCount;
        FeatureInstanceId = featureInstanceId;
        StreakLength = streakLength;
        TracksJson = NormalizeTracksJsonOrEmpty(tracksJson);
        Attributes = AlignAttributesTracks(attributes, TracksJson);
    }

    public string EventName { get; }
    public string Name { get; }
    public string Placement { get; }
    public string ImpressionTriggerType { get; }
    public int ParticipationCount { get; }
    public string FeatureInstanceId { get; }
    public int StreakLength { get; }
    public string TracksJson { get; }
    public IReadOnlyDictionary<string, string> Attributes { get; }

    public IReadOnlyDictionary<string, object> ToLiveOpsImpressionParameters() => new ReadOnlyDictionary<string, object>(new OrderedDictionary<string, object>(StringComparer.Ordinal)
    {
        [DailyRewardImpressionParameterKeys.Name] = Name,
        [DailyRewardImpressionParameterKeys.ImpressionTriggerType] = ImpressionTriggerType,
        [DailyRewardImpressionParameterKeys.Placement] = Placement,
        [DailyRewardImpressionParameterKeys.ParticipationCount] = ParticipationCount,
        [DailyRewardImpressionParameterKeys.FeatureInstanceId] = FeatureInstanceId,
        [DailyRewardImpressionParameterKeys.StreakLength] = StreakLength,
        [DailyRewardImpressionParameterKeys.Tracks] = TracksJson,
    });

    static string NormalizeTracksJsonOrEmpty(string? json) =>
        ImpressionTracksJson.NormalizeOrEmpty(json, nameof(DailyRewardImpressionEvent), message => DailyRewardsLogger.Service.Warn(message));

    static IReadOnlyDictionary<string, string> AlignAttributesTracks(IReadOnlyDictionary<string, string>? attributes, string tracksJson)
    {
        if (attributes is not null && attributes.TryGetValue(DailyRewardImpressionParameterKeys.Tracks, out string? tracks) && tracks == tracksJson) return attributes;
        var copy = new OrderedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var (key, value) in attributes ?? new Dictionary<string, string>()) copy[key] = value;
        copy[DailyRewardImpressionParameterKeys.Tracks] = tracksJson;
        return new ReadOnlyDictionary<string, string>(copy);
    }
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
        var root = new ImpressionTracksCompactRootDto([.. tracks.Select(t => new ImpressionTrackSummaryDto(t?.TrackId ?? "", t?.ParticipationCount ?? 0,
            t?.CurrentStep ?? 0, ComputeTrackLength(t), CountClaimedGoals(t)))]);
        return JsonSerializer.Serialize(root.Tracks);
    }

    public static int SumParticipationCounts(DailyRewardData? data) => data?.Tracks is { } tracks ? tracks.Sum(t => t?.ParticipationCount ?? 0) : 0;

    public static int ReadStreakLength(DailyRewardData? data) => data?.Streak?.StreakLength ?? 0;

    public static int ComputeTrackLength(DailyRewardTrack? track) => track?.Steps?.Count ?? 0;

    public static int CountClaimedGoals(DailyRewardTrack? track) => track?.Steps?.Count(g => g?.Status == DailyRewardTrackGoalStatus.Claimed) ?? 0;
}
