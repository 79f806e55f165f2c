using Bastionfray.Engine;

namespace Bastionfray.Game;

/// <summary>What the executable needs of the game: its scenes and the one it starts in.</summary>
public static class GameEntry
{
    public const string FirstScene = "Start";

    /// <summary>Registers every scene of the game.</summary>
    public static void RegisterScenes()
    {
        Scenes.Register(FirstScene, BuildStartScene);
        Scenes.Register(UiGalleryScene.Name, UiGalleryScene.Build);
    }

    static void BuildStartScene()
    {
        var root = new SceneObject("Game");
        root.AddComponent<StartPlaceholder>();
    }
}

/// <summary>Stands in for the loading sequence until the game's own start-up exists.</summary>
internal sealed class StartPlaceholder : Behaviour
{
    protected override void Start() => Log.Info("Game scene started.");
}
