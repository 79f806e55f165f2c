using System.Collections;
using System.Numerics;
using Bastionfray.Engine.Cameras;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Rendering;
using Bastionfray.Engine.Storage;
using Bastionfray.Game.Battle.Catalogue;
using Bastionfray.Game.Battle.Match.Castle;
using Bastionfray.Game.Battle.Match.Setup;
using Bastionfray.Game.Battle.Presentation;
using Bastionfray.Game.Battle.Presentation.Cameras;
using Bastionfray.Game.Core.Balancing;
using Bastionfray.Game.Core.Catalogue;
using Bastionfray.Game.Core.Ports.Editor;
using Bastionfray.Game.Core.Ports.Startup;
using Bastionfray.Game.Core.RemoteConfig;
using Bastionfray.Game.Core.Scenery;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Progression.Inventory;
using Bastionfray.Game.Meta.Startup;
using Bastionfray.Game.Meta.Startup.Loading;
using Bastionfray.Game.Meta.Startup.Services;
using Bastionfray.Game.Screens.Editor;
using Bastionfray.Game.Screens.Tutorial;

namespace Bastionfray.Game.SceneSetup;

/// <summary>
/// The castle page on its own: the game loaded from the data folder, the player's castle as the menu
/// view, the castle editor and its panel over it, with timed construction switched on.
/// </summary>
public static class CastleEditorScene
{
    public const string Name = "castle-editor";

    public static void Register() => GameEntry.Register(Name, Build);

    static void Build(World world)
    {
        SceneObject loadingScreen = GameWiring.BeforeRoot(world);
        // The page stands alone: the screen director stays for its floating messages, but opens no main menu over it.
        world.Services.Set<IUiDirector>(new PlaceholderUiDirector());
        GameWiring.AfterRoot(GameRoot.Build(loadingScreen));
        MatchLayers.Ensure();
        Camera camera = (EnvironmentPreset.Outdoor with { FieldOfView = 50f }).Apply();
        camera.Transform.Position = new Vector3(10f, 15f, -52f);
        camera.Transform.Rotation = Quat.LookRotation(new Vector3(0f, 6f, -22f) - camera.Transform.Position);
        var ground = new SceneObject("Ground");
        ground.AddComponent<MeshFilter>().SharedMesh = Meshes.Plane(260f, 260f, 8);
        ground.AddComponent<MeshRenderer>().SharedMaterial = new Material(BuiltinShaders.Lit, "Ground") { Color = new Color(0.38f, 0.58f, 0.3f) };
        new SceneObject("CastleEditorScene").AddComponent<CastleEditorSceneDirector>();
    }
}

/// <summary>Waits for loading, then builds the menu castle, the editor and the panel.</summary>
public sealed class CastleEditorSceneDirector : Behaviour
{
    protected override void Start() => StartRoutine(Run());

    IEnumerator Run()
    {
        while (LoadingManager.Instance?.IsLoadingComplete != true) yield return null;
        // The guided first match would hold the input here; the page on its own starts past the tutorials.
        if (TutorialManager.Instance is { IsIntroCompleted: false } tutorials) tutorials.FinishAllTutorials();
        World.Services.GetOrAdd<RemoteConfigValues>().buildingtimeFeatureConfig = new BuildingTimeConfig { isEnabled = true };
        if (!BalancingDataHandler.Instance.IsLoaded) BalancingDataHandler.Instance.LoadData(BalancingVariant.Default, 0);
        BattleCatalogue catalogue = BattleCatalogue.Instance ?? BattleCatalogue.Create(ItemFactory.Instance);
        if (!catalogue.IsInitialized) yield return catalogue.InitFactory();
        CameraBehavior? cameras = MatchPresentation.Create(BalancingDataHandler.Instance.GetSlotMaxLevel(), Camera.Main);
        World.Services.Set<ICastleEditorCamera>(new CastleEditorCamera(() => CameraBehavior.Instance));
        // A fresh save starts with nothing to spend; this page gets a stock to try the editor with.
        if (PlayerInventory.GetItem(GameDataManager.Instance?.InventoryData, InventoryItemType.Coins) + PlayerInventory.GetItem(GameDataManager.Instance?.InventoryData, InventoryItemType.BuildMaterials) + PlayerInventory.GetItem(GameDataManager.Instance?.InventoryData, InventoryItemType.Gems) == 0)
        {
            PlayerInventory.SetItem(GameDataManager.Instance?.InventoryData, InventoryItemType.Coins, 600);
            PlayerInventory.SetItem(GameDataManager.Instance?.InventoryData, InventoryItemType.BuildMaterials, 400);
            PlayerInventory.SetItem(GameDataManager.Instance?.InventoryData, InventoryItemType.Gems, 150);
        }

        CastleSpawnManager spawner = CastleSceneObjects.CreateSpawnManager();
        spawner.EnemeyCastleContainerDefault?.SceneObject.SetActive(false);
        spawner.EnemeyCastleContainerTutorial?.SceneObject.SetActive(false);
        spawner.SpawnPlayerCastleView();
        while (spawner.PlayerCastleContainer is { IsBuilding: true }) yield return null;
        CastleEditorCamera.FrameOverview(cameras, spawner.PlayerCastleContainer);
        spawner.PlayerCastleContainer?.SetScaffoldingsEnabled(true, false, null);

        new SceneObject("CastleEditor").AddComponent<CastleEditor>();
        var panel = new SceneObject("CastleEditorUI");
        CastleEditorUI ui = panel.AddComponent<CastleEditorUI>();
        panel.AddComponent<CastleEditorPanelView>().Build(ui);
        ui.InitUI();
        Log.Info("Castle editor ready.");
    }
}
