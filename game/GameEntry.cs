using Bastionfray.Engine.Core;
using Bastionfray.Game.Demo;
using Bastionfray.Game.Online.Platform;
using Bastionfray.Game.SceneSetup;

namespace Bastionfray.Game;

/// <summary>What the executable needs of the game: its scenes and the one it starts in.</summary>
public static class GameEntry
{
    public const string FirstScene = "Start";

    /// <summary>Registers every scene of the game.</summary>
    public static void RegisterScenes()
    {
        Scenes.Register(FirstScene, BuildStartScene);
        Scenes.Register(DemoScene.Name, DemoScene.Build);
        Scenes.Register(UiGalleryScene.Name, UiGalleryScene.Build);
        Scenes.Register(RewardScreenScene.Name, RewardScreenScene.Build);
        Scenes.Register(RequestProfilerScene.Name, RequestProfilerScene.Build);
        CastlesScene.Register();
        CastleEditorScene.Register();
        MatchScene.Register();
        CellEffectsScene.Register();
        HeroShotsScene.Register();
        TurnEffectsScene.Register();
        SpellsScene.Register();
        FireShotScene.Register();
        HudControlsScene.Register();
        ShopScene.Register();
        MenuPagesScene.Register();
        ProfileRenameScene.Register();
        VoxelScene.Register();
    }

    static void BuildStartScene(World world)
    {
        SceneObject loadingScreen = GameWiring.BeforeRoot(world);
        OnlinePlatform.ApplyStoredEnvironment();
        GameWiring.AfterRoot(GameRoot.Build(loadingScreen));
    }
}
