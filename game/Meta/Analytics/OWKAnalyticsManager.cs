/*
 * Turns game facts into analytics records, adds the player's session context and passes them to
 * the SDK. Most facts arrive through sendDevozoAnalyticsEvents or a SendCustomEvent overload,
 * which merge the context at once and give SendWhenReady an action that makes the SDK call. That
 * action runs immediately when both _initComplete and _sdkReady are set, and otherwise waits in
 * _pendingEvents. Initialize and MarkDevozoReady set one flag each and may come in either order;
 * the later one empties the queue. Pausing, quitting and destroying the manager also save the
 * running match's tracking.
 */
using System.Globalization;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Storage;
using Bastionfray.Game.Core.Castles;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Ports.Match;
using Bastionfray.Game.Core.Ports.Progression;
using Bastionfray.Game.Core.Ports.Shop;
using Bastionfray.Game.Core.Ports.Startup;
using Bastionfray.Game.Core.Progress;
using Bastionfray.Game.Core.RemoteConfig;
using Bastionfray.Game.Core.Tracking;
using Bastionfray.Game.Meta.Analytics.Events;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Meta.Startup;
using Bastionfray.Game.Meta.Startup.Sections;
using Bastionfray.Sdk.Analytics;
using Bastionfray.Sdk.Facade;
using static Bastionfray.Sdk.Facade.DevozoVezar;

namespace Bastionfray.Game.Meta.Analytics;

/// <summary>
/// The game's one entry for analytics: facts become event records that carry the player's session
/// context and go to the SDK. Every event waits until both this manager and the SDK are ready, then
/// all go out in the order they were made. The session context is handed to the SDK as session
/// parameters, only the values that changed.
/// </summary>
public sealed partial class OWKAnalyticsManager : Singleton<OWKAnalyticsManager>, IGameAnalytics, IMatchAnalytics, IProgressionAnalytics, IOfferAnalytics
{
    [Needs] readonly ServiceRef<GameDataManager> _gameDataManager = default;
    [Needs] readonly ServiceRef<ProgressManager> _progressManager = default;
    [Needs] readonly WorldState<RemoteConfigValues> _remoteConfig = default;
    [Needs] readonly ServiceRef<Core.Ports.Screens.ISeasonPassTokens> _seasonPassTokens = default;

    public const string SAVE_KEY = AnalyticsSave.SAVE_KEY;
    /// <summary>
    /// Passed along with shown offers and with custom events that have no record type. The other
    /// records are tracked without a provider list.
    /// </summary>
    public static readonly IReadOnlyList<AnalyticsProvider> DevozoOnlyProviders = [AnalyticsProvider.DevozoAnalytics];

    /// <summary>
    /// Set once by Initialize. It opens the queue only together with _sdkReady.
    /// </summary>
    bool _initComplete;
    Action? _onInitComplete;
    bool _sdkReady;
    /// <summary>
    /// Holds finished send actions, first in, first out, so a match start that was queued before
    /// its end also goes out before it.
    /// </summary>
    readonly Queue<Action> _pendingEvents = new();
    /// <summary>
    /// The context last handed to the SDK, used to find changed values. It is null until the first
    /// publish, which therefore sends each non-null value of a handled type.
    /// </summary>
    Dictionary<string, object?>? _publishedSessionContext;

    public bool AnalyticsConsent { get; set; } = true;

    /// <summary>The played matches an event records: 0 without a save or a progress manager.</summary>
    int PlayedMatches => _gameDataManager.Value?.ProgressSave is not null && _progressManager.Value is { } progress ? progress.GetPlayedMatches() : 0;

    /// <summary>
    /// Covers this manager and the game data, but not the SDK; IsSdkReady answers that separately.
    /// </summary>
    public bool IsReady => _initComplete && _gameDataManager.Value is not null;

    public bool IsSdkReady => _sdkReady;

    RemoteConfigValues RemoteConfig => _remoteConfig.Value;

    /// <summary>Events held until both readiness flags are set.</summary>
    public int PendingCount => _pendingEvents.Count;

    protected override void OnAwake()
    {
        _onInitComplete = null;
        _initComplete = false;
        // Remote values feed several context entries, so newly applied values trigger a refresh.
        // Until the SDK is ready the handler does nothing. OnDestroy removes it again.
        RemoteConfig.ValuesApplied += RefreshSessionContext;
    }

    public void Initialize()
    {
        // A second call must stop here, or the event handlers below would be subscribed twice.
        if (_initComplete) return;
        // Must be set before the flush, because FlushPendingEvents returns while this flag is
        // false.
        _initComplete = true;
        FlushPendingEvents();
        OWKEventManager.StartListening(EventName.UpdateIndicator, RefreshSessionContext);
        if (!string.IsNullOrEmpty(AdImpressionMetaToken)) AnalyticsManager.OnImpressionTrackedEvent += OnAdImpressionMeta;
        // The list is taken and cleared before it is invoked, so each listener runs once. A
        // listener that registers another one during this step gets it run at once, since
        // _initComplete is already true.
        Action? listeners = _onInitComplete;
        _onInitComplete = null;
        // One failing listener must not keep the start-up from the others.
        ActionListeners.InvokeEach(listeners, "Analytics ready listener");
    }

    /// <summary>
    /// Before Initialize the action is stored; afterwards it runs inside this call, on the caller's
    /// stack. In that second case an exception from it reaches the caller.
    /// </summary>
    public void AddOnReadyListener(Action? action)
    {
        if (action is null) return;
        if (_initComplete) action();
        else _onInitComplete += action;
    }

    public void MarkDevozoReady()
    {
        // Set before the flush for the same reason as the flag in Initialize. If Initialize has
        // not run yet, the events stay queued until it does.
        _sdkReady = true;
        FlushPendingEvents();
    }

    /// <summary>
    /// Also serves as the handler for indicator updates and applied remote values, so it can run
    /// often; publishing compares with the last context and sends just the differences.
    /// </summary>
    public void RefreshSessionContext()
    {
        if (_sdkReady) PublishSessionContext(ReadSessionContext());
    }

    void FlushPendingEvents()
    {
        if (!_sdkReady || !_initComplete) return;
        // The session parameters go out before the queued events, so the SDK already has the
        // current context when the first of them arrives.
        RefreshSessionContext();
        while (_pendingEvents.TryDequeue(out Action? action)) Dispatch(action);
    }

    static void Dispatch(Action action)
    {
        // An event that throws is logged and lost, not queued again. Catching here keeps one bad
        // event from stopping the flush loop or breaking the game code that sent it.
        try { action(); }
        catch (Exception e) { Log.Warning("Could not dispatch analytics event: " + e.Message); }
    }

    /// <summary>
    /// When both flags are set the action runs synchronously. Otherwise it runs later, so it should
    /// capture values that must not change and read late those that should be current.
    /// </summary>
    public void SendWhenReady(Action action)
    {
        if (_initComplete && _sdkReady) Dispatch(action);
        else _pendingEvents.Enqueue(action);
    }

    // ---- session context ------------------------------------------------------------------------

    /// <summary>The player's session context, read from the save now; none without a save.</summary>
    public Dictionary<string, object?>? ReadSessionContext()
    {
        // Each call builds a new dictionary, so callers can keep the result as a snapshot. Missing
        // save lists are treated as empty below.
        if (_gameDataManager.Value?.ProgressSave is not { PlayerInfo: { } player } save) return null;
        List<HeroSave> heroes = save.HeroSaves ?? [];
        // Equipped means the hero type stands in some hero slot; the set makes the lookups below
        // cheap and ignores repeats.
        var equipped = new HashSet<Core.Types.HeroType>((save.HeroSlotData ?? []).Select(s => s.HeroType));
        // Level 1 is the lowest unlocked level. Heroes at 0 are left out so they don't pull the
        // average down: levels 0, 3 and 5 average 4.
        int[] unlocked = [.. heroes.Where(h => h.Level >= 1).Select(h => h.Level)];
        int[] unlockedEquipped = [.. heroes.Where(h => h.Level >= 1 && equipped.Contains(h.HeroType)).Select(h => h.Level)];
        // Sum of the levels of built castle slots plus ten times the levels of equipped heroes.
        // Built slots at 2 and 3 with equipped heroes at 4 and 1 give 5 + 10 * 5 = 55. Slots still
        // waiting for their first build do not count.
        int castle = (save.CastleSlots ?? []).Where(c => c.IsPlaced && !c.IsPendingInitialBuild).Sum(c => c.Level)
            + 10 * heroes.Where(h => equipped.Contains(h.HeroType)).Sum(h => h.Level);
        // Some entries are derived. The trophy maximum is raised to the current count if the saved
        // one lags: 900 now and 850 saved give 900. The forge pass level is one above the unlocked
        // rewards, so 3 rewards give 4, and no pass gives 1. Spell version 0 is reported as "P1".
        // The averages are 0 without unlocked heroes, because averaging an empty array would
        // throw.
        return new Dictionary<string, object?>(StringComparer.Ordinal)
        {
            ["league"] = player.PlayerLevel,
            ["maxarenaindex"] = player.PlayerLevel,
            ["current_trophies"] = player.VictoryPoints,
            ["max_trophies"] = Math.Max(player.VictoryPoints, player.MaxTrophies),
            ["castle_power"] = castle,
            ["units_avg_level"] = unlocked.Length == 0 ? 0f : (float)unlocked.Average(),
            ["equipped_units_avg_level"] = unlockedEquipped.Length == 0 ? 0f : (float)unlockedEquipped.Average(),
            ["season_pass_tier"] = _seasonPassTokens.Value?.AnalyticsTier ?? 0,
            ["forge_pass_level"] = save.ForgePass is { } pass ? pass.UnlockedRewards + 1 : 1,
            ["balancing_version"] = RemoteConfig.GetBalancingVersion(),
            ["progression"] = string.Format(CultureInfo.InvariantCulture, "P{0}", RemoteConfig.GetSpellVersion() + 1),
            ["spells_enabled"] = RemoteConfig.IsSpellFeatureActiv(),
            ["timers_enabled"] = RemoteConfig.IsBuildingFeatureActiv(),
            ["low_tier_device"] = RemoteConfig.IsLowTierDevice,
        };
    }

    /// <summary>Hands the SDK the values that changed since the last time.</summary>
    public void PublishSessionContext(Dictionary<string, object?>? context)
    {
        // Returning before the SDK is ready leaves _publishedSessionContext untouched, so nothing
        // is marked as sent that was not.
        if (context is null || !_sdkReady) return;
        foreach ((string key, object? value) in context)
        {
            if (value is null) continue;
            // Equals compares the boxed values by type and content, so int 3 and float 3 count as
            // different, while two equal strings do not.
            if (_publishedSessionContext is not null && _publishedSessionContext.TryGetValue(key, out object? was) && Equals(was, value)) continue;
            // The cases unbox the value so that the matching SDK overload is called. A context
            // entry of a further type needs its own case here to be sent.
            switch (value)
            {
                case int i: AddMorvSessionContextParameter(key, i); break;
                case float f: AddMorvSessionContextParameter(key, f); break;
                case string s: AddMorvSessionContextParameter(key, s); break;
                case bool b: AddMorvSessionContextParameter(key, b); break;
            }
        }
        // Stored after the loop, so if a call throws, the next publish compares with the old
        // context again. The dictionary is kept by reference and must not be changed by the caller
        // afterwards.
        _publishedSessionContext = context;
    }

    // ---- sending --------------------------------------------------------------------------------

    internal void sendDevozoAnalyticsEvents(Devozo_Base_Event? analyticsEvent)
    {
        if (analyticsEvent is null) return;
        // With the building feature off, timer records are dropped here, whichever method made
        // them.
        if (analyticsEvent is Timer_ZqEvent && !RemoteConfig.IsBuildingFeatureActiv()) return;
        // Has to run before dataTable is read and the context is merged in.
        analyticsEvent.SetParameters();
        Dictionary<string, object?> data = analyticsEvent.dataTable;
        MatchEndReason? endReason = null;
        if (analyticsEvent is Gameplay_Start_ZqEvent)
        {
            data["match_index"] = analyticsEvent.played_matches;
            // The end reason is copied now, so a queued end event does not depend on what happens
            // to the match object later.
            if (analyticsEvent is Gameplay_End_ZqEvent { Match: { } ended }) endReason = ended.EndReason;
        }
        // The context is read when the event is made, so a queued event keeps the player's state
        // of that moment. TryAdd lets the event's own value win when both have the same key.
        Dictionary<string, object?>? context = ReadSessionContext();
        if (context is not null)
            foreach ((string key, object? value) in context) data.TryAdd(key, value);
        PublishSessionContext(context);
        // Must be noted here: by the time the action runs both flags are set, and the start route
        // could no longer tell that it had waited.
        bool queued = !_sdkReady || !_initComplete;
        string name = analyticsEvent.eventName;
        string level = analyticsEvent.played_matches.ToString(CultureInfo.InvariantCulture);
        // The first matching arm wins. The check above treats an end record as a start record too,
        // so the end arm has to stay before the start arm.
        SendWhenReady(analyticsEvent switch
        {
            Gameplay_End_ZqEvent end => () => RouteGameplayEnd(end, level, endReason, data),
            Gameplay_Start_ZqEvent start => () => RouteGameplayStart(start, level, data, queued),
            ItemTransaction_ZqEvent transaction => () => RouteTransaction(transaction, context),
            Offer_Shown_ZqEvent => () => TrackCustomEventWithContext(name, data, "custom", DevozoOnlyProviders),
            _ => () => TrackCustomEventWithContext(name, data),
        });
    }

    void RouteGameplayStart(Gameplay_Start_ZqEvent start, string level, Dictionary<string, object?> data, bool queued)
    {
        // The round id is read before and after the start call to see whether the SDK opened a new
        // round.
        string? before = AnalyticsStorageHelper.Instance.GetGameRoundId();
        OnGameStarted(new GameStartedParameters { level = level, eventContextProperties = data });
        string? after = AnalyticsStorageHelper.Instance.GetGameRoundId();
        // An unchanged id belongs to an earlier round, so it is not written to this match.
        if (start.Match is not { } match || after == before) return;
        match.DevozoRoundId = after;
        // A queued start gets its round id long after the match was set up, so the tracking is
        // saved again here. The reference check skips this when the tracking has moved on to
        // another match.
        if (queued && _progressManager.Value?.GetLevelTracking() is { } tracking && ReferenceEquals(tracking.Match, match)) SaveMatchTracking(tracking);
    }

    static void RouteGameplayEnd(Gameplay_End_ZqEvent end, string level, MatchEndReason? endReason, Dictionary<string, object?> data)
    {
        // A recovered match has to be restored in the SDK with its stored round id before its end
        // is reported.
        if (end.Recovered) RestoreGameStarted(level, end.Match?.AnalyticsRoundId);
        OnGameFinished(new GameFinishedParameters
        {
            level = level,
            status = end.hasWon,
            score = end.hasWon ? 1f : 0f,
            gameEndReason = endReason,
            eventContextProperties = data,
        });
    }

    static void RouteTransaction(ItemTransaction_ZqEvent transaction, Dictionary<string, object?>? context)
    {
        // Transactions go out through their own parameters and not through the merged data, so the
        // context is added again here. The parameters are built when the action runs, so the
        // record must stay unchanged after it is handed over.
        ItemTransactionParameters parameters = transaction.GetTransactionParameters();
        if (context is not null)
            foreach ((string key, object? value) in context) parameters.eventContextProperties.TryAdd(key, value);
        OnItemTransaction(parameters);
    }

    /// <summary>A custom event with the caller's parameters; with a match, its round and index win over the caller's.</summary>
    internal void SendCustomEvent(string eventName, Dictionary<string, object?> data, MatchAnalyticsData? match)
    {
        // The context is added to the dictionary passed in, and that same dictionary is kept until
        // the event goes out. The caller should hand it over and not use it again.
        Dictionary<string, object?>? context = ReadSessionContext();
        PublishSessionContext(context);
        if (context is not null)
            foreach ((string key, object? value) in context) data.TryAdd(key, value);
        SendWhenReady(() =>
        {
            // The match is read when the action runs, not when it is queued, so a round id filled
            // in meanwhile is used.
            if (match is not null)
            {
                data["match_id"] = match.AnalyticsRoundId;
                data["match_index"] = match.Level;
            }
            TrackCustomEventWithContext(eventName, data, "custom", DevozoOnlyProviders);
        });
    }

    /// <summary>The progression's facts: the ones with a record of their own are sent as that record, the rest as custom events.</summary>
    public void SendCustomEvent(string eventName, Dictionary<string, object?> data)
    {
        if (RecordOf(eventName, data) is { } record) sendDevozoAnalyticsEvents(record);
        else SendCustomEvent(eventName, data, null);
    }

    /// <summary>
    /// Returns null for names without a record, which sends them on as custom events. For the
    /// others just the keys named here reach the record, so a new value in data must also be added
    /// here. Note that the castle level is read from "slot_level", not "level".
    /// </summary>
    Devozo_Base_Event? RecordOf(string name, Dictionary<string, object?> data) => name switch
    {
        AnalyticsZarnkKeyTable.Event_UpgradeHero => new UpgradeHero_ZqEvent(name, PlayedMatches)
        {
            card_category = Text(data, "card_category"), card_name = Text(data, "card_name"), card_rarity = Text(data, "card_rarity"),
            new_level = Number(data, "new_level"), next_upgrade_coins = Number(data, "next_upgrade_coins"), next_upgrade_cards = Number(data, "next_upgrade_cards"),
        },
        AnalyticsZarnkKeyTable.Event_UpgradeCastle => new UpgradeCastle_ZqEvent(name, PlayedMatches)
        {
            slot = Number(data, "slot"), layer = Number(data, "layer"), level = Number(data, "slot_level"),
        },
        AnalyticsZarnkKeyTable.Event_Card_Collection => new CardCollection_ZqEvent(name, PlayedMatches)
        {
            avg_available_card_levels = data.GetValueOrDefault("avg_available_card_levels") is float f ? f : 0f,
            total_unlocked_cards = Number(data, "total_unlocked_cards"),
            cards = data.GetValueOrDefault("cards") is IEnumerable<CardInfo> cards ? [.. cards] : [],
        },
        AnalyticsZarnkKeyTable.Event_timer_started or AnalyticsZarnkKeyTable.Event_timer_skip_prompt_seen
            or AnalyticsZarnkKeyTable.Event_timer_skipped or AnalyticsZarnkKeyTable.Event_timer_completed => new Timer_ZqEvent(name, PlayedMatches)
        {
            timer_type = Text(data, "timer_type"), skip_method = Text(data, "skip_method"), completion_method = Text(data, "completion_method"),
            duration_seconds = Optional(data, "duration_seconds"), target_level = Optional(data, "target_level"),
            remaining_seconds = Optional(data, "remaining_seconds"), gem_cost = Optional(data, "gem_cost"),
            seconds_removed = Optional(data, "seconds_removed"), remaining_seconds_after = Optional(data, "remaining_seconds_after"),
            gems_spent = Optional(data, "gems_spent"),
            rv_available = data.GetValueOrDefault("rv_available") as bool?, rv_used = data.GetValueOrDefault("rv_used") as bool?,
        },
        _ => null,
    };

    /// <summary>
    /// Gives null for a missing key or a value that is not an int, so the record can tell "not
    /// given" from 0.
    /// </summary>
    static int? Optional(Dictionary<string, object?> data, string key) => data.GetValueOrDefault(key) as int?;

    static string? Text(Dictionary<string, object?> data, string key) => data.GetValueOrDefault(key) as string;

    /// <summary>
    /// Gives 0 for a missing key or a value that is not a boxed int; a long 5 also becomes 0.
    /// </summary>
    static int Number(Dictionary<string, object?> data, string key) => data.GetValueOrDefault(key) is int i ? i : 0;

    /// <summary>
    /// Copies the data first, because the context and the match keys are written into the
    /// dictionary and the caller's own must stay as it was.
    /// </summary>
    void IMatchAnalytics.SendCustomEvent(string name, IReadOnlyDictionary<string, object?> data, MatchAnalyticsData match) =>
        SendCustomEvent(name, new Dictionary<string, object?>(data, StringComparer.Ordinal), match);

    public void SendCardUnlock(string category, string name, string? rarity, string source) =>
        sendDevozoAnalyticsEvents(new UnlockHero_ZqEvent(AnalyticsZarnkKeyTable.Event_UnlockHero, PlayedMatches) { card_category = category, card_name = name, card_rarity = rarity, source = source });

    /// <summary>A timer record of a castle cell: "build" while it waits for its first build, else "upgrade".</summary>
    public Timer_ZqEvent CreateTimerEvent(string eventName, CastleSlotSaveData cell) =>
        new(eventName, PlayedMatches) { timer_type = cell.IsPendingInitialBuild ? "build" : "upgrade" };

    /// <summary>
    /// The timer type is taken from the cell's state during this call, so report a first build
    /// before its pending flag is cleared, or it is sent as "upgrade".
    /// </summary>
    public void SendCastleTimer(string eventName, CastleSlotSaveData cell, int? durationSeconds, int? targetLevel, string? completionMethod, bool? rvUsed)
    {
        Timer_ZqEvent timer = CreateTimerEvent(eventName, cell);
        timer.duration_seconds = durationSeconds;
        timer.target_level = targetLevel;
        timer.completion_method = completionMethod;
        timer.rv_used = rvUsed;
        sendDevozoAnalyticsEvents(timer);
    }

    // ---- life cycle -------------------------------------------------------------------------------

    protected override void OnApplicationPause(bool paused)
    {
        // Acts on going into pause, not on coming back, and not while the game data manager is
        // missing or has the pause handling disabled.
        if (!paused || _gameDataManager.Value is not { SetPauseFunctionDisable: false }) return;
        SaveActiveMatchTracking();
        FlushMatchCheckpoint();
    }

    protected override void OnApplicationQuit()
    {
        SaveActiveMatchTracking();
        FlushMatchCheckpoint();
    }

    protected override void OnDestroy()
    {
        // Undoes the subscription from OnAwake, so the remote values do not keep calling a
        // destroyed manager.
        RemoteConfig.ValuesApplied -= RefreshSessionContext;
        if (!string.IsNullOrEmpty(AdImpressionMetaToken)) AnalyticsManager.OnImpressionTrackedEvent -= OnAdImpressionMeta;
        // A duplicate instance skips this part, so it neither stops the indicator listener nor
        // saves the match on behalf of the real instance.
        if (!IsDuplicate)
        {
            OWKEventManager.StopListening(EventName.UpdateIndicator, RefreshSessionContext);
            SaveActiveMatchTracking();
            FlushMatchCheckpoint();
        }
        base.OnDestroy();
    }
}
