using Bastionfray.Engine.Core;
using Bastionfray.Game.Core.Localization;
using Bastionfray.Game.Core.Ports.Startup;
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
        Register(FirstScene, BuildStartScene);
        Register(DemoScene.Name, _ => DemoScene.Build());
        Register(UiGalleryScene.Name, _ => UiGalleryScene.Build());
        Register(RewardScreenScene.Name, _ => RewardScreenScene.Build());
        Register(RequestProfilerScene.Name, _ => RequestProfilerScene.Build());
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

    /// <summary>Registers a scene of the game: whichever scene a run starts in speaks the language a start would, from
    /// its first frame. Only a start, which reads the save, remembers it on the device.</summary>
    internal static void Register(string name, Action<World> build) => Scenes.Register(name, world =>
    {
        ILocalization localization = new LocaHelperLocalization();
        world.Services.Set(localization);
        localization.ShowLanguage(localization.StartLanguage);
        build(world);
    });

    static void BuildStartScene(World world)
    {
        SceneObject loadingScreen = GameWiring.BeforeRoot(world);
        OnlinePlatform.ApplyStoredEnvironment();
        GameWiring.AfterRoot(GameRoot.Build(loadingScreen));
    }
}
