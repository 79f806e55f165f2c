/*
 * Wires a headless match for the turn tests: the constructor registers fake progress and recording
 * effects and HUD as services, then puts the mode manager, turn manager and scripted shooter on
 * one scene object. Start prepares both sides, loads the level and waits for it before it starts
 * the first turn. After that a test steps frames with the RunUntil helpers until a condition
 * holds, and reads the recorders, which keep calls as text in the order they came.
 */
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Timing;
using Bastionfray.Game.Battle.Match.Ports;
using Bastionfray.Game.Battle.Match.Setup;
using Bastionfray.Game.Battle.Match.Turns;
using Bastionfray.Game.Battle.Presentation.Audio;
using Bastionfray.Game.Core.Ports.Match;
using Bastionfray.Game.Core.Tracking;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Tests.Battle.Match.Turns;

/// <summary>
/// A match on the headless host: the match lifecycle, the turn machine and the scripted shooter over a
/// <see cref="MatchFixture"/>, with stand-ins for the player's progress, the sounds and the tutorial.
/// </summary>
public sealed class TurnFixture : IDisposable
{
    public const string SmallKeep = "1 1 1 / 1 1 1 / 1 1 1";

    public TurnFixture(int playedMatches = 10, int playerLevel = 5)
    {
        // Must come first: Services resolves through Match.Game, so the registrations below need
        // it.
        Match = new MatchFixture();
        Progress = new FakeProgress { PlayedMatches = playedMatches, PlayerLevel = playerLevel };
        Services.Set<IMatchProgress>(Progress);
        Services.Set<IMatchEffects>(Effects);
        Services.Set<IMatchHud>(Hud);
        var root = new SceneObject("Match");
        Mode = root.AddComponent<ModeManager>();
        Mode.UsePreparedOpponent = true;
        Turns = root.AddComponent<TurnManager>();
        // A fixed seed repeats the same random draws from run to run.
        Turns.Random = new EngineRandom(11);
        Shooter = root.AddComponent<ScriptedShooter>();
        Behavior = new ScriptedTurnBehavior();
        // The three slots share one behavior, so a think time set on Behavior holds whichever of
        // them the mode picks.
        Mode.easyAI = Behavior;
        Mode.mediumAI = Behavior;
        Mode.advancedUI = Behavior;
    }

    public MatchFixture Match { get; }
    public ServiceRegistry Services => Match.Game.Services;
    public FakeProgress Progress { get; }
    public RecordingEffects Effects { get; } = new();
    public RecordingHud Hud { get; } = new();
    public ModeManager Mode { get; }
    public TurnManager Turns { get; }
    public ScriptedShooter Shooter { get; }
    public ScriptedTurnBehavior Behavior { get; }
    public float FrameDelta => Match.Game.Host.FrameDelta;

    /// <summary>Builds both castles through the match lifecycle with the given controllers and starts the turns.</summary>
    public void Start(TurnManager.TeamControllerType team0, TurnManager.TeamControllerType team1, int startingTeam = 0,
        string playerShape = SmallKeep, string enemyShape = SmallKeep,
        params (int Team, HeroType Hero, CastleSlotPosition Slot, int Layer)[] heroes)
    {
        // Passing any hero replaces this whole default, so a caller who names heroes for one team
        // must name the other team's too.
        if (heroes.Length == 0)
            heroes = [(0, HeroType.Cannoneer, CastleSlotPosition.MiddleMiddle, 0), (1, HeroType.Cannoneer, CastleSlotPosition.MiddleMiddle, 0)];
        Match.PrepareSides(playerShape, enemyShape, heroes);
        Turns.teamControllers = [team0, team1];
        Mode.StartLevel();
        // Loading takes frames, and StartTurn may only follow once both the mode and the spawner
        // report ready.
        Assert.True(RunUntil(() => Mode.IsLoaded && Match.Spawner.IsInit, 900), "the match was not prepared");
        Mode.StartTurn();
        // This checks the starter but does not choose it; a negative startingTeam skips the check.
        if (startingTeam >= 0 && Turns.CurrentTeamIndex != startingTeam) Assert.Fail("the wrong team started");
    }

    /// <summary>Runs until the phase (and optionally the team) is reached.</summary>
    public bool RunUntilPhase(TurnManager.Phase phase, int team = -1, int maxFrames = 6000) =>
        RunUntil(() => Turns.CurrentPhase == phase && (team < 0 || Turns.CurrentTeamIndex == team), maxFrames);

    public bool RunUntil(Func<bool> condition, int maxFrames = 6000) => Match.RunUntil(condition, maxFrames);

    /// <summary>
    /// Converts game seconds to whole frames, rounded up. Slow motion needs more of them: 1 second
    /// at a delta of 0.25 and a time scale of 0.5 gives 1 / 0.25 / 0.5 = 8 frames. The time scale
    /// must be above zero.
    /// </summary>
    public void Seconds(float seconds) => Match.Frame((int)MathF.Ceiling(seconds / FrameDelta / Time.TimeScale));

    public void Dispose()
    {
        // The time scale is static and outlives the fixture, so a slowed test would otherwise slow
        // the next one.
        Time.TimeScale = 1f;
        Match.Dispose();
    }

    /// <summary>
    /// ResetLevelTracking swaps in a new object, so a LevelTracking reference taken earlier no
    /// longer sees what is recorded.
    /// </summary>
    public sealed class FakeProgress : IMatchProgress
    {
        public int PlayerLevel { get; set; }
        public int PlayedMatches { get; set; }
        public TrackingStatData? Tracking { get; } = new();
        public LevelTracking? LevelTracking { get; private set; } = new();
        public void ResetLevelTracking() => LevelTracking = new LevelTracking();
    }

    /// <summary>
    /// The constructor does not register this one; a test that wants camera calls sets it on
    /// Services itself.
    /// </summary>
    public sealed class RecordingCameras : IMatchCameras
    {
        public List<string> Calls { get; } = new();
        public void SetObserver(int team) => Calls.Add($"observer {team}");
        public void SetHeroTurn(int team, int hero, bool switchedHero) => Calls.Add($"hero {team} {hero}");
    }

    public sealed class RecordingHud : IMatchHud
    {
        /// <summary>
        /// Showing and hiding the starter banner both log with the prefix "starts", so the last
        /// such entry tells whether the banner is up. Durations are not logged.
        /// </summary>
        public List<string> Calls { get; } = new();
        public void ShowWhichPlayerStartsBanner(int team, float seconds) => Calls.Add($"starts {team}");
        public void HideWhichPlayerStartsBanner() => Calls.Add("starts hidden");
        public void ShowFrozenText(int team, float seconds) => Calls.Add($"frozen {team}");
        public float EnableGameResultUI(MatchEnd end)
        {
            Calls.Add($"result {end.Reason}");
            return 1f;
        }
    }

    public sealed class RecordingEffects : IMatchEffects
    {
        /// <summary>
        /// Each sound carries the frame it was asked for, so a test can compare moments as well as
        /// order.
        /// </summary>
        public List<(int Frame, string What)> Calls { get; } = new();
        public void PlayOneShot(AudioManager.SoundType sound) => Calls.Add((Time.FrameCount, "one " + sound));
        public void PlaySFXLoop(AudioManager.SoundType sound) => Calls.Add((Time.FrameCount, "loop " + sound));
        public void StopSFXLoop() => Calls.Add((Time.FrameCount, "stop loop"));
    }
}
