/*
 * Reports that the quest was shown, with the state of one container at that moment. Both public
 * overloads hand a callback to the shared target helper, which finds the service, the container
 * and its snapshot, and then runs the private Track. Track cleans the caller's texts, fills in
 * defaults where there is no run or instance id, and gives one finished event to the registry. The
 * event carries its values twice, as typed properties and as string attributes, and can also list
 * a shorter set of parameters.
 */
using System.Collections.ObjectModel;
using System.Globalization;
using Bastionfray.Backend.Core.Registry;
using Bastionfray.Backend.Core.Tracking;
using Bastionfray.Backend.LiveOps.LavaQuest.Handler;
using Bastionfray.Backend.LiveOps.LavaQuest.Model;
using Bastionfray.Backend.LiveOps.LavaQuest.Service;

namespace Bastionfray.Backend.LiveOps.LavaQuest.Analytics;

/// <summary>
/// The first five keys are used in both the attributes and the live ops parameters; the six from
/// container_id on appear in the attributes alone. The texts are the reported names, so changing
/// one changes the output for whoever reads it.
/// </summary>
public static class LavaQuestImpressionParameterKeys
{
    public const string Name = "name";
    public const string ImpressionTriggerType = "impression_trigger_type";
    public const string Placement = "placement";
    public const string FeatureInstanceId = "feature_instance_id";
    public const string Tracks = "tracks";
    public const string ContainerId = "container_id";
    public const string StartedCount = "started_count";
    public const string RunState = "run_state";
    public const string CurrentStep = "current_step";
    public const string CurrentSurvivors = "current_survivors";
    public const string ResurrectCount = "resurrect_count";
}

public interface ILavaQuestImpressionEvent
{
    string EventName { get; }
    string Name { get; }
    string Placement { get; }
    string ImpressionTriggerType { get; }
    string FeatureInstanceId { get; }
    string TracksJson { get; }
    string ContainerId { get; }
    int StartedCount { get; }
    LavaQuestRunState RunState { get; }
    int CurrentStep { get; }
    int CurrentSurvivors { get; }
    int ResurrectCount { get; }
    /// <summary>
    /// Holds all eleven values as strings, while the parameter method below returns just the five
    /// shared ones.
    /// </summary>
    IReadOnlyDictionary<string, string> Attributes { get; }
    IReadOnlyDictionary<string, object> ToLiveOpsImpressionParameters();
}

/// <summary>"live_ops_impression_lava_quest": the quest was shown. Its tracks JSON is always an array.</summary>
public sealed class LavaQuestImpressionEvent : LiveOpsImpressionEvent, ILavaQuestImpressionEvent
{
    public const string EmptyTracksJson = "[]";

    /// <summary>
    /// The shared values go to the base class, which also gets this type's name and the quest's log
    /// category. The six quest values are stored as given, without a check, so the caller must have
    /// settled its defaults first.
    /// </summary>
    public LavaQuestImpressionEvent(string eventName, string name, string placement, string impressionTriggerType, string featureInstanceId, string? tracksJson,
        string containerId, int startedCount, LavaQuestRunState runState, int currentStep, int currentSurvivors, int resurrectCount, IReadOnlyDictionary<string, string>? attributes)
        : base(eventName, name, placement, impressionTriggerType, featureInstanceId, tracksJson, attributes, nameof(LavaQuestImpressionEvent), LavaQuestLogger.Service)
    {
        ContainerId = containerId;
        StartedCount = startedCount;
        RunState = runState;
        CurrentStep = currentStep;
        CurrentSurvivors = currentSurvivors;
        ResurrectCount = resurrectCount;
    }

    public string ContainerId { get; }
    public int StartedCount { get; }
    public LavaQuestRunState RunState { get; }
    public int CurrentStep { get; }
    public int CurrentSurvivors { get; }
    public int ResurrectCount { get; }

    /// <summary>
    /// Builds a new dictionary on each call, in the order written here, and wraps it so the
    /// receiver can't change it. Container and run values are left out on purpose of the shared
    /// format; read them from the typed properties or the attributes.
    /// </summary>
    public override IReadOnlyDictionary<string, object> ToLiveOpsImpressionParameters() => new ReadOnlyDictionary<string, object>(new OrderedDictionary<string, object>(StringComparer.Ordinal)
    {
        [LavaQuestImpressionParameterKeys.Name] = Name,
        [LavaQuestImpressionParameterKeys.ImpressionTriggerType] = ImpressionTriggerType,
        [LavaQuestImpressionParameterKeys.Placement] = Placement,
        [LavaQuestImpressionParameterKeys.FeatureInstanceId] = FeatureInstanceId,
        [LavaQuestImpressionParameterKeys.Tracks] = TracksJson,
    });
}

public interface ILavaQuestImpressionApi
{
    /// <summary>
    /// For the case where no container is named. Two string arguments bind here, so a call with
    /// ("a", "b") reports placement "a" and trigger "b"; a container id needs the overload with
    /// three.
    /// </summary>
    void TrackLavaQuestImpression(string? placement, string? impressionTriggerType);

    void TrackLavaQuestImpression(string? containerId, string? placement, string? impressionTriggerType);
}

/// <summary>Builds "live_ops_impression_lava_quest" from one bound container's snapshot; every reason to skip is a warning, never an exception.</summary>
public sealed class LavaQuestImpressionApi : ILavaQuestImpressionApi
{
    public const string LiveOpsImpressionEventName = "live_ops_impression_lava_quest";
    public const string AnalyticsNameLavaQuest = "lava_quest";

    readonly LavaQuestTrackerRegistry _registry;
    readonly ILavaQuestFeatureInstanceAssociationCache _featureInstanceCache;
    /// <summary>
    /// Does the lookup for both overloads, so Track runs with a container and a snapshot already in
    /// hand.
    /// </summary>
    readonly LiveOpsImpressionTargets<ILavaQuestService, ILavaQuestContainer, LavaQuestData> _targets;

    /// <summary>
    /// The registry and the cache are required and throw at once when null. The resolver is
    /// optional: without it the service is looked up in the global service table, and a failed
    /// lookup gives null instead of an exception.
    /// </summary>
    public LavaQuestImpressionApi(LavaQuestTrackerRegistry registry, ILavaQuestFeatureInstanceAssociationCache featureInstanceCache, Func<ILavaQuestService?>? resolveLavaQuestService = null)
    {
        _registry = registry ?? throw new ArgumentNullException(nameof(registry));
        _featureInstanceCache = featureInstanceCache ?? throw new ArgumentNullException(nameof(featureInstanceCache));
        // These delegates are the steps of the lookup: get the service, list its containers, find
        // one by id, read its snapshot. A container that isn't initialised yields null in place of
        // its data, and the last delegate writes the helper's messages as warnings.
        _targets = new("TrackLavaQuestImpression", "TrackLavaQuestImpression", nameof(ILavaQuestService),
            resolveLavaQuestService ?? (() => DevozoVezarServices.TryGet(out ILavaQuestService? service) ? service : null), service => service.Containers,
            (service, id) => service.GetContainer(id),
            container => container.IsInitialized ? container.CurrentData : null, (_, line) => LavaQuestLogger.Service.Warn(line));
    }

    public void TrackLavaQuestImpression(string? placement, string? impressionTriggerType) =>
        _targets.WithOnly((_, container, data) => Track(container, data, placement, impressionTriggerType));

    public void TrackLavaQuestImpression(string? containerId, string? placement, string? impressionTriggerType) =>
        _targets.WithNamed(containerId, (_, container, data) => Track(container, data, placement, impressionTriggerType));

    void Track(ILavaQuestContainer container, LavaQuestData data, string? placement, string? impressionTriggerType)
    {
        // A missing entry and a blank one are treated alike: a cached id of "  " is replaced by
        // the default instance id, so the event still goes out.
        string instanceId = _featureInstanceCache.TryGetInstanceId(container.ContainerId, out string? found) && !string.IsNullOrWhiteSpace(found)
            ? found! : ImpressionSanitizer.DefaultFeatureInstanceId;
        // May be null when the container has no run; the event is still sent, with the fallbacks
        // below.
        LavaQuestRun? run = data.Run;
        string sanitisedPlacement = ImpressionSanitizer.SanitizePlacement(placement);
        // The sanitiser reports through the callback, which puts the method's name in front so the
        // warning can be traced to this call.
        string trigger = ImpressionSanitizer.SanitizeImpressionTriggerType(impressionTriggerType, m => LavaQuestLogger.Service.Warn("TrackLavaQuestImpression: " + m));
        string tracks = LavaQuestPayloadBuilder.BuildImpressionTracksJson(data);
        // Without a run the state is Unspecified and the three counts are 0. A current_step of 0
        // therefore doesn't show by itself whether a run stands on step 0 or there is none.
        LavaQuestRunState state = run?.State ?? LavaQuestRunState.Unspecified;
        int step = run?.CurrentStep ?? 0, survivors = run?.CurrentSurvivors ?? 0, resurrects = run?.ResurrectCount ?? 0;
        // Numbers are written with the invariant culture, so the server's locale can't alter them.
        // The run state is written as its enum member's name, which means renaming a member
        // changes the reported value.
        var attributes = new OrderedDictionary<string, string>(StringComparer.Ordinal)
        {
            [LavaQuestImpressionParameterKeys.Name] = AnalyticsNameLavaQuest,
            [LavaQuestImpressionParameterKeys.ImpressionTriggerType] = trigger,
            [LavaQuestImpressionParameterKeys.Placement] = sanitisedPlacement,
            [LavaQuestImpressionParameterKeys.FeatureInstanceId] = instanceId,
            [LavaQuestImpressionParameterKeys.Tracks] = tracks,
            [LavaQuestImpressionParameterKeys.ContainerId] = container.ContainerId,
            [LavaQuestImpressionParameterKeys.StartedCount] = data.StartedCount.ToString(CultureInfo.InvariantCulture),
            [LavaQuestImpressionParameterKeys.RunState] = state.ToString(),
            [LavaQuestImpressionParameterKeys.CurrentStep] = step.ToString(CultureInfo.InvariantCulture),
            [LavaQuestImpressionParameterKeys.CurrentSurvivors] = survivors.ToString(CultureInfo.InvariantCulture),
            [LavaQuestImpressionParameterKeys.ResurrectCount] = resurrects.ToString(CultureInfo.InvariantCulture),
        };
        // The same locals feed the typed values and the attributes, so both views of the event
        // agree. The attributes are wrapped read-only, and nothing here keeps the inner
        // dictionary.
        _registry.NotifyImpression(new LavaQuestImpressionEvent(LiveOpsImpressionEventName, AnalyticsNameLavaQuest, sanitisedPlacement, trigger, instanceId, tracks,
            container.ContainerId, data.StartedCount, state, step, survivors, resurrects, new ReadOnlyDictionary<string, string>(attributes)));
    }
}
