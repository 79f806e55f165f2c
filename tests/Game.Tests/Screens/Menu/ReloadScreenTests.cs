using Bastionfray.Engine.Core;
using Bastionfray.Engine.UI.Graphics;
using Bastionfray.Game.Core.Localization;
using Bastionfray.Game.Meta.Startup;
using Bastionfray.Game.Meta.Startup.Loading;
using Bastionfray.Game.Meta.Startup.Saving;
using Bastionfray.Game.Screens.Framework;
using Bastionfray.Game.Tests.Meta.Startup;
using Bastionfray.Game.Tests.Screens.Localization;

namespace Bastionfray.Game.Tests.Screens.Menu;

/// <summary>The loading screen a save replacement reloads the game behind, in the running game.</summary>
public sealed class ReloadScreenTests
{
    [Fact]
    public void TheReloadScreen_DrawsOneProgressBar_FromStartToEnd()
    {
        (StartupFixture f, ScreenTextsTests.Walk walk) = ScreenTextsTests.Start(LanguageOption.EN);
        using StartupFixture _ = f;
        walk.PrepareSeasonedPlayer();
        LoadingManager loading = LoadingManager.Instance!;

        GameDataManager.Instance!.ReplaceSaveAndReload(FileBasedPrefs.LatestData, "a test's reload");
        int shownFrames = 0;
        Assert.True(f.RunUntil(() =>
        {
            SceneObject? screen = GameDataManager.Instance!.LoadingScreen;
            if (screen is { ActiveInHierarchy: true })
            {
                int drawn = screen.GetComponentsInChildren<LoadingBarBase>().Count(bar => bar.GetComponentsInChildren<UiImage>().Any(i => i.IsActiveAndEnabled));
                Assert.True(drawn <= 1, $"the reload screen draws {drawn} progress bars");
                if (drawn == 1) shownFrames++;
            }
            return loading.IsLoadingComplete && shownFrames > 0;
        }, 3000), $"the reload did not complete with its bar shown ({shownFrames} frames)");
    }
}
