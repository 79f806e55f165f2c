using System.Collections;
using System.Numerics;
using Bastionfray.Engine.Cameras;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Physics;
using Bastionfray.Engine.Storage;
using Bastionfray.Game.Battle.Ai;
using Bastionfray.Game.Battle.Combat.HeroShots;
using Bastionfray.Game.Battle.Combat.Projectiles;
using Bastionfray.Game.Battle.Combat.Spells;
using Bastionfray.Game.Battle.Combat.TurnEffects;
using Bastionfray.Game.Battle.Match.Castle;
using Bastionfray.Game.Battle.Match.Setup;
using Bastionfray.Game.Battle.Match.Turns;
using Bastionfray.Game.Battle.Presentation.Cameras;
using Bastionfray.Game.Core.Balancing;
using Bastionfray.Game.Core.Castles;
using Bastionfray.Game.Core.Ports.Ai;
using Bastionfray.Game.Core.Ports.Match;
using Bastionfray.Game.Core.Ports.Progress;
using Bastionfray.Game.Core.RemoteConfig;
using Bastionfray.Game.Core.Tracking;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Core.Utilities;
using Bastionfray.Game.Meta.Startup;
using Bastionfray.Game.Screens.Framework;
using Bastionfray.Game.Screens.Hud;

namespace Bastionfray.Game.SceneSetup;

/// <summary>
/// A match of the player against a generated opponent: the castles build, the intro and the
/// who-starts banner run, and the sides take turns under the 30 s clock. The player drags to aim and
/// lifts the finger to fire; the computer plays the other side on its tier. A player who does not
/// fire loses the turn on time-out.
/// </summary>
public static class MatchScene
{
    public const string Name = "match";
    /// <summary>The same match with the computer on both sides; a headless run quits when it ends.</summary>
    public const string ComputerName = "match-ai";

    /// <summary>"world" shows the emotes of both sides over their castles instead of in the HUD.</summary>
    public const string WorldEmotesVariable = "BASTIONFRAY_EMOTES";

    public static void Register()
    {
        GameEntry.Register(Name, _ => Build(false));
        GameEntry.Register(ComputerName, _ => Build(true));
    }

    /// <summary>The match's controllers under one root: the mode manager, the turns (the player against
    /// the computer unless <paramref name="configure"/> sets the sides), the perks, the wind and the match HUD.</summary>
    internal static ModeManager CreateMatchObjects(World world, bool preparedOpponent, Action<SceneObject, TurnManager>? configure = null)
    {
        if (CameraBehavior.Instance is { } director) world.Services.Set<IMatchCameras>(new MatchCameras(director));
        world.Services.Set<IAISpells>(new AISpellCaster(world.Services.Get<ISpellProgress>(), world.Services.Get<CastleSpawnManager>(),
            () => world.Services.Get<IMatchTutorial>(), () => MatchProgress.Of(world)?.PlayerLevel ?? 1, () => BalancingDataHandler.Instance,
            () => world.Services.GetOrAdd<RemoteConfigValues>().IsSpellFeatureActiv()));
        world.Services.Set<IAIPlacedEffects>(new AIPlacedEffects(world.Services.GetOrAdd<TurnEffectRegistry>()));
        GameWiring.AddAnalytics();
        var root = new SceneObject("Match");
        InGameUI hud = InGameUITemplate.Build();
        if (world.Services.Get<UIDirector>() is { } screens)
        {
            // Behind the menu the match screen waits hidden; the director shows it when a match starts.
            screens.InGameUIPanel = hud;
            hud.SceneObject.SetActive(false);
        }
        World.Current.Services.GetOrAdd<DeveloperSwitches>().ShowDamageNumbers = true;
        root.AddComponent<EnvironmentManager>().turnWindRules = TurnWindRules.Load(Content.LoadText);
        ModeManager mode = root.AddComponent<ModeManager>();
        mode.UsePreparedOpponent = preparedOpponent;
        root.AddComponent<TurnEffectManager>();
        HudControlsTemplate.AddEmoteManager(root, Environment.GetEnvironmentVariable(WorldEmotesVariable) == "world");
        AddPerks(root);
        TurnManager turns = root.AddComponent<TurnManager>();
        // The opponent's tier follows the match number and arena.
        OpponentTiers.Load(Content.LoadText).ApplyTo(mode);
        turns.teamControllers = [TurnManager.TeamControllerType.LocalHuman, TurnManager.TeamControllerType.AI];
        configure?.Invoke(root, turns);
        if (SceneObject.Find("Sun") is { } sun)
        {
            // The turn machine turns the light about the vertical; the sun keeps its own tilt under the pivot.
            var pivot = new SceneObject("LightPivot");
            sun.Transform.SetParent(pivot.Transform, true);
            turns.lightSource = pivot.Transform;
        }
        if (InputHandler.Instance is null) GameWiring.AddTouchInput(new SceneObject("InputHandler"));
        return mode;
    }

    /// <summary>The perk spawn points hover over the field between the castles.</summary>
    static void AddPerks(SceneObject root)
    {
        PerkManager perks = root.AddComponent<PerkManager>();
        perks.Multiply_PerkPrefab = CellEffectLooks.Perk(PerkType.Multiply);
        perks.Damage_PerkPrefab = CellEffectLooks.Perk(PerkType.Damage);
        perks.movingSpeed = 1.5f;
        var points = new SceneObject("PerkPoints");
        perks.SpawnPerkPosition = new[] { new Vector3(-6f, 9f, 0f), new Vector3(0f, 11f, 0f), new Vector3(6f, 9f, 0f) }.Select((p, i) =>
        {
            var point = new SceneObject("PerkPoint_" + i, points.Transform);
            point.Transform.Position = p;
            return point.Transform;
        }).ToArray();
    }

    public static void Build(bool computerAgainstComputer = false)
    {
        MatchLayers.Ensure();
        int seed = CastlesScene.DefaultOpponentSeed;
        if (computerAgainstComputer)
        {
            if (!CastlesScene.TryReadOpponentSeed(ref seed)) return;
            // The physics threads solve contacts in no fixed order; one thread replays a seed exactly.
            Physics.Settings.Multithreaded = false;
            // Seeded before the scenery starts drawing (the sheep hop from the first frame).
            EngineRandom.InitState(seed);
        }
        Camera camera = CastlesScene.BuildEnvironment(false);
        MatchSceneDirector director = new SceneObject("MatchDirector").AddComponent<MatchSceneDirector>();
        director.MainCamera = camera;
        director.ComputerAgainstComputer = computerAgainstComputer;
        director.OpponentSeed = seed;
    }

    /// <summary>The match of <see cref="Build"/>, with <paramref name="setUp"/> run in its world as the first aim begins.</summary>
    internal static void BuildWithFirstAimSetUp(bool computerAgainstComputer, Action<World> setUp)
    {
        Build(computerAgainstComputer);
        if (SceneObject.Find("MatchDirector")?.GetComponent<MatchSceneDirector>() is { } director)
            director.OnMatchStarted = d => d.StartRoutine(AtFirstAim(d.World, setUp));
    }

    static IEnumerator AtFirstAim(World world, Action<World> setUp)
    {
        while (world.Services.Get<TurnManager>() is not { CurrentPhase: TurnManager.Phase.Aiming })
            yield return null;
        setUp(world);
    }
}

/// <summary>Brings the catalogue and the match up, then starts the match as the menus will.</summary>
public sealed class MatchSceneDirector : Behaviour
{
    public int OpponentSeed = CastlesScene.DefaultOpponentSeed;
    public int OpponentArena = 8;
    public int OpponentRating = 1800;
    [NoClone] public Camera? MainCamera;
    /// <summary>Both sides play the computer's tiers, with every draw from the opponent seed.</summary>
    public bool ComputerAgainstComputer;

    /// <summary>The player as this scene presents them until progression starts matches.</summary>
    sealed class SceneProgress(int arena) : IMatchProgress
    {
        public int PlayerLevel => arena;
        public int PlayedMatches => 5;
        public TrackingStatData? Tracking { get; } = new();
        public LevelTracking? LevelTracking { get; private set; } = new();
        public void ResetLevelTracking() => LevelTracking = new LevelTracking();
    }

    /// <summary>The tutorial as a computer match sees it: done, with spells in play.</summary>
    sealed class SceneTutorial : IMatchTutorial
    {
        public bool IsIntroCompleted => true;
        public PlayerData? GetTutorialCastle(int playedMatches) => null;
        public bool IsSpellUnlocked() => true;
    }

    /// <summary>Both sides carry the spells their arena unlocks, in a seeded order, three slots each.</summary>
    void EquipSceneSpells(CastleSpawnManager spawner)
    {
        BalancingDataHandler balancing = BalancingDataHandler.Instance;
        if (!balancing.IsLoaded) return;
        var unlocked = new List<SpellId>();
        for (int arena = 1; arena <= OpponentArena; arena++)
            foreach (SpellId id in balancing.GetNextUnlockedSpells(arena, false))
                if (balancing.IsSpellAvailable((int)id) && !unlocked.Contains(id)) unlocked.Add(id);
        for (int team = 0; team < 2; team++)
        {
            if (spawner.GetCastleContainerObject(team)?.GetComponent<SpellLoadout>() is not { } loadout) continue;
            var spells = new List<SpellId>(unlocked);
            OWKUtils.Shuffle(spells, EngineRandom.Shared);
            loadout.SetSpellIds(spells, 3);
        }
    }

    protected override void Start()
    {
        if (ComputerAgainstComputer || CastlesScene.TryReadOpponentSeed(ref OpponentSeed)) StartRoutine(Run());
    }

    IEnumerator Run()
    {
        CastleSpawnManager? spawner = null;
        yield return CastlesScene.PrepareSides(MainCamera, s => CastlesScene.GenerateMatch(s, OpponentSeed, OpponentArena, OpponentRating), s => spawner = s);
        if (spawner is null) yield break;
        OnSidesPrepared?.Invoke(spawner);
        World.Services.TryAdd<IMatchProgress>(new SceneProgress(OpponentArena));
        ModeManager mode = MatchScene.CreateMatchObjects(World, preparedOpponent: true, ComputerAgainstComputer ? (root, turns) =>
        {
            EngineRandom.InitState(OpponentSeed);
            turns.Random = new EngineRandom(OpponentSeed);
            turns.teamControllers = [TurnManager.TeamControllerType.AI, TurnManager.TeamControllerType.AI];
            root.AddComponent<MatchEndReport>();
        } : null);
        // Without the progression the opponent's shots still get their damage factor.
        if (BalancingDataHandler.Instance is { } balancing && !balancing.GameState.IsMatchRunning) balancing.GameState = new SceneBalancingState(OpponentArena);

        if (ComputerAgainstComputer) World.Services.TryAdd<IMatchTutorial>(new SceneTutorial());
        mode.StartLevel();
        yield return null;
        while (!mode.IsLoaded) yield return null;
        if (ComputerAgainstComputer) EquipSceneSpells(spawner);
        mode.StartTurn();
        OnMatchStarted?.Invoke(this);
    }

    /// <summary>Called with the spawner once both sides are generated, before the match is built.</summary>
    [NoClone] public Action<CastleSpawnManager>? OnSidesPrepared;

    /// <summary>Called once the turns have been started (a debug set-up hooks in here).</summary>
    [NoClone] public Action<MatchSceneDirector>? OnMatchStarted;
}
