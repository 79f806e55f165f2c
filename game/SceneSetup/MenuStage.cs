using System.Collections;
using Bastionfray.Engine.Cameras;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Routines;
using Bastionfray.Game.Battle.Match.Castle;
using Bastionfray.Game.Battle.Match.Setup;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Ports.Match;
using Bastionfray.Game.Core.Ports.Startup;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Meta.Startup.Loading;
using Bastionfray.Game.Screens.Framework;
using Bastionfray.Game.Screens.Menu;
using Bastionfray.Game.Screens.Menu.HeroPreviews;

namespace Bastionfray.Game.SceneSetup;

/// <summary>
/// What the main menu shows behind it and what its play button starts: the arena with the player's
/// castle as the menu view, and the match's controllers, which build the opponent from the league
/// when a match starts and hand over to the turns once both castles stand.
/// </summary>
public sealed class MenuStage : Behaviour
{
    [NoClone] ModeManager? _mode;
    [NoClone] Routine? _start;

    public ModeManager? Mode => _mode;

    /// <summary>Where the hero podiums stand, beside the player's castle.</summary>
    public static readonly System.Numerics.Vector3 PodestsOffset = new(-14f, 0f, -4f);

    public HeroPresentationPodests? Podests { get; private set; }

    /// <summary>Builds the stage once; the main menu calls it when it first opens.</summary>
    public static void Build()
    {
        MatchLayers.Ensure();
        new SceneObject("MenuStage").AddComponent<MenuStage>();
    }

    protected override void Start() => StartRoutine(Prepare());

    IEnumerator Prepare()
    {
        Camera camera = CastlesScene.BuildEnvironment(false);
        CastleSpawnManager? spawner = null;
        yield return CastlesScene.PrepareSides(camera, _ => { }, s => spawner = s);
        if (spawner is null) yield break;
        _mode = MatchScene.CreateMatchObjects(World, preparedOpponent: false);
        yield return null;
        _mode.SpawnPlayerView();
        OWKEventManager.StartListening(EventName.GameReady, OnGameReady);
        // A brand-new player goes straight into the first, guided match.
        while (LoadingManager.Instance?.IsLoadingComplete != true) yield return null;
        // The loading dresses the player's arena on a stage that stands already; one built as the menu first opens is dressed here.
        if (ProgressManager.Instance?.GetPlayerInfoData() is { } player) World.Services.Get<IArenaScenery>()?.LoadArena(player.PlayerLevel - 1);
        if (_mode.GetCastleContainer(0) is { } castle) Podests = HeroPodestsTemplate.Build(castle.Transform, PodestsOffset);
        yield return null;
        if (ProgressManager.Instance is { ShouldStartInMatch: true } && World.Services.Get<IMatchTutorial>() is { IsIntroCompleted: false })
            World.Services.Get<IUiDirector>()?.InitUI(true);
    }

    protected override void OnDestroy() => OWKEventManager.StopListening(EventName.GameReady, OnGameReady);

    // The match is played at the same castle: the podiums stand only while the main menu is open.
    protected override void Update()
    {
        if (Podests is { } podests) podests.SceneObject.SetActive(World.Services.Get<UIDirector>()?.GetCurrentActivePanel() is MainMenueUI);
    }

    void OnGameReady()
    {
        // The opponent search hands over to the turns when it ends.
        if (World.Services.Get<UIDirector>() is { SearchingForOpponentPanel: not null }) return;
        if (_start is { IsDone: false }) StopRoutine(_start);
        _start = StartRoutine(StartTurns());
    }

    IEnumerator StartTurns()
    {
        while (_mode is { IsLoaded: false }) yield return null;
        _mode?.StartTurn();
    }
}
