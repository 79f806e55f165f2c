/*
 * Builds the lava quest's analytics events and hands them to the registered trackers.
 * LavaQuestPayloadBuilder turns the quest data and run into one of three event types, whose shared
 * base class keeps a read-only copy of the parameters under the keys declared here.
 * LavaQuestTrackerRegistry then passes an event to the matching method of the trackers. Building
 * and notifying are separate steps, and neither consults LavaQuestAnalyticsEmitState, which just
 * holds the values a caller compares to avoid repeats.
 */
using System.Collections.ObjectModel;
using System.Text.Json;
using System.Text.Json.Serialization;
using Bastionfray.Backend.Core.Tracking;
using Bastionfray.Backend.LiveOps.LavaQuest.Model;

namespace Bastionfray.Backend.LiveOps.LavaQuest.Analytics;

public static class LavaQuestLiveOpsStepReachedParameterKeys
{
    public const string Name = "name";
    public const string TrackId = "track_id";
    /// <summary>
    /// Filled with the step after capping to the last level, or -1 without a run; the row under
    /// "tracks" carries the same number.
    /// </summary>
    public const string CurrentStep = "current_step";
    public const string CompletedRewards = "completed_rewards";
    public const string Rewards = "rewards";
    public const string IsLastStep = "is_last_step";
    public const string FeatureInstanceId = "feature_instance_id";
    public const string Tracks = "tracks";
}

public static class LavaQuestLiveOpsStreakBrokenParameterKeys
{
    public const string Name = "name";
    public const string TrackId = "track_id";
    /// <summary>
    /// Filled with the run's CurrentStep as it stands, while the row under "tracks" of the same
    /// event carries one step less.
    /// </summary>
    public const string FailedAtStep = "failed_at_step";
    public const string ResurrectCount = "resurrect_count";
    public const string FeatureInstanceId = "feature_instance_id";
    public const string Tracks = "tracks";
}

public static class LavaQuestLiveOpsStreakResurrectedParameterKeys
{
    public const string Name = "name";
    public const string TrackId = "track_id";
    public const string FeatureInstanceId = "feature_instance_id";
    /// <summary>
    /// Filled with the run's current step, capped to the last level when the level count is known.
    /// </summary>
    public const string StreakLength = "streak_length";
    public const string ResurrectCount = "resurrect_count";
    public const string Tracks = "tracks";
}

/// <summary>
/// What a tracker sees of a step event. The three event interfaces differ in the name of their
/// parameter method, so a tracker method cannot be handed the wrong kind of event.
/// </summary>
public interface ILavaQuestLiveOpsStepReachedLavaQuestEvent
{
    string EventName { get; }
    IReadOnlyDictionary<string, object> ToLiveOpsStepReachedParameters();
}

public interface ILavaQuestLiveOpsStreakBrokenLavaQuestEvent
{
    string EventName { get; }
    IReadOnlyDictionary<string, object> ToLiveOpsStreakBrokenParameters();
}

public interface ILavaQuestLiveOpsStreakResurrectedEvent
{
    string EventName { get; }
    IReadOnlyDictionary<string, object> ToLiveOpsStreakResurrectedParameters();
}

/// <summary>A live-ops event of the lava quest: its name and a copy of its parameters, in order.</summary>
public abstract class LavaQuestLiveOpsEvent(string eventName, IEnumerable<KeyValuePair<string, object>> parameters)
{
    /// <summary>
    /// Copying means later changes to the caller's collection do not reach the event, though values
    /// such as the rewards list are shared, not cloned. Keys compare by ordinal, and a key given
    /// twice makes the constructor throw.
    /// </summary>
    readonly IReadOnlyDictionary<string, object> _parameters = new ReadOnlyDictionary<string, object>(new OrderedDictionary<string, object>(parameters, StringComparer.Ordinal));

    public string EventName { get; } = eventName;

    protected IReadOnlyDictionary<string, object> Parameters => _parameters;
}

/// <summary>
/// Adds no data of its own; the method returns the base class's read-only dictionary, the same
/// instance on each call. The two event classes below work alike.
/// </summary>
public sealed class LavaQuestStepReachedEvent(string eventName, IEnumerable<KeyValuePair<string, object>> parameters)
    : LavaQuestLiveOpsEvent(eventName, parameters), ILavaQuestLiveOpsStepReachedLavaQuestEvent
{
    public IReadOnlyDictionary<string, object> ToLiveOpsStepReachedParameters() => Parameters;
}

public sealed class LavaQuestStreakBrokenEvent(string eventName, IEnumerable<KeyValuePair<string, object>> parameters)
    : LavaQuestLiveOpsEvent(eventName, parameters), ILavaQuestLiveOpsStreakBrokenLavaQuestEvent
{
    public IReadOnlyDictionary<string, object> ToLiveOpsStreakBrokenParameters() => Parameters;
}

public sealed class LavaQuestStreakResurrectedEvent(string eventName, IEnumerable<KeyValuePair<string, object>> parameters)
    : LavaQuestLiveOpsEvent(eventName, parameters), ILavaQuestLiveOpsStreakResurrectedEvent
{
    public IReadOnlyDictionary<string, object> ToLiveOpsStreakResurrectedParameters() => Parameters;
}

public interface ILavaQuestEventTracker
{
    void OnLavaQuestImpression(ILavaQuestImpressionEvent impression);
    void OnLiveOpsStepReachedLavaQuest(ILavaQuestLiveOpsStepReachedLavaQuestEvent stepReached);
    void OnLiveOpsStreakResurrected(ILavaQuestLiveOpsStreakResurrectedEvent streakResurrected);
    void OnLiveOpsStreakBrokenLavaQuest(ILavaQuestLiveOpsStreakBrokenLavaQuestEvent streakBroken);
}

/// <summary>
/// Offers registration alone; the Notify methods are on the concrete registry, so code holding this
/// interface can add a tracker but not send events.
/// </summary>
public interface ILavaQuestTrackerRegistry
{
    void Register(ILavaQuestEventTracker tracker);
}

/// <summary>Hands the lava quest's analytics events to every registered tracker.</summary>
public sealed class LavaQuestTrackerRegistry : TrackerRegistryBase<ILavaQuestEventTracker>, ILavaQuestTrackerRegistry
{
    /// <summary>
    /// Dispatches without a null check, so the impression must not be null. The three live-ops
    /// methods below accept null and then notify nobody.
    /// </summary>
    public void NotifyImpression(ILavaQuestImpressionEvent impression) => Dispatch(t => t.OnLavaQuestImpression(impression), "OnLavaQuestImpression");

    public void NotifyLiveOpsStepReachedLavaQuest(ILavaQuestLiveOpsStepReachedLavaQuestEvent? stepReached)
    {
        if (stepReached is not null) Dispatch(t => t.OnLiveOpsStepReachedLavaQuest(stepReached), "OnLiveOpsStepReachedLavaQuest");
    }

    public void NotifyLiveOpsStreakResurrected(ILavaQuestLiveOpsStreakResurrectedEvent? streakResurrected)
    {
        if (streakResurrected is not null) Dispatch(t => t.OnLiveOpsStreakResurrected(streakResurrected), "OnLiveOpsStreakResurrected");
    }

    public void NotifyLiveOpsStreakBrokenLavaQuest(ILavaQuestLiveOpsStreakBrokenLavaQuestEvent? streakBroken)
    {
        if (streakBroken is not null) Dispatch(t => t.OnLiveOpsStreakBrokenLavaQuest(streakBroken), "OnLiveOpsStreakBrokenLavaQuest");
    }

    /// <summary>
    /// Sends the base class's warnings to the lava quest's service log.
    /// </summary>
    protected override void LogWarning(string message) => LavaQuestLogger.Service.Warn(message);
}

/// <summary>What a container's analytics events already reported, so none is reported twice.</summary>
public sealed class LavaQuestAnalyticsEmitState
{
    /// <summary>
    /// Null until a step has been reported; together with the step it tells a new run at the same
    /// step from a repeat.
    /// </summary>
    public int? StepReachedRunId { get; set; }
    /// <summary>
    /// Starts at -1, below the first step of a run, so that step 0 differs from the initial value.
    /// </summary>
    public int StepReachedLiveOpsStep { get; set; } = -1;
    public int? StreakResurrectedRunId { get; set; }
    public int StreakResurrectedResurrectCount { get; set; } = -1;
    /// <summary>
    /// Run id, resurrect count and failed step together mark one reported break, so a run that
    /// breaks again after a resurrection can be told from a repeat. Null means none was reported.
    /// </summary>
    public int? StreakBrokenRunId { get; set; }
    public int? StreakBrokenResurrectCount { get; set; }
    public int? StreakBrokenFailedAtStep { get; set; }
}

/// <summary>
/// The attributes fix the names in the JSON, so renaming a property here leaves the payload
/// unchanged. The "property:" target puts them on the generated properties, where the serializer
/// looks.
/// </summary>
internal sealed record LavaQuestTrackRowDto(
    [property: JsonPropertyName("track_id")] string TrackId,
    [property: JsonPropertyName("participation_count")] int ParticipationCount,
    [property: JsonPropertyName("current_step")] int CurrentStep);

/// <summary>
/// Wraps the rows in an object, giving
/// {"tracks":[{"track_id":...,"participation_count":...,"current_step":...}]}.
/// </summary>
internal sealed record LavaQuestTracksRootDto([property: JsonPropertyName("tracks")] List<LavaQuestTrackRowDto> Tracks);

/// <summary>The payloads of the lava quest's step reached, streak broken and streak resurrected events.</summary>
public static class LavaQuestPayloadBuilder
{
    /// <summary>
    /// Event names as they are sent; changing one changes what the trackers receive.
    /// </summary>
    public const string StepReachedEventName = "live_ops_step_reached_lava_quest";
    public const string StreakBrokenEventName = "live_ops_streak_broken_lava_quest";
    public const string StreakResurrectedEventName = "live_ops_streak_resurrected";

    /// <summary>
    /// Caps the step at the last level's index and subtracts nothing. With 5 levels, CurrentStep 3
    /// stays 3 and 5 becomes 4. No run gives -1, and a level count below 1 leaves the step
    /// uncapped.
    /// </summary>
    public static int ToLiveOpsCurrentStep0Based(LavaQuestRun? run, int totalLevels) =>
        run is null ? -1 : totalLevels >= 1 ? Math.Min(run.CurrentStep, totalLevels - 1) : run.CurrentStep;

    /// <summary>
    /// A won or claimed run is on its last step whatever the number passed in. Otherwise the step
    /// decides: with 5 levels, 4 is last and 3 is not. Without a run or a level count the answer is
    /// false.
    /// </summary>
    public static bool ComputeIsLastStep(LavaQuestRun? run, int totalLevels, int step) =>
        run is not null && totalLevels >= 1 && (run.State is LavaQuestRunState.Won or LavaQuestRunState.Claimed || step >= totalLevels - 1);

    /// <summary>
    /// Sorted by item key so that the same rewards give the same list, whatever order the source
    /// enumerates in. Rewards of gold 50 and boost 1 come out as boost, then gold. A missing run or
    /// reward set gives an empty list, not null.
    /// </summary>
    public static List<Dictionary<string, object>> BuildRewards(LavaQuestRun? run) =>
        [.. (run?.EarnedReward ?? []).OrderBy(e => e.Key, StringComparer.Ordinal)
            .Select(e => new Dictionary<string, object>(StringComparer.Ordinal) { ["item"] = e.Key, ["nb_units"] = e.Value })];

    /// <summary>The root form: an object whose "tracks" holds one row.</summary>
    public static string BuildTracksJson(LavaQuestData? data, string trackId, int step) =>
        JsonSerializer.Serialize(new LavaQuestTracksRootDto([new LavaQuestTrackRowDto(trackId, data?.StartedCount ?? 0, step)]));

    /// <summary>The impression's form: the bare array of the one row.</summary>
    public static string BuildImpressionTracksJson(LavaQuestData? data) =>
        JsonSerializer.Serialize(new List<LavaQuestTrackRowDto> { new("lava_quest", data?.StartedCount ?? 0, data?.Run?.CurrentStep ?? 0) });

    /// <summary>
    /// The caller's effectiveTotalLevels takes precedence over the level count in data.Info. A
    /// value of 0 still counts as given: it does not fall back to Info, and yields the uncapped
    /// step and false for the last step.
    /// </summary>
    public static LavaQuestStepReachedEvent CreateStepReached(LavaQuestData data, LavaQuestRun? run, string featureInstanceId, string liveOpsName, string trackId,
        int? effectiveTotalLevels)
    {
        int step;
        bool last;
        // With no level count from either source there is nothing to cap or compare against, so
        // the raw step is sent and the last-step flag stays false.
        if (effectiveTotalLevels is null && data.Info is null)
        {
            (step, last) = (run?.CurrentStep ?? -1, false);
        }
        else
        {
            // Info cannot be null here when effectiveTotalLevels is, as that pair took the branch
            // above.
            int total = effectiveTotalLevels ?? data.Info!.TotalLevels;
            // With 5 levels and CurrentStep 5, step becomes 4 and last true. Without a run they
            // are -1 and false.
            step = run is null ? -1 : total >= 1 ? ToLiveOpsCurrentStep0Based(run, total) : run.CurrentStep;
            last = run is not null && total >= 1 && ComputeIsLastStep(run, total, step);
        }
        return new LavaQuestStepReachedEvent(StepReachedEventName, new Dictionary<string, object>
        {
            [LavaQuestLiveOpsStepReachedParameterKeys.Name] = liveOpsName,
            [LavaQuestLiveOpsStepReachedParameterKeys.TrackId] = trackId,
            [LavaQuestLiveOpsStepReachedParameterKeys.CurrentStep] = step,
            [LavaQuestLiveOpsStepReachedParameterKeys.Rewards] = BuildRewards(run),
            [LavaQuestLiveOpsStepReachedParameterKeys.IsLastStep] = last,
            [LavaQuestLiveOpsStepReachedParameterKeys.FeatureInstanceId] = featureInstanceId,
            [LavaQuestLiveOpsStepReachedParameterKeys.Tracks] = BuildTracksJson(data, trackId, step),
        }.ToList());
    }

    /// <summary>
    /// The event reports the failed step itself, while its track row shows the step before it, not
    /// below 0. CurrentStep 3 gives 3 and 2; CurrentStep 0 gives 0 in both. Unlike the other two
    /// events, no cap to the level count is applied.
    /// </summary>
    public static LavaQuestStreakBrokenEvent CreateStreakBroken(LavaQuestData data, LavaQuestRun run, string featureInstanceId, string liveOpsName, string trackId) =>
        new(StreakBrokenEventName, new Dictionary<string, object>
        {
            [LavaQuestLiveOpsStreakBrokenParameterKeys.Name] = liveOpsName,
            [LavaQuestLiveOpsStreakBrokenParameterKeys.TrackId] = trackId,
            [LavaQuestLiveOpsStreakBrokenParameterKeys.FailedAtStep] = run.CurrentStep,
            [LavaQuestLiveOpsStreakBrokenParameterKeys.ResurrectCount] = run.ResurrectCount,
            [LavaQuestLiveOpsStreakBrokenParameterKeys.FeatureInstanceId] = featureInstanceId,
            [LavaQuestLiveOpsStreakBrokenParameterKeys.Tracks] = BuildTracksJson(data, trackId, Math.Max(0, run.CurrentStep - 1)),
        }.ToList());

    public static LavaQuestStreakResurrectedEvent CreateStreakResurrected(LavaQuestData data, LavaQuestRun run, string featureInstanceId, string liveOpsName, string trackId)
    {
        // The pattern fails both for a null Info and for a level count below 1, and the step then
        // stays as it is. With 7 levels, CurrentStep 7 becomes 6 and 3 stays 3. The result serves
        // as streak length and as the track row's step.
        int step = data.Info is { TotalLevels: >= 1 } info ? Math.Min(run.CurrentStep, info.TotalLevels - 1) : run.CurrentStep;
        return new LavaQuestStreakResurrectedEvent(StreakResurrectedEventName, new Dictionary<string, object>
        {
            [LavaQuestLiveOpsStreakResurrectedParameterKeys.Name] = liveOpsName,
            [LavaQuestLiveOpsStreakResurrectedParameterKeys.TrackId] = trackId,
            [LavaQuestLiveOpsStreakResurrectedParameterKeys.FeatureInstanceId] = featureInstanceId,
            [LavaQuestLiveOpsStreakResurrectedParameterKeys.StreakLength] = step,
            [LavaQuestLiveOpsStreakResurrectedParameterKeys.ResurrectCount] = run.ResurrectCount,
            [LavaQuestLiveOpsStreakResurrectedParameterKeys.Tracks] = BuildTracksJson(data, trackId, step),
        }.ToList());
    }
}
