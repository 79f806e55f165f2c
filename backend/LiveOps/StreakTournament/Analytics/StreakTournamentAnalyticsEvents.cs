/*
 * Builds the streak tournament's analytics events and passes them to trackers.
 * StreakTournamentPayloadBuilder first condenses a container's data into a
 * StreakTournamentRacePicture, then StepReached or Ended wraps that picture in a gameplay event;
 * an impression event takes a picture directly. StreakTournamentTrackerRegistry dispatches the
 * finished event, and a tracker reads its parameters or attributes. Parameter dictionaries are
 * ordered and built anew on each call, while a gameplay event's attributes are computed once in
 * its constructor.
 */
using System.Collections.ObjectModel;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Bastionfray.Backend.Core.Tracking;
using Bastionfray.Backend.LiveOps.StreakTournament.Model;

namespace Bastionfray.Backend.LiveOps.StreakTournament.Analytics;

/// <summary>What every streak tournament event says of the race.</summary>
public sealed record StreakTournamentRacePicture(string FeatureInstanceId, int TokenBalance, int Multiplier, int StreakLength, int LeaderboardPosition,
    int DurationRemaining, string LiveOpsStartDatetime, string LiveOpsEndDatetime, string TracksJson)
{
    /// <summary>The race's own parameters, in the order every streak tournament event sends them.</summary>
    public OrderedDictionary<string, object> AddRaceTo(OrderedDictionary<string, object> parameters)
    {
        // Writes into the dictionary it was given and returns that same one. The feature instance
        // id and the tracks are left to the caller, because impression and gameplay events place
        // them differently.
        parameters["token_balance"] = TokenBalance;
        parameters["multiplier"] = Multiplier;
        parameters["streak_length"] = StreakLength;
        parameters["leaderboard_position"] = LeaderboardPosition;
        parameters["duration_remaining"] = DurationRemaining;
        parameters["live_ops_start_datetime"] = LiveOpsStartDatetime;
        parameters["live_ops_end_datetime"] = LiveOpsEndDatetime;
        return parameters;
    }
}

public interface IStreakTournamentImpressionEvent
{
    string EventName { get; }
    string Name { get; }
    string Placement { get; }
    string ImpressionTriggerType { get; }
    StreakTournamentRacePicture Picture { get; }
    IReadOnlyDictionary<string, object> ToLiveOpsImpressionParameters();
}

public interface IStreakTournamentLiveOpsGameplayEvent
{
    string EventName { get; }
    string Name { get; }
    string TrackId { get; }
    int CurrentStep { get; }
    IReadOnlyList<IReadOnlyDictionary<string, object>> Rewards { get; }
    StreakTournamentRacePicture Picture { get; }
    /// <summary>
    /// The event's parameters as text, for trackers that take only strings.
    /// </summary>
    IReadOnlyDictionary<string, string> Attributes { get; }
}

public interface IStreakTournamentStepReachedEvent : IStreakTournamentLiveOpsGameplayEvent
{
    bool IsLastStep { get; }
    IReadOnlyDictionary<string, object> ToLiveOpsStepReachedParameters();
}

public interface IStreakTournamentEndedEvent : IStreakTournamentLiveOpsGameplayEvent
{
    IReadOnlyDictionary<string, object> ToLiveOpsEndedParameters();
}

public interface IStreakTournamentEventTracker
{
    void OnStreakTournamentImpression(IStreakTournamentImpressionEvent impression);
    void OnLiveOpsStepReachedStreakTournament(IStreakTournamentStepReachedEvent stepReached);
    void OnLiveOpsEndedStreakTournament(IStreakTournamentEndedEvent ended);
}

public interface IStreakTournamentTrackerRegistry
{
    void Register(IStreakTournamentEventTracker tracker);
}

/// <summary>Hands the streak tournament's analytics events to every registered tracker.</summary>
public sealed class StreakTournamentTrackerRegistry : TrackerRegistryBase<IStreakTournamentEventTracker>, IStreakTournamentTrackerRegistry
{
    public void NotifyImpression(IStreakTournamentImpressionEvent impression) => Dispatch(t => t.OnStreakTournamentImpression(impression), "OnStreakTournamentImpression");

    public void NotifyStepReached(IStreakTournamentStepReachedEvent stepReached) =>
        Dispatch(t => t.OnLiveOpsStepReachedStreakTournament(stepReached), "OnLiveOpsStepReachedStreakTournament");

    public void NotifyEnded(IStreakTournamentEndedEvent ended) => Dispatch(t => t.OnLiveOpsEndedStreakTournament(ended), "OnLiveOpsEndedStreakTournament");

    protected override void LogWarning(string message) => StreakTournamentLogger.Service.Warn(message);
}

/// <summary>"live_ops_impression_streak_tournament": the tournament was shown.</summary>
public sealed class StreakTournamentImpressionEvent(string placement, string impressionTriggerType, StreakTournamentRacePicture picture) : IStreakTournamentImpressionEvent
{
    public const string LiveOpsImpressionEventName = "live_ops_impression_streak_tournament";

    public string EventName => LiveOpsImpressionEventName;
    public string Name => StreakTournamentPayloadBuilder.DefaultLiveOpsName;
    public string Placement { get; } = placement;
    public string ImpressionTriggerType { get; } = impressionTriggerType;
    /// <summary>
    /// The with expression makes a new record, so the caller's picture keeps its own tracks text
    /// and only this event carries the normalised one.
    /// </summary>
    public StreakTournamentRacePicture Picture { get; } = picture with
    {
        TracksJson = ImpressionTracksJson.NormalizeOrEmpty(picture.TracksJson, nameof(StreakTournamentImpressionEvent), StreakTournamentLogger.Service.Warn),
    };

    /// <summary>
    /// Keys keep the order of insertion: the five below come first, tracks among them, and
    /// AddRaceTo appends the race's values after them.
    /// </summary>
    public IReadOnlyDictionary<string, object> ToLiveOpsImpressionParameters() => new ReadOnlyDictionary<string, object>(Picture.AddRaceTo(new(StringComparer.Ordinal)
    {
        ["name"] = Name,
        ["impression_trigger_type"] = ImpressionTriggerType,
        ["placement"] = Placement,
        ["feature_instance_id"] = Picture.FeatureInstanceId,
        ["tracks"] = Picture.TracksJson,
    }));
}

/// <summary>"live_ops_step_reached_streak_tournament" (a milestone became claimable) and "live_ops_ended_streak_tournament" (the race finished).</summary>
public sealed class StreakTournamentLiveOpsGameplayEvent : IStreakTournamentStepReachedEvent, IStreakTournamentEndedEvent
{
    /// <summary>
    /// Null means the question does not apply, as for the events Ended builds: the attribute is
    /// then left out, while IsLastStep reads false.
    /// </summary>
    readonly bool? _isLastStep;

    public StreakTournamentLiveOpsGameplayEvent(string eventName, string trackId, int currentStep, IReadOnlyList<IReadOnlyDictionary<string, object>> rewards, bool? isLastStep,
        StreakTournamentRacePicture picture)
    {
        EventName = eventName;
        TrackId = trackId;
        CurrentStep = currentStep;
        Rewards = rewards;
        _isLastStep = isLastStep;
        Picture = picture;
        // Common reads the properties, so they must be assigned above this point; moved earlier,
        // the attributes would be built from unset values.
        var attributes = new OrderedDictionary<string, string>(StringComparer.Ordinal);
        // Numbers are written in the invariant culture so the text does not vary with the server's
        // locale, strings pass unchanged, and what remains, the rewards list, becomes a JSON
        // array.
        foreach (var (key, value) in Common()) attributes[key] = value switch
        {
            int number => number.ToString(CultureInfo.InvariantCulture),
            string text => text,
            _ => JsonSerializer.Serialize(value),
        };
        // Spelled out by hand because bool.ToString would give "True" and "False". It is added
        // last, matching its place in the step parameters.
        if (isLastStep is { } last) attributes["is_last_step"] = last ? "true" : "false";
        Attributes = new ReadOnlyDictionary<string, string>(attributes);
    }

    public string EventName { get; }
    public string Name => StreakTournamentPayloadBuilder.DefaultLiveOpsName;
    public string TrackId { get; }
    public int CurrentStep { get; }
    public IReadOnlyList<IReadOnlyDictionary<string, object>> Rewards { get; }
    public bool IsLastStep => _isLastStep ?? false;
    public StreakTournamentRacePicture Picture { get; }
    public IReadOnlyDictionary<string, string> Attributes { get; }

    OrderedDictionary<string, object> Common()
    {
        // Returns a fresh dictionary each time, which lets ToLiveOpsStepReachedParameters add a
        // key without touching what another caller holds. The Rewards list inside is shared, not
        // copied.
        OrderedDictionary<string, object> common = Picture.AddRaceTo(new(StringComparer.Ordinal)
        {
            ["name"] = Name,
            ["track_id"] = TrackId,
            ["current_step"] = CurrentStep,
            ["rewards"] = Rewards,
            ["feature_instance_id"] = Picture.FeatureInstanceId,
        });
        // Set after AddRaceTo so that tracks follows the race's values, unlike in the impression
        // event, where it precedes them.
        common["tracks"] = Picture.TracksJson;
        return common;
    }

    public IReadOnlyDictionary<string, object> ToLiveOpsStepReachedParameters()
    {
        OrderedDictionary<string, object> parameters = Common();
        // A real bool here, where Attributes holds the text "true" or "false".
        parameters["is_last_step"] = IsLastStep;
        return new ReadOnlyDictionary<string, object>(parameters);
    }

    /// <summary>
    /// Leaves is_last_step out, since an ended race is not a step.
    /// </summary>
    public IReadOnlyDictionary<string, object> ToLiveOpsEndedParameters() => new ReadOnlyDictionary<string, object>(Common());
}

/// <summary>The race picture and the gameplay events from a container's data.</summary>
public static class StreakTournamentPayloadBuilder
{
    public const string LiveOpsStepReachedEventName = "live_ops_step_reached_streak_tournament";
    public const string LiveOpsEndedEventName = "live_ops_ended_streak_tournament";
    public const string TrackIdMilestone = "milestone";
    public const string TrackIdStreakTournament = "streak_tournament";
    public const string DefaultLiveOpsName = "streak_tournament";
    /// <summary>
    /// The text carries no time zone marker, so a reader has to know which zone the formatted value
    /// was in.
    /// </summary>
    public const string LiveOpsDatetimeFormat = "yyyy-MM-dd HH:mm:ss";

    /// <summary>
    /// One element of the tracks JSON; the attributes fix the key names, so renaming a property
    /// leaves the payload unchanged.
    /// </summary>
    sealed record TrackRow(
        [property: JsonPropertyName("track_id")] string TrackId,
        [property: JsonPropertyName("participation_count")] int ParticipationCount,
        [property: JsonPropertyName("current_step")] int CurrentStep,
        [property: JsonPropertyName("completed_rewards")] int CompletedRewards,
        [property: JsonPropertyName("track_length")] int TrackLength);

    /// <summary>
    /// Gives a one-element array even when data is null, with zeros for the counts. For example,
    /// milestones 1, 2 and 3 requiring 10, 25 and 50 with progress 30 and milestone 1 claimed give
    /// current_step 2, completed_rewards 1 and track_length 3.
    /// </summary>
    public static string BuildTracksJson(StreakTournamentData? data)
    {
        StreakTournamentRaceData? race = data?.Race;
        List<StreakTournamentMilestone> milestones = [.. (race?.Milestones ?? []).Where(m => m is not null)];
        // Takes the highest milestone number reached, not the number of milestones reached, and 0
        // when there is none. A null race leaves the list empty, so the lambda that dereferences
        // race does not run.
        int reached = milestones.Where(m => race!.Progress >= m.RequiredProgress).Select(m => m.MilestoneNum).DefaultIfEmpty(0).Max();
        return JsonSerializer.Serialize(new[] { new TrackRow(TrackIdMilestone, data?.CycleParticipationCount ?? 0, reached, race?.LastClaimedMilestoneNum ?? 0, milestones.Count) });
    }

    /// <summary>
    /// Answers 0 for "no position": no leaderboard, no user id, or a player who is not on the
    /// board. A negative stored position is raised to 0 as well.
    /// </summary>
    public static int ResolveLeaderboardPosition(StreakTournamentRaceData? race, string? localUserId)
    {
        if (race?.Leaderboard is null || string.IsNullOrEmpty(localUserId)) return 0;
        return Math.Max(0, race.Leaderboard.FirstOrDefault(p => p is not null && string.Equals(p.Id, localUserId, StringComparison.Ordinal))?.PositionInRanking ?? 0);
    }

    public static StreakTournamentRacePicture Picture(StreakTournamentData? data, string? featureInstanceId, string? localUserId, DateTime? syncAnchorUtc,
        TimeSpan timeUntilCycleEnd)
    {
        StreakTournamentRaceData? race = data?.Race;
        string start = "", end = "";
        // Both datetimes stay empty strings unless the anchor and the cycle timing are both known;
        // one without the other cannot give a date.
        if (syncAnchorUtc is { } anchor && data?.CurrentCycleInfo?.Timing is { } timing)
        {
            // The deltas are seconds elapsed at the anchor, hence the minus sign. With an anchor
            // of 12:00:00, a start delta of 3600 gives 11:00:00, and an end delta of -7200, an end
            // still to come, gives 14:00:00.
            start = anchor.AddSeconds(-timing.StartDeltaSeconds).ToString(LiveOpsDatetimeFormat, CultureInfo.InvariantCulture);
            end = anchor.AddSeconds(-timing.EndDeltaSeconds).ToString(LiveOpsDatetimeFormat, CultureInfo.InvariantCulture);
        }
        // Progress is sent as the token balance, and the multiplier step doubles as the streak
        // length. The remaining time is floored to whole seconds, so 90.9 s gives 90; a cycle that
        // is over gives 0, and the cap at int.MaxValue keeps the cast in range.
        return new StreakTournamentRacePicture(string.IsNullOrEmpty(featureInstanceId) ? ImpressionSanitizer.DefaultFeatureInstanceId : featureInstanceId,
            race?.Progress ?? 0, StreakTournamentRules.MultiplierValue(race, race?.CurrentMultiplierStep ?? 0), race?.CurrentMultiplierStep ?? 0,
            ResolveLeaderboardPosition(race, localUserId), timeUntilCycleEnd > TimeSpan.Zero ? (int)Math.Min(int.MaxValue, Math.Floor(timeUntilCycleEnd.TotalSeconds)) : 0,
            start, end, BuildTracksJson(data));
    }

    /// <summary>
    /// Each reward pair becomes a read-only dictionary of item and nb_units; a null milestone or
    /// one without rewards gives an empty list, not null.
    /// </summary>
    public static IReadOnlyList<IReadOnlyDictionary<string, object>> Rewards(StreakTournamentMilestone? milestone) =>
        [.. (milestone?.Rewards ?? []).Select(r => (IReadOnlyDictionary<string, object>)new ReadOnlyDictionary<string, object>(
            new OrderedDictionary<string, object>(StringComparer.Ordinal) { ["item"] = r.Key, ["nb_units"] = r.Value }))];

    public static StreakTournamentLiveOpsGameplayEvent StepReached(StreakTournamentMilestone milestone, StreakTournamentRaceData race, StreakTournamentRacePicture picture)
    {
        // Compares with the highest milestone number, not with the count, so gaps in the numbering
        // do no harm: among 1, 2 and 4, milestone 4 is the last. A missing or empty milestone list
        // gives false.
        bool last = race.Milestones is { Count: > 0 } all && milestone.MilestoneNum >= Math.Max(0, all.Where(m => m is not null).Max(m => m.MilestoneNum));
        return new(LiveOpsStepReachedEventName, TrackIdMilestone, milestone.MilestoneNum, Rewards(milestone), last, picture);
    }

    public static StreakTournamentLiveOpsGameplayEvent Ended(StreakTournamentRaceData race, StreakTournamentRacePicture picture)
    {
        // Ended reports the rewards of the last claimed milestone. With nothing claimed, or a
        // claimed number no longer in the list, lastClaimed is null and the rewards are empty.
        StreakTournamentMilestone? lastClaimed = race.LastClaimedMilestoneNum > 0 ? race.Milestones?.FirstOrDefault(m => m?.MilestoneNum == race.LastClaimedMilestoneNum) : null;
        // An ended event has its own track id and a fixed step of 1, so the milestone reached
        // shows only in the tracks JSON.
        return new(LiveOpsEndedEventName, TrackIdStreakTournament, 1, Rewards(lastClaimed), null, picture);
    }
}
