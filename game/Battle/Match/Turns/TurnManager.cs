/*
 * Holds the state of the running match (team, hero and phase on turn, turn and shot counters,
 * winner) and announces its changes as events. Init resets that state; StartTurns then hands over
 * to the opening routine, which calls back BeginMatch, StartFirstTurn and RoundStarted. The
 * helpers for opening, aiming, shot, resolution and view are built on first use and reach back
 * into this state through the explicitly implemented owner interfaces. Init has to come before
 * StartTurns, since it sets the team counts and sizes the hero roster.
 */
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Devices;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Storage;
using Bastionfray.Game.Battle.Combat.Ports;
using Bastionfray.Game.Battle.Combat.Projectiles;
using Bastionfray.Game.Battle.Combat.Units;
using Bastionfray.Game.Battle.Match.Castle;
using Bastionfray.Game.Battle.Match.Ports;
using Bastionfray.Game.Battle.Match.Setup;
using Bastionfray.Game.Battle.Presentation.Audio;
using Bastionfray.Game.Battle.Presentation.Cameras;
using Bastionfray.Game.Battle.Presentation.Effects;
using Bastionfray.Game.Core.Ports.Ai;
using Bastionfray.Game.Core.Ports.Match;
using Bastionfray.Game.Core.Ports.Startup;

namespace Bastionfray.Game.Battle.Match.Turns;

/// <summary>
/// Runs a match turn by turn: which team is on turn and with which hero, when it may aim and fire, how
/// long the match waits after a shot, when the acting team's end-of-turn effects run, and when the turn
/// passes. The match lifecycle prepares it with <see cref="Init"/> and starts it with
/// <see cref="StartTurns"/>; the cannon calls <see cref="BeginShot"/>; shots report through
/// <see cref="OnProjectileHit"/>, <see cref="DelayedSwitchRoutine"/> and <see cref="DelayedSwitchRoutineImpact"/>.
/// </summary>
public sealed partial class TurnManager : Singleton<TurnManager>, ITurnMatch, ITurnOpeningOwner, ITurnAimingOwner
{
    /// <summary>The end of the warning a side gets when every hero of it is frozen and its turn is skipped.</summary>
    public const string NoPlayableHeroesWarning = "has no playable heroes → skipping turn";

    /// <summary>
    /// The phase gates the calls from outside: BeginShot acts in Aiming and moves to ShotInFlight,
    /// the DelayedSwitch methods act in ShotInFlight, and an impact counts in ShotInFlight or
    /// Resolving.
    /// </summary>
    public enum Phase
    {
        NotStarted = 0,
        Aiming = 1,
        ShotInFlight = 2,
        Resolving = 3,
        Finished = 4,
    }

    public enum TeamControllerType
    {
        LocalHuman = 0,
        AI = 1,
        Network = 2,
    }

    public int teamCount = 2;
    public int localTeamIndex;
    public int heroesPerPlayer = 3;
    public int heroesPerEnemey = 3;
    /// <summary>
    /// Read it through ShotsPerTurn, which lifts zero or less to 1. Init sets it back to 1, so
    /// another value has to be given after Init.
    /// </summary>
    public int shotsPerTurn = 1;
    public float observerDelaySeconds = 0.35f;
    /// <summary>
    /// Used twice: as the post-hit delay of the resolution and as the time the frozen text shows
    /// (AimingTimes), so a change moves both.
    /// </summary>
    public float postHitDelaySeconds = 1.5f;
    public float maxImpactWaitSeconds = 8f;
    public float heroDeathDelayExtensionSeconds = 1.5f;
    public float maxHeroDeathDelayExtension = 3f;
    public float endTurnCheckDelaySeconds = 0.25f;
    public float whoStartsBannerDuration = 3.5f;
    /// <summary>
    /// At 3, players of level 1 and 2 start as team 0 whatever team was requested, and no
    /// who-starts banner is shown.
    /// </summary>
    public int forcePlayerBelowLevel = 3;
    /// <summary>
    /// Applies to a draw, that is a negative requested team with nobody forced: at 30, a random
    /// value below 0.3 lets team 1 start.
    /// </summary>
    public float enemyStartsChancePercent = 30f;
    /// <summary>
    /// While set, PassTurn starts a new turn without advancing to the next team; PassTurn itself
    /// leaves the flag as it is.
    /// </summary>
    public bool SkipNextEnemyTurn;
    [NoClone] public TurnStatistics? TurnStatistics;
    public float CustomSpellDelay;
    float _damageTestMult = 1f;

    /// <summary>The draws of the turn machine (who starts); the engine's shared source unless a test gives its own.</summary>
    [NoClone] public EngineRandom Random = EngineRandom.Shared;

    int _currentTeamIndex;
    int _currentHeroIndex;
    Phase _currentPhase = Phase.NotStarted;
    /// <summary>
    /// Zero-based; -1 before the first turn, so that the first CountNewTurn gives index 0 and
    /// number 1.
    /// </summary>
    int _currentTurnIndex = -1;
    int _currentTurnNumber;
    int _shotsRemaining = 1;
    int _shotsFiredThisTurn;
    /// <summary>
    /// Turned on in BeginMatch, when the opening routine runs, and off again in Init.
    /// </summary>
    bool _hasStartedTurns;
    int _winnerTeamIndex = -1;
    [NoClone] TurnOpening? _opening;
    [NoClone] TurnAiming? _aiming;

    public event Action<int>? OnTurnCounterChanged;
    /// <summary>
    /// Team, hero and phase. Raise it through RaiseOnTurnChanged, or the TurnView misses the
    /// change.
    /// </summary>
    public event Action<int, int, Phase>? OnTurnChanged;
    public event Action<int, float>? OnTurnStarted;
    public event Action<float>? OnTurnTimerChanged;
    public event Action<int, int>? OnAutoFireRequested;
    public event Action<int>? OnTurnTimedOut;
    /// <summary>A team's clock ran out and its turn passes without a shot.</summary>
    public event Action<int>? OnTurnLost;
    public event Action<int, int>? OnControlGranted;
    public event Action<int>? OnControlRevoked;
    /// <summary>
    /// Shots left, then shots per turn; the units' buffs and meters listen as well, from
    /// AttachUnitServices on.
    /// </summary>
    public event Action<int, int>? OnShotsChanged;

    public Phase CurrentPhase => _currentPhase;
    public int CurrentTeamIndex => _currentTeamIndex;
    public int CurrentHeroIndex => _currentHeroIndex;
    public int CurrentTurnIndex => _currentTurnIndex;
    public int CurrentTurnNumber => _currentTurnNumber;
    public float TurnTimeRemaining => Timer.Remaining;
    public int ShotsRemaining => _shotsRemaining;
    public int ShotsPerTurn => Math.Max(1, shotsPerTurn);
    public int WinnerTeamIndex => _winnerTeamIndex;
    public bool IsWaitingForIntro => Opening.IsWaitingForIntro;
    public bool HasStartedTurns => _hasStartedTurns;

    public float DamageTestMult
    {
        get => _damageTestMult;
        set => _damageTestMult = value;
    }

    [Needs] readonly ServiceRef<ModeManager> _mode = default;
    [Needs] readonly ServiceRef<CastleSpawnManager> _spawner = default;
    [Needs] readonly ServiceRef<IMatchHud> _hud = default;
    [Needs] readonly ServiceRef<IMatchCameras> _cameras = default;
    [Needs] readonly ServiceRef<IMatchTutorial> _tutorial = default;
    [Needs] readonly ServiceRef<IMatchEffects> _effects = default;
    [Needs] readonly ServiceRef<EnvironmentManager> _environment = default;
    [Needs] readonly ServiceRef<IMatchProgress> _progress = default;
    [Needs] readonly ServiceRef<PerkManager> _perks = default;
    [Needs] readonly ServiceRef<IMatchAnalytics> _analytics = default;
    [Needs] readonly ServiceRef<FullScreenEffect> _screen = default;
    [Needs] readonly ServiceRef<IAISpells> _aiSpells = default;
    [Needs] readonly ServiceRef<IAIPlacedEffects> _aiPlacedEffects = default;
    [Needs] readonly ServiceRef<IConnectivity> _connectivity = default;
    [Needs] readonly ServiceRef<IApplicationPauses> _applicationPauses = default;
    [Needs] readonly ServiceRef<ILoadingState> _loadingState = default;
    [Needs] readonly WorldState<DebrisField> _debris = default;
    [Needs] readonly WorldState<MatchShotTurn> _shotTurn = default;

    ModeManager? Mode => _mode.Value;
    internal CastleSpawnManager? Spawner => _spawner.Value;
    IMatchHud? Hud => _hud.Value;
    IMatchCameras? Cameras => _cameras.Value;
    IMatchTutorial? Tutorial => _tutorial.Value;
    IMatchEffects? Effects => _effects.Value;
    EnvironmentManager? Environment => _environment.Value;
    IMatchProgress? Progress => _progress.Value;
    TurnOpening Opening => _opening ??= new TurnOpening(this, this, View, _hud, _cameras, _environment);
    /// <summary>
    /// The first read also builds the roster, selection, units, view and resolution if they do not
    /// exist yet, and passes on the same instances the rest of the machine uses. None of their
    /// constructors may read Aiming back: the field is still null then, and the build would
    /// recurse.
    /// </summary>
    TurnAiming Aiming => _aiming ??= new TurnAiming(this, this, HeroRoster, Selection, Units, View, Timer, Resolution, Ai, _spawner, _hud, _perks, _effects);
    /// <summary>
    /// Without a progress service the level counts as 1 and the played matches as 0, so under the
    /// default settings team 0 starts with no banner.
    /// </summary>
    internal int PlayerLevel => Progress?.PlayerLevel ?? 1;
    internal int PlayedMatches => Progress?.PlayedMatches ?? 0;
    int ITurnMatch.TeamCount => teamCount;
    int ITurnMatch.PlayedMatches => PlayedMatches;
    int ITurnMatch.PlayerLevel => PlayerLevel;
    EngineRandom ITurnMatch.Random => Random;

    protected override void OnAwake()
    {
        World.Services.Set<ITurnCameraView>(View);
        _shotTurn.Value.Turns = this;
        AttachUnitServices();
        if (TurnStatistics is null) TurnStatistics = GetComponent<TurnStatistics>() ?? SceneObject.AddComponent<TurnStatistics>();
        SubscribeApplicationPause();
    }

    /// <summary>Resets the machine for a new match.</summary>
    public void Init(int teamCount, int heroesPlayer, int heroesEnemy, int localTeamIndex)
    {
        shotsPerTurn = 1;
        heroesPerPlayer = Math.Max(1, heroesPlayer);
        heroesPerEnemey = Math.Max(1, heroesEnemy);
        // Set before the local index, whose upper bound is teamCount - 1: the minimum of 1 keeps
        // that bound at 0 or more, as Math.Clamp throws when the maximum is below the minimum.
        // With 2 teams a local index of 5 becomes 1.
        this.teamCount = Math.Max(1, teamCount);
        this.localTeamIndex = Math.Clamp(localTeamIndex, 0, this.teamCount - 1);
        Ai.ResetForMatch();
        HeroRoster.Reset(this.teamCount);
        _currentTeamIndex = 0;
        _currentHeroIndex = 0;
        StopAllTurnRoutines();
        ClearAllPauses();
        // StopAllTurnRoutines does not cover the opening, so it is stopped on its own.
        Opening.Stop();
        // A stopped opening never reaches the line that clears this flag; left true, it would make
        // BeginShot refuse every shot.
        Opening.IsWaitingForIntro = false;
        Timer.Remaining = 0f;
        OnTurnTimerChanged?.Invoke(0f);
        lastAIFiredHeroByTeam.Clear();
        _shotsFiredThisTurn = 0;
        _shotsRemaining = 1;
        OnShotsChanged?.Invoke(1, 1);
        _currentPhase = Phase.NotStarted;
        _hasStartedTurns = false;
        ResetEndState();
        StopConnectionChecks();
        ResetCounters();
        ResetVictoryCameras();
        ResetBuffs();
    }

    /// <summary>Begins the match; a negative team draws who starts.</summary>
    public void StartTurns(int startingTeamIndex)
    {
        // The draw also decides whether the banner is suppressed, which the opening routine reads
        // later, so it has to run before Opening.Start.
        int team = Opening.DrawStartingTeam(startingTeamIndex);
        maxTurnCount = TurnLimitFor(PlayedMatches, PlayerLevel);
        // int.MaxValue stands for no limit.
        RemainingTurns = IsTurnLimitActiveForCurrentMatch() ? maxTurnCount : int.MaxValue;

        StopAllTurnRoutines();
        ClearAllPauses();
        ResetEndState();
        StopConnectionChecks();
        RollSimulatedDisconnect();

        TurnStatistics?.ResetForMatch(Spawner);
        Opening.Start(team);
    }

    (int ForcePlayerBelowLevel, float EnemyStartsChancePercent, float BannerSeconds) ITurnOpeningOwner.Opening =>
        (forcePlayerBelowLevel, enemyStartsChancePercent, whoStartsBannerDuration);

    void ITurnOpeningOwner.BeginMatch(int startingTeam)
    {
        _currentTeamIndex = startingTeam;
        // Clamped before the stored index is read, in the same order as in AdvanceToNextTeam.
        ClampStoredHeroIndexFor(startingTeam);
        _currentHeroIndex = HeroRoster.Stored(startingTeam);
        ChunkHealth.NotifyTurnAdvanced(_debris.Value);
        ResetEndState();
        _hasStartedTurns = true;
        Log.Info($"The match's turns begin (team {startingTeam} first).");
        ResetCounters();
        ClearCellStates();
        Environment?.SetWeatherViewState(true);
        _currentPhase = Phase.NotStarted;
        ApplyViewForTurn(false, true);
        RaiseOnTurnChanged(_currentTeamIndex, _currentHeroIndex, Phase.NotStarted);
    }

    /// <summary>No turn counted yet and no winner.</summary>
    void ResetCounters()
    {
        _currentTurnIndex = -1;
        _currentTurnNumber = 0;
        OnTurnCounterChanged?.Invoke(0);
        _winnerTeamIndex = -1;
    }

    /// <summary>
    /// Without a banner the opening calls this twice: with true while the intro is blacked out,
    /// which starts the turn, then with false once the intro ends, which only activates it. With a
    /// banner there is one call, with true, after the banner.
    /// </summary>
    void ITurnOpeningOwner.StartFirstTurn(bool newTurn)
    {
        if (newTurn) Aiming.StartNewTurn();
        else Aiming.Activate(true);
    }

    void ITurnOpeningOwner.RoundStarted()
    {
        StartConnectionChecks();
        OnMatchRoundStarted?.Invoke();
    }

    /// <summary>Raised when the intro is over and the first turn is active; the connection checks start here.</summary>
    public event Action? OnMatchRoundStarted;

    /// <summary>Same as a new team turn.</summary>
    public void BeginAimingPhase() => Aiming.StartNewTurn();

    /// <summary>Enters the aiming phase again without a new turn.</summary>
    public void ContinueSameTurnAimingPhase() => Aiming.Begin(false);

    (float TurnSeconds, float FrozenTextSeconds) ITurnAimingOwner.AimingTimes => (turnDurationSeconds, postHitDelaySeconds);

    void ITurnAimingOwner.CountNewTurn()
    {
        _currentTurnIndex++;
        _currentTurnNumber = _currentTurnIndex + 1;
        if (Progress?.Tracking is { } tracking) tracking.CurrentTurnNumber = _currentTurnNumber;
        Environment?.UpdateWeather(_currentTurnNumber);
        OnTurnCounterChanged?.Invoke(_currentTurnNumber);
        Log.Debug($"Turn {_currentTurnNumber} begins (team {_currentTeamIndex}).");
        // With a limit of 10, turn 3 leaves 7 and turn 10 leaves 0; CloseTurn settles the winner
        // by castle health at the end of that tenth turn.
        RemainingTurns = IsTurnLimitActiveForCurrentMatch() ? maxTurnCount - _currentTurnNumber : int.MaxValue;
        // BeginShot refuses once this count reaches ShotsPerTurn, so a new turn has to clear it.
        _shotsFiredThisTurn = 0;
        _shotsRemaining = ShotsPerTurn;
        OnShotsChanged?.Invoke(_shotsRemaining, ShotsPerTurn);
    }

    void ITurnAimingOwner.TurnStarted(int team, float seconds) => OnTurnStarted?.Invoke(team, seconds);

    void ITurnAimingOwner.ShowAiming(int team)
    {
        RaiseOnTurnChanged(team, _currentHeroIndex, Phase.Aiming);
        // During a pause the phase is still announced but control is held back.
        if (!IsTurnPaused) OnControlGranted?.Invoke(team, _currentHeroIndex);
    }

    /// <summary>
    /// False as soon as the shot is in flight, even though the same team is still on turn.
    /// </summary>
    public bool IsLocalHumanTurn() => _currentPhase == Phase.Aiming && GetControllerType(_currentTeamIndex) == TeamControllerType.LocalHuman;
    public bool IsLocalPlayersTurn() => IsLocalHumanTurn() && _currentTeamIndex == localTeamIndex;
    public void GrantControl(int team, int hero) => OnControlGranted?.Invoke(team, hero);
    public void RevokeControl(int team) => OnControlRevoked?.Invoke(team);
    public void RaiseTurnChanged() => RaiseOnTurnChanged(_currentTeamIndex, _currentHeroIndex, _currentPhase);

    internal void RaiseOnTurnChanged(int team, int hero, Phase phase)
    {
        OnTurnChanged?.Invoke(team, hero, phase);
        View.RaiseTurnChanged(team, hero, phase);
    }

    /// <summary>
    /// Changes the phase silently; call RaiseTurnChanged afterwards if listeners and the view
    /// should know.
    /// </summary>
    public void SetPhase(Phase phase) => _currentPhase = phase;

    /// <summary>x modulo m, never negative (x for m 0).</summary>
    public static int Mod(int x, int m)
    {
        // The remainder by zero would throw.
        if (m == 0) return x;
        int r = x % m;
        // In C# the remainder takes the sign of x: -1 % 3 is -1, which becomes 2.
        return r < 0 ? r + Math.Abs(m) : r;
    }

    /// <summary>
    /// Stops the clock, hit flow, AI and shot watchdog; the opening, the pauses and the connection
    /// checks have their own calls.
    /// </summary>
    void StopAllTurnRoutines()
    {
        StopTurnTimer();
        StopHitFlow();
        StopAI();
        StopShotWatchdog();
    }

    /// <summary>
    /// Undoes what OnAwake registered, so that the world's services do not keep pointing at a
    /// destroyed turn machine.
    /// </summary>
    protected override void OnDestroy()
    {
        World.Services.Remove<ITurnCameraView>(View);
        MatchShotTurn.Leave(ref _shotTurn.Value.Turns, this);
        DetachUnitServices();
        UnsubscribeApplicationPause();
        ClearSoulLinkOwners();
        base.OnDestroy();
    }
}
