using System.Globalization;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Hosting;
using Bastionfray.Engine.Storage;
using Bastionfray.Game.Battle.Match.Castle;
using Bastionfray.Game.Battle.Match.Setup;
using Bastionfray.Game.Battle.Match.Turns;
using Bastionfray.Game.Core.Balancing;
using Bastionfray.Game.Core.Ports.Match;
using Bastionfray.Game.Core.Tracking;
using Bastionfray.Game.SceneSetup;

namespace Bastionfray.Bench;

/// <summary>
/// How often each early opponent tier hurts the player: for the easy, medium and advanced tiers,
/// 20 seeded computer matches with that tier on the opponent's side (team 1) against the easy tier
/// on the player's side, counting the opponent's shots after which the player's castle has lost hit
/// points. Reports, per tier, the shots, the share that damaged the castle and the matches in which
/// the castle was damaged at all.
/// </summary>
public sealed class OpponentHitsBench : IBenchmark
{
    const int Matches = 20;

    public string Name => "opponent-hits";

    /// <summary>The player's arena and matches played that give the opponent each tier.</summary>
    static readonly (string Tier, int Arena, int Played)[] s_tiers = [("easy", 1, 2), ("medium", 2, 6), ("advanced", 4, 6)];

    sealed class TierProgress(int arena, int played) : IMatchProgress
    {
        public int PlayerLevel => arena;
        public int PlayedMatches => played;
        public TrackingStatData? Tracking { get; } = new();
        public LevelTracking? LevelTracking { get; private set; } = new();
        public void ResetLevelTracking() => LevelTracking = new LevelTracking();
    }

    public void Run()
    {
        Log.EchoToConsole = false;
        var balancing = new BalancingDataHandler(Content.LoadText);
        balancing.LoadData("A", 0);
        foreach ((string tier, int arena, int played) in s_tiers)
        {
            int shots = 0, damaging = 0, matchesDamaged = 0;
            float lost = 0f;
            for (int seed = 1; seed <= Matches; seed++)
            {
                Environment.SetEnvironmentVariable("BASTIONFRAY_OPPONENT_SEED", seed.ToString(CultureInfo.InvariantCulture));
                Scenes.Register("hits-bench", world =>
                {
                    world.Services.Set(balancing);
                    world.Services.Set<IMatchProgress>(new TierProgress(arena, played));
                    MatchScene.Build(computerAgainstComputer: true);
                    if (SceneObject.FindFirstObjectByType<MatchSceneDirector>() is { } director) director.OpponentArena = arena;
                });
                using var folder = new BenchFolder();
                using var host = new HeadlessHost(new HostOptions { Headless = true, DataDir = folder.Path });
                host.Start("hits-bench");
                var match = new ShotCounter();
                int frames = 0;
                while (frames < 400000 && TurnManager.Instance is not { CurrentPhase: TurnManager.Phase.Finished })
                {
                    host.RunFrame();
                    match.Frame();
                    frames++;
                }
                host.RunFrames(2);
                shots += match.Shots;
                damaging += match.Damaging;
                lost += match.Lost;
                if (match.Damaging > 0) matchesDamaged++;
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{tier} seed {seed}: {match.Damaging} of {match.Shots} shots hurt the player's castle ({match.Lost:F0} hp); {SceneObject.FindFirstObjectByType<MatchEndReport>()?.Line ?? "no decision"}"));
            }
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{tier}: {damaging} of {shots} shots damaged the player's castle ({(shots == 0 ? 0 : 100.0 * damaging / shots):F0} %), in {matchesDamaged} of {Matches} matches; {lost / Matches:F0} castle hp lost a match"));
        }
        Environment.SetEnvironmentVariable("BASTIONFRAY_OPPONENT_SEED", null);
    }

    /// <summary>The player's castle before each of the opponent's shots and when the next turn begins.</summary>
    sealed class ShotCounter
    {
        float _before = -1f;
        bool _hooked;
        public int Shots, Damaging;
        public float Lost;

        static float PlayerCastleHp() => CastleSpawnManager.Instance?.GetCastleContainerObject(0)?.GetComponent<CastleHealth>()?.currentHp ?? 0f;

        public void Frame()
        {
            if (_hooked || TurnManager.Instance is not { } turns) return;
            _hooked = true;
            turns.OnTurnChanged += Changed;
        }

        void Changed(int team, int hero, TurnManager.Phase phase)
        {
            if (phase == TurnManager.Phase.ShotInFlight && team == 1)
            {
                _before = PlayerCastleHp();
                return;
            }
            if (_before < 0f || phase is not (TurnManager.Phase.Aiming or TurnManager.Phase.Finished)) return;
            float after = PlayerCastleHp();
            Shots++;
            if (after < _before - 0.01f)
            {
                Damaging++;
                Lost += _before - after;
            }
            _before = -1f;
        }
    }
}
