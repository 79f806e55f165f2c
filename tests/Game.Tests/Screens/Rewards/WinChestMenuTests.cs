using System.Globalization;
using Bastionfray.Engine.Storage;
using Bastionfray.Engine.UI.Controls;
using Bastionfray.Game.Battle.Presentation.Audio;
using Bastionfray.Game.Core.Balancing;
using Bastionfray.Game.Core.Localization;
using Bastionfray.Game.Core.Ports.Startup;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Screens.Framework;
using Bastionfray.Game.Screens.Menu;
using Bastionfray.Game.Screens.Tutorial;
using Bastionfray.Game.Tests.Meta.Startup;

namespace Bastionfray.Game.Tests.Screens.Rewards;

/// <summary>The menu's wins chest: hidden while its feature is locked; shown, it counts the wins still needed and shakes when tapped.</summary>
public sealed class WinChestMenuTests
{
    [Fact]
    public void TheMenusWinsChest_StaysHiddenWhileLocked_AndOnceShownCountsTheWinsAndShakesWhenTapped()
    {
        using var f = new StartupFixture(GameEntry.FirstScene);
        f.RunUntilLoaded();
        TutorialManager.Instance!.AddCompletedTutorialIndex(TutorialID.INTRO);
        var director = (UIDirector)f.Services.Get<IUiDirector>()!;
        Assert.True(f.RunUntil(() => director.IsInMainMenu, 600), "did not happen: director.IsInMainMenu");
        var menu = (MainMenueUI)director.MainMenueUI!;
        Assert.NotNull(menu.winChestAnimator);
        Assert.False(menu.winChestAnimator!.SceneObject.ActiveInHierarchy);

        ProgressManager.Instance!.WinChestPreview = true;
        menu.RefreshPages();
        f.Frame(2);

        Assert.True(menu.winChestAnimator.SceneObject.ActiveInHierarchy);
        int needed = BalancingDataHandler.Instance.GetWinsNeededForNextChest();
        Assert.Equal(needed.ToString(CultureInfo.InvariantCulture), menu.remainingWinsText!.Text);
        Assert.Equal(LocaHelper.GetPhrase(needed == 1 ? "WinToClaim" : "WinsToClaim"), menu.remainingWinsDescriptionText!.Text);
        Assert.NotEqual("WinsToClaim", menu.remainingWinsDescriptionText.Text);
        AudioManager audio = AudioManager.Instance!;
        int playingBefore = audio.SFXPool.Count(s => s.IsPlaying);
        menu.chestElement!.GetComponent<Button>()!.Press();
        Assert.Equal(playingBefore + 1, audio.SFXPool.Count(s => s.IsPlaying));
        bool shook = false;
        for (int i = 0; i < 20 && !shook; i++)
        {
            f.Frame();
            shook = menu.winChestAnimator.chestIconGroup!.AnchoredPosition.X != 0f;
        }
        Assert.True(shook);
        Assert.DoesNotContain(f.Logged, l => l.Level >= LogLevel.Error);
    }
}
