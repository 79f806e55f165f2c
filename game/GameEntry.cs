using Bastionfray.Engine;

namespace Bastionfray.Game;

/// <summary>What the executable needs of the game: its scenes and the one it starts in.</summary>
public static class GameEntry
{
    /// <summary>The demo scene stands first until the match scene exists.</summary>
    public const string FirstScene = DemoScene.Name;

    public const string StartScene = "Start";

    /// <summary>Registers every scene of the game.</summary>
    public static void RegisterScenes()
    {
        Scenes.Register(StartScene, BuildStartScene);
        Scenes.Register(DemoScene.Name, DemoScene.Build);
    }

    static void BuildStartScene()
    {
        GameWiring.BeforeRoot();
        GameWiring.AfterRoot(GameRoot.Build());
    }
}
