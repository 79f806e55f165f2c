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
    [Needs] readonly ServiceRef<CameraBehavior> m_CameraBehavior = default;
    [Needs] readonly ServiceRef<CastleEditor> m_CastleEditor = default;
    [Needs] readonly ServiceRef<LoadingManager> m_LoadingManager = default;
    [Needs] readonly ServiceRef<ProgressManager> m_ProgressManager = default;

    [NoClone] public MainMenueUI? Menu;
    [NoClone] SceneObject? m_panel;
    [NoClone] CastleEditorUI? m_ui;
    [Needs] readonly ServiceRef<UIDirector> m_director = default;

    [Needs] readonly ServiceRef<CastleSpawnManager> m_spawner = default;
    CastleSpawnManager? Spawner => m_spawner.Value;

    protected override void OnEnable()
    {
        if (m_LoadingManager.Value?.IsLoadingComplete != true || m_ProgressManager.Value is null || Spawner?.PlayerCastleContainer is null) return;
        if (m_panel is null || !m_panel.IsAlive) Create();
        m_panel!.SetActive(true);
        m_ui?.InitUI();
    }

    // The screen canvas draws under the editor's: a popup over the menu (the settings) hides the panel while it is open.
    protected override void Update()
    {
        if (m_panel is not { IsAlive: true, ActiveSelf: true } panel || panel.Transform.ChildCount == 0) return;
        bool menuOnTop = m_director.Value is not { } director || director.GetCurrentActivePanel() is null or MainMenueUI;
        SceneObject canvas = panel.Transform.GetChild(0).SceneObject;
        if (canvas.ActiveSelf != menuOnTop) canvas.SetActive(menuOnTop);
    }

    protected override void OnDisable()
    {
        if (m_panel is { IsAlive: true } panel) panel.SetActive(false);
    }

    void Create()
    {
        World.Services.TryAdd<ICastleEditorCamera>(new CastleEditorCamera(() => m_CameraBehavior.Value));
        CastleEditorCamera.FrameOverview(m_CameraBehavior.Value, Spawner?.PlayerCastleContainer);
        if (m_CastleEditor.Value is null) new SceneObject("CastleEditor").AddComponent<CastleEditor>();
        m_panel = new SceneObject("CastleEditorUI");
        m_ui = m_panel.AddComponent<CastleEditorUI>();
        CastleEditorPanelView view = m_panel.AddComponent<CastleEditorPanelView>();
        // Below the player name and the settings button, above the bottom bar.
        view.Build(m_ui, new Vector2(0f, 0.105f), new Vector2(1f, 0.875f));
        if (view.Surface is { } surface) surface.PageSwipe = () => Menu?.m_swipeMenue?.scrollRect?.SceneObject;
        if (Menu is not null && view.BuildButton is { } build) Menu.SetTutorialTarget(MenuTutorialSequence.CastleBuildButton, build.SceneObject);
    }

    protected override void OnDestroy()
    {
        if (m_panel is { IsAlive: true } panel) Destroy(panel);
    }
}
