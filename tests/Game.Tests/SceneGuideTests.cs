using Bastionfray.Engine.Core;

namespace Bastionfray.Game.Tests;

public sealed class SceneGuideTests
{
    [Fact]
    public void SceneGuide_NamesOnlyScenesTheGameRegisters_EachOnce()
    {
        GameEntry.RegisterScenes();
        Assert.All(SceneGuide.Scenes, s => Assert.True(Scenes.IsRegistered(s.Name), $"--help names the scene '{s.Name}', which the game does not know"));
        Assert.Equal(SceneGuide.Scenes.Count, SceneGuide.Scenes.Select(s => s.Name).Distinct().Count());
    }
}
