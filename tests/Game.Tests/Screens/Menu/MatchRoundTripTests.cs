/*
 * Plays whole matches through the started game, from the menu or the first start to the end screen
 * and onwards. The first test starts a match by event, ends it as a win, compares the booked
 * rewards with the inventory and then follows the menu's presentations until they finish. The
 * second covers a new player, whose first match ends on a tutorial screen that leads straight into
 * the next match. Each stage is awaited with RunUntil, because screens, turns and presentations
 * advance over frames. StoredHeroLevel reads the save file itself, to tell what is on disk from
 * what is in memory.
 */
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Storage;
using Bastionfray.Engine.UI.Controls;
using Bastionfray.Engine.UI.Graphics;
using Bastionfray.Game.Battle.Match.Setup;
using Bastionfray.Game.Battle.Match.Turns;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Ports.Startup;
using Bastionfray.Game.Core.Rewards;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Progression.Inventory;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Meta.Progression.Rewards;
using Bastionfray.Game.Meta.Startup;
using Bastionfray.Game.Meta.Startup.Saving;
using Bastionfray.Game.Screens.Framework;
using Bastionfray.Game.Screens.Hud;
using Bastionfray.Game.Screens.Menu.Sequences;
using Bastionfray.Game.Screens.Rewards;
using Bastionfray.Game.Screens.Tutorial;
using Bastionfray.Game.Tests.Meta.Startup;

namespace Bastionfray.Game.Tests.Screens.Menu;

/// <summary>From the main menu into a match and back: the result screen books the rewards and the bar counts them in.</summary>
public sealed class MatchRoundTripTests
{
    [Theory]
    [InlineData(1)]   // the first match ends on the tutorial's own screen (below); the second on the result screen
    [InlineData(5)]
    public void PlayFromTheMenu_EndsOnTheResultScreen_AndContinueReturnsToTheMenuWithTheGainCounted(int playedBefore)
    {
        using var f = new StartupFixture(GameEntry.FirstScene);
        f.RunUntilLoaded();
        TutorialManager.Instance!.AddCompletedTutorialIndex(TutorialID.INTRO);
        var director = (UIDirector)f.Services.Get<IUiDirector>()!;
        // The mode manager is registered some time after loading, so its presence is awaited
        // before the match is requested.
        Assert.True(f.RunUntil(() => f.Services.Get<ModeManager>() is not null, 600), "did not happen: f.Services.Get<ModeManager>() is not null");
        ProgressManager.Instance!.SetPlayedMatches(playedBefore);
        // Taken before the match starts, this is the base of the coin sum checked on the result
        // screen.
        int coinsBefore = PlayerInventory.GetItem(GameDataManager.Instance?.InventoryData, InventoryItemType.Coins);

        OWKEventManager.TriggerEvent(EventName.StartMatch);
        Assert.False(director.IsInMainMenu);
        Assert.True(director.IsInFindPlayerUI);
        // The search panel is kept now, because the director has moved on to the match screen by
        // the time its Revealed flag is checked.
        UISearchingForOpponent search = director.GetCurrentActivePanel()!.GetComponent<UISearchingForOpponent>()!;
        Assert.True(f.RunUntil(() => f.Services.Get<TurnManager>() is { HasStartedTurns: true }, 3000), "did not happen: f.Services.Get<TurnManager>() is { HasStartedTurns: true }");
        // The opponent is revealed from the second match on; the search then closes over the match screen.
        Assert.Equal(playedBefore > 0, search.Revealed);
        Assert.True(director.IsInIngameUI);
        Assert.DoesNotContain(f.Logged, l => l.Level == LogLevel.Error);
        ModeManager mode = f.Services.Get<ModeManager>()!;
        // The destroyed castle 1 counts as a win for the player, as the result screen confirms.
        // The callback raises the castle event when the mode manager calls for it.
        mode.EndMatchByCastleDestroyed(1, () => OWKEventManager.TriggerEventWithID(EventName.CastleDestroyed, 1));
        Assert.True(f.RunUntil(() => director.GetCurrentActivePanel()?.GetComponent<GameCompletedUI>() is not null, 3000), "did not happen: director.GetCurrentActivePanel()?.GetComponent<GameCompletedUI>() is not null");

        GameCompletedUI result = director.GetCurrentActivePanel()!.GetComponent<GameCompletedUI>()!;
        Assert.True(result.MatchHasWon);
        // The booking holds the day's chest a win opens from the fifth match on, granted with it.
        RewardSet? chest = f.Services.Get<MatchRewardService>()!.FinishedMatchBooking!.DailyChest;
        Assert.Equal(playedBefore >= 4, chest is not null);
        // Without a daily chest its share is zero, so the coin sum below holds for both cases.
        int chestCoins = chest?.Granted(InventoryItemType.Coins) ?? 0;
        Assert.Equal(coinsBefore + result.MatchGoldReward + chestCoins, PlayerInventory.GetItem(GameDataManager.Instance?.InventoryData, InventoryItemType.Coins));
        // Gold is expected once two matches were played before, the daily chest once four were.
        // The cases 1 and 5 lie on either side of both limits: the first gets neither, the second
        // both.
        Assert.Equal(playedBefore >= 2, result.MatchGoldReward > 0);

        result.GetComponentsInChildren<Button>(true).Single(b => b.SceneObject.Name == "BTN_Continue").Press();
        SequenceManager sequences = SequenceManager.Instance!;
        // The presentation must be running as soon as the button is pressed, otherwise the wait
        // below would end at once.
        Assert.True(sequences.IsPresentationRunning);
        // A gain flies into the bar as coin and material icons over the menu; the player closes every
        // reward screen the trophy road and the daily chest open on the way.
        bool flew = false;
        // Stays null when no hero screen appears, which keeps "never shown" apart from "shown
        // before it was saved".
        bool? heroHeldWhileShown = null;
        // The condition does work on every check: it notes flying icons, reads the disk when the
        // hero screen first shows and closes finished reward screens. It ends when the
        // presentation stops.
        Assert.True(f.RunUntil(() =>
        {
            flew |= SceneObject.FindObjectsByType<UiImage>().Any(i => i.SceneObject.Name.StartsWith("Icon ", StringComparison.Ordinal));
            if (heroHeldWhileShown is null && director.GetCurrentActivePanel() is RewardUI { Set: { RewardType: RewardContextType.UnlockHero, TriggerContext: TriggerContext.Tutorial } })
                heroHeldWhileShown = StoredHeroLevel(f, HeroType.Archer) > 0;
            // The cancel is sent only after the reward's own sequence has completed, so each
            // screen plays through before it is closed.
            if (director.GetCurrentActivePanel() is RewardUI { IsSequenceCompleted: true }) OWKEventManager.TriggerEvent(EventName.ScreenCancel);
            return !sequences.IsPresentationRunning;
        }, 6000), "the menu's presentations after the match did not end");
        Assert.Equal(result.MatchGoldReward > 0, flew);
        Assert.True(director.IsInMainMenu);
        // The amounts from before the gain must be cleared and the bar must show the real
        // inventory, or the same gain would still be waiting to be counted.
        Assert.Null(mode.PreGainRessources);
        Assert.Equal(PlayerInventory.GetItem(GameDataManager.Instance?.InventoryData, InventoryItemType.Coins), director.ResourceBar!.Displayed(InventoryItemType.Coins));
        Assert.Equal(playedBefore + 1, ProgressManager.Instance.GetPlayedMatches());
        // The second match hands over the first hero on the way back, on disk before its screen shows it.
        Assert.Equal(playedBefore == 1, ProgressManager.Instance.GetHeroLevel(HeroType.Archer) > 0);
        Assert.Equal(playedBefore == 1 ? true : null, heroHeldWhileShown);
        Assert.DoesNotContain(f.Logged, l => l.Level >= LogLevel.Error);
    }

    /// <summary>
    /// Zero stands for a hero who is missing from the save as well as for a save without heroes.
    /// Single throws if the progress entry is absent or stored twice.
    /// </summary>
    static int StoredHeroLevel(StartupFixture f, HeroType hero) =>
        SaveSectionJson.Deserialize<ProgressSave>(StartupFixture.ReadModel(f.SavePath).StringData.Single(i => i.Key == ProgressSave.SAVE_KEY).Value)
            .HeroSaves?.FirstOrDefault(h => h.HeroType == hero)?.Level ?? 0;

    [Fact]
    public void ANewPlayersFirstMatch_EndsOnTheTutorialEndScreen_WhoseButtonStartsTheNextMatch()
    {
        using var f = new StartupFixture(GameEntry.FirstScene);
        f.RunUntilLoaded();
        var director = (UIDirector)f.Services.Get<IUiDirector>()!;
        // The intro is not marked complete here, so the game goes into a match by itself and no
        // StartMatch is raised.
        Assert.True(f.RunUntil(() => f.Services.Get<TurnManager>() is { HasStartedTurns: true }, 3000), "did not happen: f.Services.Get<TurnManager>() is { HasStartedTurns: true }");
        ModeManager mode = f.Services.Get<ModeManager>()!;
        mode.EndMatchByCastleDestroyed(1, () => OWKEventManager.TriggerEventWithID(EventName.CastleDestroyed, 1));
        Assert.True(f.RunUntil(() => director.GetCurrentActivePanel()?.GetComponent<UITutorialGameFinished>() is not null, 3000), "did not happen: director.GetCurrentActivePanel()?.GetComponent<UITutorialGameFinished>() is not null");

        Assert.Equal(1, ProgressManager.Instance!.GetPlayedMatches());
        // The test never completed the intro, so finishing the match must have done it.
        Assert.True(TutorialManager.Instance!.CheckCompleteTutorial(TutorialID.INTRO));
        Assert.True(mode.HasWon);
        // The turn length must be the default one once the tutorial match is over.
        Assert.Equal(TurnManager.DefaultTurnSeconds, f.Services.Get<TurnManager>()!.turnDurationSeconds);

        UIPanel.FindDescendant(director.GetCurrentActivePanel()!.SceneObject, "BTN_NextBattle")!.GetComponent<Button>()!.Press();
        // Started turns already held for the finished match, so the wait also asks for the match
        // screen and for a cleared GameOver.
        Assert.True(f.RunUntil(() => director.IsInIngameUI && !mode.GameOver && f.Services.Get<TurnManager>() is { HasStartedTurns: true }, 3000), "did not happen: director.IsInIngameUI && !mode.GameOver && f.Services.Get<TurnManager>() is { HasStartedTurns: true }");
        Assert.False(director.IsInMainMenu);
    }
}
