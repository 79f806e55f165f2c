/*
 * Plays one match per setting and follows the player from the result screen back to the menu,
 * checking which advert steps appear. Each case prepares progress and the remote configuration
 * before the match starts, ends the match by destroying a castle and presses Continue. The ad
 * break notice, if due, must come first and be confirmed before the simulated interstitial shows;
 * closing that lets the game go on. At the end the stored advert count, the state of the
 * first-time notice and the log are checked.
 */
using Bastionfray.Engine.Storage;
using Bastionfray.Engine.UI.Controls;
using Bastionfray.Game.Battle.Match.Setup;
using Bastionfray.Game.Battle.Match.Turns;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Ports.Startup;
using Bastionfray.Game.Core.RemoteConfig;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Screens.Framework;
using Bastionfray.Game.Screens.Menu.Sequences;
using Bastionfray.Game.Screens.Rewards;
using Bastionfray.Game.Screens.Shop;
using Bastionfray.Game.Screens.Tutorial;
using Bastionfray.Game.Tests.Meta.Startup;
using Bastionfray.Sdk.Ads.Units;
using Bastionfray.Sdk.Core;

namespace Bastionfray.Game.Tests.Screens.Framework;

/// <summary>The advert after a match: the ad break notice the first time, the simulated interstitial the player closes, and the cases without either.</summary>
public sealed class InterstitialFlowTests
{
    public enum Setting { FirstAdvert, PromptSeenBefore, NoAdsPass, InterstitialsOff }

    /// <summary>
    /// The two flags are whether the notice and the advert are expected. A player who has had the
    /// notice goes straight to the advert; a no-ads pass or disabled interstitials remove both.
    /// </summary>
    [Theory]
    [InlineData(Setting.FirstAdvert, true, true)]
    [InlineData(Setting.PromptSeenBefore, false, true)]
    [InlineData(Setting.NoAdsPass, false, false)]
    [InlineData(Setting.InterstitialsOff, false, false)]
    public void ContinueAfterAWonMatch_ShowsTheNoticeAndTheAdvertOnlyWhenTheyAreDue(Setting setting, bool notice, bool advert)
    {
        using var f = new StartupFixture(GameEntry.FirstScene);
        f.RunUntilLoaded();
        TutorialManager.Instance!.AddCompletedTutorialIndex(TutorialID.INTRO);
        var director = (UIDirector)f.Services.Get<IUiDirector>()!;
        Assert.True(f.RunUntil(() => f.Services.Get<ModeManager>() is not null, 600), "did not happen: f.Services.Get<ModeManager>() is not null");
        ProgressManager progress = ProgressManager.Instance!;
        progress.SetPlayedMatches(5);
        // IsFirstInterstitial is more than a query: a call that answers true also spends the first
        // time. Calling it here is what makes this case differ from FirstAdvert, and moving or
        // repeating the call changes the result.
        if (setting == Setting.PromptSeenBefore) Assert.True(progress.IsFirstInterstitial());
        if (setting == Setting.NoAdsPass) progress.SetNoAdsActiv();
        // Must be set before the match ends. Only the enabled flag varies; the trigger on a win
        // stays on in all cases, so it never explains a missing advert.
        TestRemoteConfig.Values.interstitialsConfig = new FsInterstitialDravelleConfig { enabled = setting != Setting.InterstitialsOff, triggerOnWin = true };
        // The count is kept in storage, so the test compares it with this starting value and not
        // with zero.
        int shownBefore = DevozoSdk.Current.Storage.GetShowInterstitialCount();

        OWKEventManager.TriggerEvent(EventName.StartMatch);
        Assert.True(f.RunUntil(() => f.Services.Get<TurnManager>() is { HasStartedTurns: true }, 3000), "did not happen: f.Services.Get<TurnManager>() is { HasStartedTurns: true }");
        ModeManager mode = f.Services.Get<ModeManager>()!;
        // The CastleDestroyed event is raised from the callback, so the mode decides when it goes
        // out.
        mode.EndMatchByCastleDestroyed(1, () => OWKEventManager.TriggerEventWithID(EventName.CastleDestroyed, 1));
        Assert.True(f.RunUntil(() => director.GetCurrentActivePanel()?.GetComponent<GameCompletedUI>() is not null, 3000), "did not happen: director.GetCurrentActivePanel()?.GetComponent<GameCompletedUI>() is not null");
        GameCompletedUI result = director.GetCurrentActivePanel()!.GetComponent<GameCompletedUI>()!;
        f.Frame(30);
        result.GetComponentsInChildren<Button>(true).Single(b => b.SceneObject.Name == "BTN_Continue").Press();
        f.Frame(3);

        Assert.Equal(notice, director.GetCurrentActivePanel() is AdBreakPopup);
        if (notice)
        {
            // While the notice is up no advert may be showing yet; it has to wait for the player's
            // confirmation.
            Assert.Null(DevozoSdk.Current.Ads.ShownInterstitial);
            ((AdBreakPopup)director.GetCurrentActivePanel()!).continueButton!.Press();
            f.Frame(3);
        }
        SimulatedInterstitial? shown = DevozoSdk.Current.Ads.ShownInterstitial;
        Assert.Equal(advert, shown is not null);
        if (shown is not null)
        {
            // The match is left only once the player has closed the advert.
            Assert.NotNull(result.SceneObject);
            Assert.True(result.SceneObject.ActiveInHierarchy);
            shown.CloseButton!.Press();
            f.Frame(2);
            Assert.Null(DevozoSdk.Current.Ads.ShownInterstitial);
        }
        // A shown advert adds exactly one, and a case without one leaves the count as it was.
        Assert.Equal(shownBefore + (advert ? 1 : 0), DevozoSdk.Current.Storage.GetShowInterstitialCount());
        Assert.True(f.RunUntil(() =>
        {
            // Finished reward screens are cancelled as they come up, while one still playing its
            // sequence is left alone; otherwise the way back to the menu could stall on a screen
            // waiting for the player.
            if (director.GetCurrentActivePanel() is RewardUI { IsSequenceCompleted: true }) OWKEventManager.TriggerEvent(EventName.ScreenCancel);
            return !SequenceManager.Instance!.IsPresentationRunning && director.IsInMainMenu;
        }, 6000), "the presentations did not end in the main menu");
        // The notice is spent when it shows, or once its turn came and went; never while adverts are off.
        Assert.Equal(setting is Setting.NoAdsPass or Setting.InterstitialsOff, progress.IsFirstInterstitial());
        // Expected in all four settings, including those where no advert shows.
        Assert.Contains(f.Logged, l => l.Message.StartsWith("wait time ", StringComparison.Ordinal));
        Assert.DoesNotContain(f.Logged, l => l.Level >= LogLevel.Error);
    }
}
