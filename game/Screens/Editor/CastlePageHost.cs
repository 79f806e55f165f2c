using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Game.Battle.Match.Setup;
using Bastionfray.Game.Battle.Presentation.Cameras;
using Bastionfray.Game.Core.Ports.Editor;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Meta.Startup.Loading;
using Bastionfray.Game.Screens.Framework;
using Bastionfray.Game.Screens.Menu;
using Bastionfray.Game.Screens.Tutorial;

namespace Bastionfray.Game.Screens.Editor;

/// <summary>
/// The main menu's castle page: while it is in view the castle editor runs over the menu castle with
/// its panel between the resource bar and the menu's bottom bar; it is built the first time.
/// </summary>
public sealed class CastlePageHost : Behaviour
{
    [Needs] readonly ServiceRef<CameraBehavior> _cameraBehavior = default;
    [Needs] readonly ServiceRef<CastleEditor> _castleEditor = default;
    [Needs] readonly ServiceRef<LoadingManager> _loadingManager = default;
    [Needs] readonly ServiceRef<ProgressManager> _progressManager = default;

    [NoClone] public MainMenueUI? Menu;
    [NoClone] SceneObject? _panel;
    [NoClone] CastleEditorUI? _ui;
    [Needs] readonly ServiceRef<UIDirector> _director = default;

    [Needs] readonly ServiceRef<CastleSpawnManager> _spawner = default;
    CastleSpawnManager? Spawner => _spawner.Value;

    protected override void OnEnable()
    {
        if (_loadingManager.Value?.IsLoadingComplete != true || _progressManager.Value is null || Spawner?.PlayerCastleContainer is null) return;
        if (_panel is null || !_panel.IsAlive) Create();
        _panel!.SetActive(true);
        _ui?.InitUI();
    }

    // The screen canvas draws under the editor's: a popup over the menu (the settings) hides the panel while it is open.
    protected override void Update()
    {
        if (_panel is not { IsAlive: true, ActiveSelf: true } panel || panel.Transform.ChildCount == 0) return;
        bool menuOnTop = _director.Value is not { } director || director.GetCurrentActivePanel() is null or MainMenueUI;
        SceneObject canvas = panel.Transform.GetChild(0).SceneObject;
        if (canvas.ActiveSelf != menuOnTop) canvas.SetActive(menuOnTop);
    }

    protected override void OnDisable()
    {
        if (_panel is { IsAlive: true } panel) panel.SetActive(false);
    }

    void Create()
    {
        World.Services.TryAdd<ICastleEditorCamera>(new CastleEditorCamera(() => _cameraBehavior.Value));
        CastleEditorCamera.FrameOverview(_cameraBehavior.Value, Spawner?.PlayerCastleContainer);
        if (_castleEditor.Value is null) new SceneObject("CastleEditor").AddComponent<CastleEditor>();
        _panel = new SceneObject("CastleEditorUI");
        _ui = _panel.AddComponent<CastleEditorUI>();
        CastleEditorPanelView view = _panel.AddComponent<CastleEditorPanelView>();
        // Below the player name and the settings button, above the bottom bar.
        view.Build(_ui, new Vector2(0f, 0.105f), new Vector2(1f, 0.875f));
        if (view.Surface is { } surface) surface.PageSwipe = () => Menu?.m_swipeMenue?.scrollRect?.SceneObject;
        if (Menu is not null && view.BuildButton is { } build) Menu.SetTutorialTarget(MenuTutorialSequence.CastleBuildButton, build.SceneObject);
    }

    protected override void OnDestroy()
    {
        if (_panel is { IsAlive: true } panel) Destroy(panel);
    }
}
