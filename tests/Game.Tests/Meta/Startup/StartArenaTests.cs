/*
 * Plays two runs over the same files: the first sets the player's arena and shuts down, the second
 * starts from the kept copy and must show that arena's scenery and fog.
 */
using Bastionfray.Engine.Rendering;
using Bastionfray.Game.Battle.Presentation.Scenery;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Screens.Tutorial;

namespace Bastionfray.Game.Tests.Meta.Startup;

/// <summary>The start dresses the menu in the player's own arena: its scenery, sky and fog.</summary>
public sealed class StartArenaTests : IDisposable
{
    /// <summary>
    /// A fresh folder for each test case, as xUnit creates a new instance per case.
    /// </summary>
    readonly string _kept = Path.Combine(Path.GetTempPath(), "bastionfray-tests", "arena-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Also covers a folder that was never created because the first run failed.
        try { Directory.Delete(_kept, true); } catch (IOException) { }
    }

    [Theory]
    [InlineData(3)]
    [InlineData(9)]
    public void APlayerOfAnArena_StartsInItsScenery_NotTheFirstArenas(int arena)
    {
        using (var first = new StartupFixture(GameEntry.FirstScene))
        {
            first.RunUntilLoaded();
            TutorialManager.Instance!.FinishAllTutorials();
            ProgressManager.Instance!.SetPlayedMatches(12);
            ProgressManager.Instance.SetPlayerLevel(arena);
            // Shut down before copying, so the kept files are those of an ended run.
            first.Host.Shutdown();
            first.KeepFilesIn(_kept);
        }
        using StartupFixture f = StartupFixture.OnFilesOf(_kept, GameEntry.FirstScene);
        f.RunUntilLoaded();

        ArenaAssetManager arenas = f.Services.Get<ArenaAssetManager>()!;
        Assert.StartsWith($"Arena {arena} ", arenas.CurrentArenaInfo!.SceneObject.Name, StringComparison.Ordinal);
        // Arena numbers start at 1 and the list at 0: arena 3 uses entry 2.
        Assert.Equal(ArenaLooks.All[arena - 1].Haze, RenderSettings.FogColor);
    }
}
