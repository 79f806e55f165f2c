/*
 * Runs one match from start to teardown and keeps its flags, session id and rewards for code that
 * reads them through the registered interfaces. StartLevel resets the state and starts
 * MatchStartRoutine, which waits for the castles, prepares them and raises GameReady; StartTurn, a
 * separate call, then starts the clock and the turns. CheckWinLoseConditions or EndByHeroesDown
 * sets _gameOver and passes the end to the turn manager. RecordMatchOutcome and KeepResult store
 * the outcome and hold the end event, which LeaveMode sends at the latest. Team 0 is the player
 * and team 1 the opponent.
 */
using System.Collections;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Hosting;
using Bastionfray.Engine.Routines;
using Bastionfray.Engine.Storage;
using Bastionfray.Engine.Timing;
using Bastionfray.Game.Battle.Ai;
using Bastionfray.Game.Battle.Combat.Units;
using Bastionfray.Game.Battle.Match.Castle;
using Bastionfray.Game.Battle.Match.Ports;
using Bastionfray.Game.Battle.Match.Turns;
using Bastionfray.Game.Battle.Presentation.Audio;
using Bastionfray.Game.Battle.Presentation.Cameras;
using Bastionfray.Game.Core.Balancing;
using Bastionfray.Game.Core.Castles;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Ports.League;
using Bastionfray.Game.Core.Ports.Match;
using Bastionfray.Game.Core.Ports.Options;
using Bastionfray.Game.Core.Ports.Progression;
using Bastionfray.Game.Core.Ports.Screens;
using Bastionfray.Game.Core.Ports.Startup;
using Bastionfray.Game.Core.Tracking;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Battle.Match.Setup;

/// <summary>
/// The scene's match controller: <see cref="StartLevel"/> builds both castles with their heroes and
/// prepares every per-team system, <see cref="StartTurn"/> hands over to the turn machine,
/// <see cref="CheckWinLoseConditions"/> ends the match when a castle or a side's heroes are gone, and
/// <see cref="LeaveMode"/> tears it down. Around these it keeps the match's analytics record.
/// </summary>
public sealed partial class ModeManager : Singleton<ModeManager>, IMatchFlow, IModeFlow, IMatchTelemetry, IMatchManager, IFinishedMatch
{
    [Needs] readonly ServiceRef<TurnManager> _turnManager = default;
    [Needs] readonly ServiceRef<IMatchAnalytics> _matchAnalytics = default;
    [Needs] readonly ServiceRef<IMatchEffects> _matchEffects = default;
    [Needs] readonly ServiceRef<ISeasonPassTokens> _seasonPassTokens = default;
    [Needs] readonly ServiceRef<IMatchHud> _matchHud = default;
    [Needs] readonly ServiceRef<IMatchTutorial> _matchTutorial = default;
    [Needs] readonly ServiceRef<CameraBehavior> _cameraBehavior = default;
    [Needs] readonly ServiceRef<CastleSpawnManager> _castleSpawnManager = default;
    [Needs] readonly ServiceRef<BalancingDataHandler> _balancingDataHandler = default;
    [Needs] readonly ServiceRef<UltimateSwitch> _ultimateSwitch = default;
    [Needs] readonly ServiceRef<IMatchBooking> _booking = default;

    public const bool USE_NEW_CASTLE_EDIT = true;
    public const bool USE_STRUCTURE_DAMAGE_REDIRECT = false;
    public const bool USE_CEILING_HEALTH = true;
    public const int MiddleCastleLayer = 1;
    public const float CastleCellHalfHeight = 2.5f;

    /// <summary>Ultimates may be used in matches: the world's switch is on (nothing in the game turns it on).</summary>
    public bool USE_ULTIMATE => _ultimateSwitch.Value?.On == true;

    public string MatchSessionId = Guid.NewGuid().ToString("N");
    public string? SeasonPassMatchOwnerId;
    public bool useSeasonPass = true;
    public CastleSpawnManager? castleSpawnManager;
    public TurnManager? turnManager;
    public bool HasWon;
    public bool HasLooseLastGame;
    public RessourceInfo? PreGainRessources;
    public RessourceInfo? GainedRessources;

    bool IModeFlow.HasWon => HasWon;
    RessourceInfo? IModeFlow.GainedRessources => GainedRessources;

    string IFinishedMatch.MatchSessionId => MatchSessionId;
    string? IFinishedMatch.SeasonPassMatchOwnerId => SeasonPassMatchOwnerId;

    /// <summary>
    /// The end event is prepared with the counters as they stand now, and StopLevelTracking sends
    /// it later. HasWon, already set by EndBy when the match was decided, is written again from the
    /// booked result.
    /// </summary>
    void IFinishedMatch.KeepResult(bool won)
    {
        HoldMatchFinish(won);
        HasWon = won;
        HasLooseLastGame = !won;
    }

    void IFinishedMatch.KeepGain(RessourceInfo heldBefore, RessourceInfo gained)
    {
        PreGainRessources = heldBefore;
        GainedRessources = gained;
    }

    /// <summary>
    /// Adds to the object KeepGain stored, which is the instance its caller passed in, so that
    /// caller sees the new sums too; without an earlier gain it starts from a fresh one.
    /// </summary>
    void IFinishedMatch.AddGain(int coins, int materials)
    {
        GainedRessources ??= new RessourceInfo();
        GainedRessources.GoldValue += coins;
        GainedRessources.MaterialValue += materials;
    }
    /// <summary>
    /// Share of the way to the castle's middle on this axis, clamped to 0..1 by
    /// MoveCannonRigTowardCastleMiddle: at 0.5 a cannon at 2 with its target at 6 goes to 4, at 0
    /// it stays, at 1 it goes the whole way.
    /// </summary>
    public float cannonRigCenteringX = 1f;
    public float cannonRigCenteringY = 1f;
    public float cannonRigCenteringZ = 1f;
    public bool useAimPositionCentering = true;
    public bool useAimViewCentering = true;
    public float ceilingHpMultiplier = 1f;
    [NoClone] public TurnAIBehavior? easyAI;
    [NoClone] public TurnAIBehavior? mediumAI;
    [NoClone] public TurnAIBehavior? advancedUI;
    [NoClone] public TurnAIBehavior? expertAI;
    public int expertAIMinArena = 6;
    /// <summary>The caller has put the opponent into the spawner's fields; <see cref="StartLevel"/> does not generate one.</summary>
    public bool UsePreparedOpponent;
    [NoClone] Routine? _loadingRoutine;
    [NoClone] Routine? _countingRoutine;
    [Needs(Optional = true), NoClone] IGameOptions? _options = null;
    [Needs(Optional = true), NoClone] IOpponentLeague? _league = null;
    bool _gameOver;

    public bool GameOver
    {
        get => _gameOver;
        set => _gameOver = value;
    }

    public bool UseSeasonPass => useSeasonPass;

    public float DamageTestMult => Turns?.DamageTestMult ?? 1f;
    public float CeilingHpMultiplier => ceilingHpMultiplier;
    public LevelTracking? LevelTracking => Progress?.LevelTracking;

    CastleSpawnManager? Spawner => castleSpawnManager ??= _castleSpawnManager.Value;
    TurnManager? Turns => turnManager ??= _turnManager.Value;
    IMatchProgress? Progress => MatchProgress.Of(World);
    IMatchAnalytics? Analytics => _matchAnalytics.Value;
    IMatchEffects? Effects => _matchEffects.Value;

    protected override void OnAwake()
    {
        // These registrations mirror the removals in OnDestroy; an interface added in one place
        // must be added in the other, or a destroyed controller stays registered.
        World.Services.Set<IMatchFlow>(this);
        World.Services.Set<IModeFlow>(this);
        World.Services.Set<IMatchTelemetry>(this);
        World.Services.Set<IMatchManager>(this);
        World.Services.Set<IFinishedMatch>(this);
    }

    protected override void OnDestroy()
    {
        World.Services.Remove<IMatchFlow>(this);
        World.Services.Remove<IModeFlow>(this);
        World.Services.Remove<IMatchTelemetry>(this);
        World.Services.Remove<IMatchManager>(this);
        World.Services.Remove<IFinishedMatch>(this);
        // StartLevelTracking subscribed to this turn manager; without the removal its event would
        // still call a destroyed controller.
        if (_countedTurns is not null) _countedTurns.OnTurnCounterChanged -= TrackFirstTurn;
        base.OnDestroy();
    }

    bool IMatchManager.IsCastleSpawnInitialised => Spawner?.IsInit ?? true;

    /// <summary>No match start routine runs.</summary>
    public bool IsLoaded => _loadingRoutine is null or { IsDone: true };

    /// <summary>Starts a match: the opponent, both castles with their heroes, every per-team system.</summary>
    public void StartLevel()
    {
        MatchSessionId = Guid.NewGuid().ToString("D");
        SeasonPassMatchOwnerId = _seasonPassTokens.Value?.PassProgressOwnerId;
        _gameOver = false;
        _outcomeDecided = false;
        // A held end event belongs to the previous match; left here, StopLevelTracking would send
        // it for the new one.
        _heldFinish = null;
        if (Spawner is not { } spawner)
        {
            Log.Error("ModeManager: no castle spawner; the match cannot start.");
            return;
        }
        if (!UsePreparedOpponent)
        {
            // A league without opponents leaves the castle empty: the match does not start.
            spawner.enemyCastleData = new CastleData { castleSlotDatas = [] };
            // The castle was emptied just before, so a generation that finds no opponent shows as
            // zero columns; the previous match's castle would otherwise pass the length test
            // below.
            spawner.GenerateEnemySetup();
            if (spawner.enemyCastleData.castleSlotDatas is not { Length: > 0 }) return;
        }
        OWKEventManager.TriggerEvent(EventName.OpenSearchOpponent);
        // The count belongs to one arena: with game_count_arena at 3 and PlayerLevel at 4, the
        // arena becomes 4 and the count starts again at 0.
        if (Progress is { Tracking: { } tracking } progress && tracking.game_count_arena != progress.PlayerLevel)
        {
            tracking.game_count_arena = progress.PlayerLevel;
            tracking.game_count_in_arena = 0;
        }
        StopRoutine(ref _loadingRoutine);
        _loadingRoutine = StartRoutine(MatchStartRoutine(spawner));
        Effects?.PlayMusicSoundLoop(AudioManager.SoundType.Music_Game);
        Effects?.PlayAmbienceSoundLoop(AudioManager.SoundType.Music_Ambience);
    }

    IEnumerator MatchStartRoutine(CastleSpawnManager spawner)
    {
        Progress?.ResetLevelTracking();
        spawner.Init();
        while (!spawner.IsInit) yield return null;
        // Health is set up before StartLevelTracking, which copies both castles' health into the
        // new record.
        spawner.PlayerCastleContainer?.GetComponent<CastleHealth>()?.Init(0);
        spawner.EnemeyCastleContainer?.GetComponent<CastleHealth>()?.Init(1);
        OWKEventManager.TriggerEvent(EventName.UpdateProgress);
        _matchHud.Value?.StartLevel();
        PrepareTeamSystems(spawner);
        // The castles are built: their objects move to the oldest generation now, not in a pause mid-match.
        Memory.Settle();
        // Stops the clock of an earlier match; StartTurn starts the new one, so the time spent
        // building castles is not counted.
        StopRoutine(ref _countingRoutine);
        // A clock a stopped tutorial left behind does not reach this match.
        if (Turns is { } turns) turns.turnDurationSeconds = _matchTutorial.Value?.TurnDurationSeconds ?? TurnManager.DefaultTurnSeconds;
        Turns?.Init(2, spawner.GetHeroSlotData(0).Count, spawner.enemyRandomList.Count, 0);
        // Cleared before GameReady is raised, so its listeners already see IsLoaded as true.
        _loadingRoutine = null;
        StartLevelTracking();
        OWKEventManager.TriggerEvent(EventName.GameReady);
    }

    /// <summary>Hands over to the turn machine, by the rules of the first matches.</summary>
    public void StartTurn()
    {
        StopRoutine(ref _countingRoutine);
        _countingRoutine = StartRoutine(MatchClock());
        if (Turns is not { } turns) return;
        turns.SkipNextEnemyTurn = false;
        int played = Progress?.PlayedMatches ?? 0;
        // The player's first match leaves ShowTrajectory as it is and skips an enemy turn, the
        // second turns the trajectory on, and later ones turn it off at every start, whatever
        // value it had.
        switch (played)
        {
            case 0:
                turns.StartTurns(0);
                turns.SkipNextEnemyTurn = true;
                break;
            case 1:
                SetShowTrajectory(true);
                turns.StartTurns(1);
                break;
            case 2:
                SetShowTrajectory(false);
                turns.StartTurns(0);
                break;
            default:
                SetShowTrajectory(false);
                turns.StartTurns(_matchTutorial.Value?.CanStartUltimateTutorial() == true ? 0 : -1);
                break;
        }
    }

    void SetShowTrajectory(bool on)
    {
        if (_options is { } options) options.ShowTrajectory = on;
    }

    IEnumerator MatchClock()
    {
        // Adds one to startTime per second, so despite its name the field counts time played. The
        // loop runs as long as there is a tracking record; StartTurn, a new match start and
        // LeaveMode stop it from outside.
        while (true)
        {
            yield return new WaitForSeconds(1f);
            if (Progress?.LevelTracking is not { } tracking) yield break;
            tracking.startTime += 1f;
        }
    }

    /// <summary>Ends the match when a castle is dead or a side's heroes are all gone.</summary>
    public void CheckWinLoseConditions()
    {
        if (_gameOver || Spawner is not { } spawner) return;
        // The order decides ties. If both castles are dead in one check the player wins, since the
        // enemy castle is tested first; if both sides are out of heroes the player loses, since
        // team 0 is tested first. A dead castle outranks dead heroes.
        if (IsCastleDead(spawner.EnemeyCastleContainer)) EndBy(true, Wincondition.CastleDestroyed, 1, EventName.CastleDestroyed);
        else if (IsCastleDead(spawner.PlayerCastleContainer)) EndBy(false, Wincondition.CastleDestroyed, 0, EventName.CastleDestroyed);
        else if (AllHeroesDead(spawner, 0)) EndBy(false, Wincondition.HerosKilled, 0, EventName.HerosDestroyed);
        else if (AllHeroesDead(spawner, 1)) EndBy(true, Wincondition.HerosKilled, 1, EventName.HerosDestroyed);
    }

    /// <summary>Ends the running match as though the heroes of <paramref name="losingTeam"/> were all down, through the
    /// decision, booking and end sequence of a played end; false, doing nothing, outside a running match.</summary>
    public bool EndByHeroesDown(int losingTeam)
    {
        if (_gameOver || Turns is not { HasStartedTurns: true }) return false;
        EndBy(losingTeam != 0, Wincondition.HerosKilled, losingTeam, EventName.HerosDestroyed);
        return true;
    }

    void EndBy(bool hasWon, Wincondition reason, int losingTeam, EventName raised)
    {
        // Set before the hand-over, so a check made while the turn manager ends the game cannot
        // end it a second time. The event goes along as a callback, with the losing team as its
        // id.
        _gameOver = true;
        HasWon = hasWon;
        Turns?.SetToEndGame(() => OWKEventManager.TriggerEventWithID(raised, losingTeam), reason, losingTeam);
    }

    /// <summary>
    /// A castle that is missing or has no CastleHealth counts as standing, so an incomplete setup
    /// does not decide the match.
    /// </summary>
    static bool IsCastleDead(CastleContainerObject? castle) => castle?.GetComponent<CastleHealth>() is { } health && health.CurrentHp <= 0f;

    /// <summary>
    /// IsAlive filters out entries that no longer exist, while m_isAlive is the hero's own state.
    /// If no entry is left the answer is false, so an empty team has not lost. With two entries
    /// left and both heroes down it is true, unless the team has a revival pending.
    /// </summary>
    static bool AllHeroesDead(CastleSpawnManager spawner, int team)
    {
        List<HeroContainer> heroes = spawner.GetHeroList(team);
        bool any = false;
        foreach (HeroContainer? hero in heroes)
        {
            if (hero is not { IsAlive: true }) continue;
            any = true;
            if (hero.m_isAlive) return false;
        }
        return any && !spawner.HasPendingHeroRevival(team);
    }

    public void EndMatchByCastleDestroyed(int losingTeam, Action onEnded)
    {
        HasWon = losingTeam != 0;
        // Without a turn manager to pass the end to, the outcome is recorded and the callback run
        // right here, the record first.
        if (Turns is { } turns) turns.SetToEndGame(onEnded, Wincondition.CastleDestroyed, losingTeam);
        else
        {
            RecordMatchOutcome(Wincondition.CastleDestroyed, losingTeam);
            onEnded();
        }
    }

    public void TrackCollapsedBuilding(int team) => Turns?.TurnStatistics?.TrackCollapsedBuilding(team);

    public void OnHeroRevived(int team, int heroIndex) => _cameraBehavior.Value?.InvalidateCamCache();

    /// <summary>Tears the match down when the player leaves it.</summary>
    public void LeaveMode()
    {
        Time.TimeScale = 1f;
        // Runs before the castles are cleared and the turns finished, because an undecided match
        // is closed as left, with the castle health and turn number of this moment. The false
        // counts when no end event is held.
        StopLevelTracking(false);
        Spawner?.ClearCastle();
        StopAllRoutines();
        _loadingRoutine = null;
        _countingRoutine = null;
        Turns?.FinishGame();
        Turns?.rotateLight(true, -1);
        Effects?.StopAmbienceSoundLoop();
    }

    /// <summary>
    /// A match not yet decided is recorded as left. UsePreparedOpponent is not reset on the way, so
    /// a prepared opponent is met again.
    /// </summary>
    public void RestartLevel(int ignored)
    {
        LeaveMode();
        StartLevel();
    }

    public void ClearLoadLevel() => RestartLevel(0);

    public void SpawnPlayerView() => Spawner?.SpawnPlayerCastleView();

    public CastleContainerObject? GetCastleContainer(int team) => Spawner?.GetCastleContainerObject(team);

    public int GetMaxAmount() => 1;

    /// <summary>The AI of each side by matches played and the player's arena.</summary>
    public TurnAIBehavior?[] GetAiBehaviors()
    {
        // Later tests override earlier ones: 10 matches in arena 2 give mediumAI, arena 4 gives
        // advancedUI even after 2 matches, and arena 6 gives expertAI if that field is set.
        // Without progress data, 0 matches and arena 1 lead to easyAI. Index 1 of the result is
        // the opponent's and is null if the chosen field was not filled.
        int played = Progress?.PlayedMatches ?? 0;
        int arena = Progress?.PlayerLevel ?? 1;
        TurnAIBehavior? opponent = easyAI;
        if (played > 5) opponent = mediumAI;
        if (arena > 3) opponent = advancedUI;
        if (expertAI is not null && arena >= expertAIMinArena) opponent = expertAI;
        return [easyAI, opponent];
    }

    void StopRoutine(ref Routine? routine)
    {
        if (routine is { IsDone: false }) routine.Stop();
        routine = null;
    }
}
