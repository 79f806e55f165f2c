/*
 * Opens the ad break popup in a started game by raising the event that announces an upcoming
 * advert, then presses its Continue button. The popup must be the director's active panel, show
 * the phrases of the language table, and run only the advert callback.
 */
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Localization;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Screens.Framework;
using Bastionfray.Game.Screens.Shop;
using Bastionfray.Game.Screens.Tutorial;
using Bastionfray.Game.Tests.Meta.Startup;

namespace Bastionfray.Game.Tests.Screens.Shop;

/// <summary>The ad break notice before the first advert after a match, opened by the screen director.</summary>
public sealed class AdBreakPopupTests
{
    [Fact]
    public void UpcomingAdEvent_OpensTheAdBreakPopup_WithItsTexts_AndContinueShowsTheAdvert()
    {
        using var f = new StartupFixture(GameEntry.FirstScene);
        f.RunUntilLoaded();
        TutorialManager.Instance!.AddCompletedTutorialIndex(TutorialID.INTRO);
        f.Frame(30);
        int adverts = 0, purchased = 0;

        // The two callbacks have the same type and differ only by position: the purchase action
        // comes first and the advert action second. Swapping them would turn the final (1, 0) into
        // (0, 1).
        OWKEventManager.TriggerEventGeneric(EventName.OpenUpcomingFsAdUI, [new EventArgSpec<Action>(() => purchased++), new EventArgSpec<Action>(() => adverts++)]);
        f.Frame(2);

        var popup = Assert.IsType<AdBreakPopup>(UIDirector.Instance!.GetCurrentActivePanel());
        Assert.Equal(LocaHelper.GetPhrase("AdBreakTitle"), popup.title!.Text);
        Assert.Equal(LocaHelper.GetPhrase("AdBreakContinue"), popup.continueLabel!.Text);
        popup.continueButton!.OnClick.Invoke();
        f.Frame(30);
        Assert.Equal((1, 0), (adverts, purchased));
    }
}
