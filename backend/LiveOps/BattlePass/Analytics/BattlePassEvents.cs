/*
 * Defines the contracts and data shapes through which the battle pass reports analytics. A tracker
 * receives either an impression or a reached step through an event interface, and each event can
 * hand out its parameters as a read-only dictionary. The step event takes its parameters once, in
 * its constructor, and copies them into a private ordered view, so later changes to the source
 * collection don't reach it.
 */
namespace Bastionfray.Backend.LiveOps.BattlePass.Analytics;

public static class BattlePassLiveOpsStepReachedParameterKeys
{
    public const string Name = "name";
    public const string TrackId = "track_id";
    public const string CurrentStep = "current_step";
    public const string CompletedRewards = "completed_rewards";
    public const string Rewards = "rewards";
    public const string Balance = "balance";
    public const string IsLastStep = "is_last_step";
    public const string IsTrackPayer = "is_track_payer";
    public const string FeatureInstanceId = "feature_instance_id";
    public const string Tracks = "tracks";
}

public interface IBattlePassLiveOpsStepReachedBattlePassEvent
{
    string EventName { get; }

    IReadOnlyDictionary<string, object> ToLiveOpsStepReachedParameters();
}

/// <summary>"live_ops_step_reached_battlepass": a read-only copy of its parameters, in insertion order.</summary>
public sealed class BattlePassStepReachedEvent : IBattlePassLiveOpsStepReachedBattlePassEvent
{
    public const string Name = "live_ops_step_reached_battlepass";

    readonly IReadOnlyDictionary<string, object> _parameters;

    /// <summary>
    /// The copy is shallow: keys and order are fixed here, but a mutable value object stays shared
    /// with the caller. The event name is stored as given, without falling back to Name.
    /// </summary>
    public BattlePassStepReachedEvent(string eventName, IEnumerable<KeyValuePair<string, object>> parameters)
    {
        EventName = eventName;
        var copy = new OrderedDictionaryView();
        foreach (var (key, value) in parameters) copy.Add(key, value);
        _parameters = copy;
    }

    public string EventName { get; }

    public IReadOnlyDictionary<string, object> ToLiveOpsStepReachedParameters() => _parameters;

    /// <summary>
    /// The base class wraps the same dictionary that _inner refers to, so entries added through
    /// _inner show up in the read-only view, which callers see only as IReadOnlyDictionary.
    /// </summary>
    sealed class OrderedDictionaryView : System.Collections.ObjectModel.ReadOnlyDictionary<string, object>
    {
        readonly System.Collections.Generic.OrderedDictionary<string, object> _inner;

        public OrderedDictionaryView() : this(new System.Collections.Generic.OrderedDictionary<string, object>(StringComparer.Ordinal))
        {
        }

        OrderedDictionaryView(System.Collections.Generic.OrderedDictionary<string, object> inner) : base(inner) => _inner = inner;

        /// <summary>
        /// Assigning through the indexer lets a repeated key overwrite instead of throw: a=1, b=2,
        /// a=3 gives a=3, b=2, with a still first.
        /// </summary>
        public void Add(string key, object value) => _inner[key] = value;
    }
}

/// <summary>An analytics sink of the battle pass's events, registered by a host.</summary>
public interface IBattlePassEventTracker
{
    void OnBattlePassImpression(IBattlePassImpressionEvent impression);

    void OnLiveOpsStepReachedBattlePass(IBattlePassLiveOpsStepReachedBattlePassEvent stepReached);
}

public interface IBattlePassImpressionEvent
{
    string EventName { get; }
    string Name { get; }
    string Placement { get; }
    string ImpressionTriggerType { get; }
    bool IsTrackPayer { get; }
    string FeatureInstanceId { get; }
    string TracksJson { get; }
    IReadOnlyDictionary<string, string> Attributes { get; }
    IReadOnlyDictionary<string, object> ToLiveOpsImpressionParameters();
}
