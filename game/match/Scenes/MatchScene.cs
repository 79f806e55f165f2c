using System.Collections;
using Bastionfray.Engine;

namespace Bastionfray.Game;

/// <summary>
/// A match of the player against a generated opponent: the castles build, the intro and the
/// who-starts banner run, and the sides take turns under the 30 s clock. Until the cannons exist the
/// opponent and (on Space) the player fire scripted shots; a player who does not fire loses the turn
/// on time-out.
/// </summary>
public static class MatchScene
{
    public const string Name = "match";

    public static void Register() => Scenes.Register(Name, _ => Build());

    /// <summary>The match's controllers under one root: the mode manager, the turns with the computer
    /// opponent, the wind, the (placeholder) match HUD and the scripted shots.</summary>
    internal static ModeManager CreateMatchObjects(World world, bool preparedOpponent)
    {
        if (CameraBehavior.Instance is { } director) world.Services.Set<IMatchCameras>(new MatchCameras(director));
        var root = new SceneObject("Match");
        root.AddComponent<PlaceholderMatchHud>();
        root.AddComponent<EnvironmentManager>();
        ModeManager mode = root.AddComponent<ModeManager>();
        mode.UsePreparedOpponent = preparedOpponent;
        var opponent = new ScriptedTurnBehavior { ThinkSeconds = 2f };
        mode.easyAI = mode.mediumAI = mode.advancedUI = opponent;
        TurnManager turns = root.AddComponent<TurnManager>();
        turns.teamControllers = [TurnManager.TeamControllerType.LocalHuman, TurnManager.TeamControllerType.AI];
        if (SceneObject.Find("Sun") is { } sun)
        {
            // The turn machine turns the light about the vertical; the sun keeps its own tilt under the pivot.
            var pivot = new SceneObject("LightPivot");
            sun.Transform.SetParent(pivot.Transform, true);
            turns.lightSource = pivot.Transform;
        }
        root.AddComponent<ScriptedShooter>();
        return mode;
    }

    public static void Build()
    {
        MatchLayers.Ensure();
        Camera camera = CastlesScene.BuildEnvironment(false);
        new SceneObject("MatchDirector").AddComponent<MatchSceneDirector>().MainCamera = camera;
    }
}

/// <summary>Brings the catalogue and the match up, then starts the match as the menus will.</summary>
public sealed class MatchSceneDirector : Behaviour
{
    public int OpponentSeed = CastlesScene.DefaultOpponentSeed;
    public int OpponentArena = 8;
    public int OpponentRating = 1800;
    [NoClone] public Camera? MainCamera;

    /// <summary>The player as this scene presents them until progression starts matches.</summary>
    sealed class SceneProgress(int arena) : IMatchProgress
    {
        public int PlayerLevel => arena;
        public int PlayedMatches => 5;
        public TrackingStatData? Tracking { get; } = new();
        public LevelTracking? LevelTracking { get; private set; } = new();
        public void ResetLevelTracking() => LevelTracking = new LevelTracking();
    }

    protected override void Start()
    {
        if (CastlesScene.TryReadOpponentSeed(ref OpponentSeed)) StartRoutine(Run());
    }

    IEnumerator Run()
    {
        CastleSpawnManager? spawner = null;
        yield return CastlesScene.PrepareSides(MainCamera, s => CastlesScene.GenerateMatch(s, OpponentSeed, OpponentArena, OpponentRating), s => spawner = s);
        if (spawner is null) yield break;
        World.Services.TryAdd<IMatchProgress>(new SceneProgress(OpponentArena));
        ModeManager mode = MatchScene.CreateMatchObjects(World, preparedOpponent: true);

        mode.StartLevel();
        yield return null;
        while (!mode.IsLoaded) yield return null;
        mode.StartTurn();
    }
}
