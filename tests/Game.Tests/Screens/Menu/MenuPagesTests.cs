/*
 * Covers what the menu's pages grant and show: trophy road steps, daily chests, hints, the league
 * climb and player names. The road tests run a ProgressionFixture on balancing text they write
 * themselves, set the player's state through Save, Player and Progress, and then call a grant or a
 * widget. Where a widget animates, the test starts its routine and pumps the fixture's loop until
 * the routine is done, with a limit so that a stuck one fails. Several grants are checked in the
 * stored section as well as in memory, since a reward has to survive a quit.
 */
using System.Globalization;
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Rendering;
using Bastionfray.Engine.Routines;
using Bastionfray.Engine.UI.Controls;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Engine.UI.Graphics;
using Bastionfray.Engine.UI.Text;
using Bastionfray.Game.Core.Balancing;
using Bastionfray.Game.Core.Castles;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.League;
using Bastionfray.Game.Core.Localization;
using Bastionfray.Game.Core.Ports.Progression;
using Bastionfray.Game.Core.Ports.Screens;
using Bastionfray.Game.Core.Progress;
using Bastionfray.Game.Core.Rewards;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Meta.Progression.Rewards;
using Bastionfray.Game.Screens.Framework;
using Bastionfray.Game.Screens.Menu;
using Bastionfray.Game.Screens.Menu.Profile;
using Bastionfray.Game.Screens.Rewards;
using Bastionfray.Game.Screens.Rewards.DailyChests;
using Bastionfray.Game.Screens.Rewards.League;
using Bastionfray.Game.Tests.Meta.Progression;
using Bastionfray.Game.Tests.Screens.Rewards;
using static Bastionfray.Game.Tests.Meta.Progression.ProgressionFixture;

namespace Bastionfray.Game.Tests.Screens.Menu;

/// <summary>The menu's pages: trophy road steps granted as receipts, the league climb, player names shown as typed.</summary>
public sealed class MenuPagesTests
{
    // Arena 1 up to 100 trophies; its road: hero cards at 30 %, a gold chest at 60 %, 50 coins at 100 %.
    static readonly string s_balancing = new BalancingFixture()
        .Rows(5, """{"L":1,"VP":100}""", """{"L":2,"VP":200}""")
        .Track(1,
            """{"AR":1,"P":0.3,"F":1,"IT":1,"A":7,"H":0}""",
            """{"AR":1,"P":0.6,"F":4,"IT":3,"A":1,"H":0}""",
            """{"AR":1,"P":1,"F":2,"IT":0,"A":50,"H":0}""")
        .Text();

    /// <summary>
    /// Steps count from zero, so with ArenaProgressStep at 1 the hero cards are already behind the
    /// player and entry 1, the gold chest, is due. Booking it has to report one claim that carries
    /// the same arena and step that were passed in.
    /// </summary>
    [Fact]
    public void GoldChestStep_SendsTheRoadClaim_WithArenaStepChestTypeAndOne()
    {
        using var f = new ProgressionFixture(balancing: s_balancing);
        var analytics = new Screens.Editor.RecordingAnalytics();
        f.Services.Set<IProgressionAnalytics>(analytics);
        Player.ArenaProgressStep = 1;
        ProgressInfoSet chest = Progress.GetArenaTrackRewards(1)[1];

        TrophyRoadGrant.Receipt? receipt = new TrophyRoadGrant(f.Services).Book(chest, 1, 1);

        Assert.NotNull(receipt?.Presentation);
        // The presentation must be marked as already granted, so that the screen showing it has
        // nothing left to pay.
        Assert.True(receipt!.Value.Presentation!.RewardsAlreadyGranted);
        (string name, Dictionary<string, object?> data) = Assert.Single(analytics.Events, e => e.Name == TrophyRoadGrant.ClaimEvent);
        Assert.Equal(1, data["arena_index"]);
        Assert.Equal(1, data["step"]);
        Assert.Equal("chest_Gold", data["reward_type"]);
        Assert.Equal(1, data["amount"]);
    }

    /// <summary>
    /// The 7 cards and the move from step 0 to step 1 have to reach the file together. With the
    /// cards stored alone a restart would pay them again, and with the step stored alone they would
    /// be lost.
    /// </summary>
    [Fact]
    public void QuitDuringTheStepsPresentation_TheSavedFileHoldsTheGrantAndTheAdvance_SoTheStepIsGrantedOnce()
    {
        using var f = new ProgressionFixture(balancing: s_balancing);
        ProgressInfoSet cards = Progress.GetArenaTrackRewards(1)[0];
        int before = Progress.GetHeroSave((HeroType)1).CollectedCards;

        Assert.NotNull(new TrophyRoadGrant(f.Services).Book(cards, 1, 0));

        // What a restart would load: the file written by the grant, before any presentation ran.
        ProgressSave stored = f.StoredSection<ProgressSave>(ProgressSave.SAVE_KEY);
        Assert.Equal(1, stored.PlayerInfo!.ArenaProgressStep);
        Assert.Equal(before + 7, stored.HeroSaves!.Single(h => h.HeroType == (HeroType)1).CollectedCards);
        // The same step offered again gives null now that progress stands at step 1, and the card
        // count stays 7 above the start instead of reaching 14.
        Assert.Null(new TrophyRoadGrant(f.Services).Book(cards, 1, 0));
        Assert.Equal(before + 7, Progress.GetHeroSave((HeroType)1).CollectedCards);
    }

    /// <summary>
    /// The road here holds a single step, the Pirate at 30 of 100 trophies, and 40 trophies put the
    /// player past it. Four castle slots with one hero placed leave the newcomer room in the
    /// line-up.
    /// </summary>
    [Fact]
    public void AHeroStep_PutsItsHeroIntoTheCastle_InTheSaveThatGrantsIt_BeforeItsScreenShows()
    {
        string balancing = new BalancingFixture()
            .Rows(5, """{"L":1,"VP":100}""", """{"L":2,"VP":200}""")
            .Track(1, $$"""{"AR":1,"P":0.3,"F":3,"IT":{{(int)HeroType.Pirate}},"A":1,"H":0}""")
            .Text();
        using var f = new ProgressionFixture(balancing: balancing);
        Save.HeroSaves = [new HeroSave { HeroType = HeroType.Cannoneer, Level = 1 }];
        Save.CastleSlots = [.. Enumerable.Range(1, 4).Select(p => new CastleSlotSaveData { SlotId = "c" + p, SlotPosition = (CastleSlotPosition)p, SlotLayer = 0 })];
        Save.HeroSlotData = [new HeroSlotData(HeroType.Cannoneer, CastleSlotPosition.LeftFront, 0)];
        Player.VictoryPoints = 40;

        // This goes through the TrophyRoad service instead of calling Book directly. The stored
        // section is read right after it, with no screen run in between, so the placement must be
        // part of the grant's own save.
        TrophyRoadGrant.Receipt? receipt = f.Services.Get<TrophyRoad>()!.Grant(Progress.GetArenaTrackRewards(1)[0], 1, 0);

        Assert.Equal(RewardContextType.UnlockHero, receipt?.Presentation?.RewardType);
        ProgressSave stored = f.StoredSection<ProgressSave>(ProgressSave.SAVE_KEY);
        Assert.Contains(HeroType.Pirate, stored.HeroSlotData!.Select(p => p.HeroType));
        Assert.Equal(1, stored.PlayerInfo!.ArenaProgressStep);
    }

    /// <summary>
    /// From 10 to 70 trophies the bar passes the steps at 30 and 60 but not the one at 100, so
    /// steps 0 and 1 are paid and step 2 is next. The claim events prove the order, and the
    /// previous trophies must catch up to 70 so that the same gain is not played again.
    /// </summary>
    [Fact]
    public void AGainAcrossTwoSteps_GrantsBothInRoadOrder_AndTheBarEndsAtTheTrophies()
    {
        using var f = new ProgressionFixture(balancing: s_balancing);
        var analytics = new Screens.Editor.RecordingAnalytics();
        f.Services.Set<IProgressionAnalytics>(analytics);
        // The road stays hidden up to two played matches, so the count must lie above that for the
        // sequence to have something to do.
        Save.PlayedMatches = 6;
        Player.VictoryPoints = 70;
        Progress.SetPreviousVictoryPoints(10);
        int cards = Progress.GetHeroSave((HeroType)1).CollectedCards;
        PlayerProgressUI road = new SceneObject("PlayerProgressUI").AddComponent<PlayerProgressUI>();
        road.fillDelta = 200f;

        Routine sequence = road.StartRoutine(road.StartProgressSequence(false, false, true));
        Assert.True(f.Run.RunUntil(() => sequence.IsDone, 600), "did not happen: sequence.IsDone");

        Assert.Equal(2, Progress.GetCurrentArenaStep());
        Assert.Equal(70, Progress.GetPreviousVictoryPoints());
        Assert.Equal(cards + 7, Progress.GetHeroSave((HeroType)1).CollectedCards);
        Assert.Equal(["hero_card", "chest_Gold"], analytics.Events.Where(e => e.Name == TrophyRoadGrant.ClaimEvent).Select(e => (string)e.Data["reward_type"]!));
        Assert.False(road.progressSequenceRunning);
    }

    /// <summary>
    /// Shown and held trophies are both 70, so there is no gain to animate, yet the player still
    /// stands at step 0. The start-up pass therefore has to find due steps from the trophies
    /// reached, not from the difference.
    /// </summary>
    [Fact]
    public void StartupRoad_PaysAReachedStepOnce_WhenItsCountWasShownButTheGrantNeverRan()
    {
        using var f = new ProgressionFixture(balancing: s_balancing);
        Save.PlayedMatches = 6;
        Player.VictoryPoints = 70;
        // A quit between saving the shown count at the steps' point and their grant.
        Progress.SetPreviousVictoryPoints(70);
        int cards = Progress.GetHeroSave((HeroType)1).CollectedCards;
        PlayerProgressUI road = new SceneObject("PlayerProgressUI").AddComponent<PlayerProgressUI>();

        // The second pass plays the next start of the game: it must find steps 0 and 1 paid and
        // add nothing.
        for (int start = 0; start < 2; start++)
        {
            Routine sequence = road.StartRoutine(road.StartProgressSequence(true, false, true));
            Assert.True(f.Run.RunUntil(() => sequence.IsDone, 600), "did not happen: sequence.IsDone");
        }

        Assert.Equal(2, Progress.GetCurrentArenaStep());
        Assert.Equal(cards + 7, Progress.GetHeroSave((HeroType)1).CollectedCards);
        Assert.Equal(2, f.StoredSection<ProgressSave>(ProgressSave.SAVE_KEY).PlayerInfo!.ArenaProgressStep);
    }

    /// <summary>
    /// The gate lies between two and three played matches. Image, step and button are checked
    /// together, because a card that is invisible but still takes clicks, or one that leaves a
    /// child showing, would not be hidden.
    /// </summary>
    [Theory]
    [InlineData(2, false)]
    [InlineData(3, true)]
    public void RoadCard_ShowsNothingAtAll_UntilTheRoadOpensAfterTheSecondMatch(int played, bool shown)
    {
        using var f = new ProgressionFixture(balancing: s_balancing);
        Save.PlayedMatches = played;
        Canvas canvas = Canvas.CreateRoot("UI");
        PlayerProgressUI road = MenuWidgetsTemplate.BuildTrophyRoad(canvas.Transform, new Vector2(0.5f, 0.8f));

        road.InstantUpdate();

        Assert.Equal(shown, road.GetComponent<UiImage>()!.Enabled);
        Assert.Equal(shown, road.CompleteArenaStep!.SceneObject.ActiveInHierarchy);
        Assert.Equal(shown, road.GetComponent<Button>()!.Interactable);
    }

    [Fact]
    public void RoadCard_DrawsTheArenaNumberBesideTheRankIcon_NotOverItsLetter()
    {
        using var f = new ProgressionFixture(balancing: s_balancing);
        Save.PlayedMatches = 3;
        Canvas canvas = Canvas.CreateRoot("UI");
        PlayerProgressUI road = MenuWidgetsTemplate.BuildTrophyRoad(canvas.Transform, new Vector2(0.5f, 0.8f));

        road.InstantUpdate();

        // Both rectangles are taken in screen space, so they can be compared whatever parents and
        // anchors the two elements have.
        RectF icon = road.LigaImage!.RectTransform.ScreenRect(null);
        RectF number = road.RankedText!.RectTransform.ScreenRect(null);
        Assert.Equal("1", road.RankedText.Text);
        // A hidden number could pass the overlap check too, so it has to be active for that check
        // to mean anything.
        Assert.True(road.RankedText.SceneObject.ActiveInHierarchy);
        Assert.False(icon.Overlaps(number), $"number {number} over icon {icon}");
        RectF card = road.GetComponent<RectTransform>()!.ScreenRect(null);
        // Two opposite corners inside the card put the whole upright rectangle inside it.
        Assert.True(card.Contains(number.Min) && card.Contains(number.Max), $"number {number} outside card {card}");
    }

    /// <summary>
    /// With 2 chests taken, a booked win takes the third and the count becomes 3, while a lost
    /// match brings no chest and leaves it at 2.
    /// </summary>
    [Theory]
    [InlineData(true, 3)]
    [InlineData(false, 2)]
    public void DailyChests_AfterAMatch_ShowTheChestItsBookingOpened_AndOpenNoneThemselves(bool won, int takenAfter)
    {
        using var f = new ProgressionFixture();
        Save.PlayedMatches = 9;
        Save.DailyCollectedChest = 2;
        RewardSet? booked = f.Services.Get<MatchRewardService>()!.BookMatch(won)!.DailyChest;
        // The recording queue is registered before the widget is created and takes the place of
        // the reward screens, so what the sequence posts can be compared with what the match
        // booked.
        var posted = new PostedRewards();
        f.Services.Set<IRewardScreenQueue>(posted);
        DailyChestUI chests = new SceneObject("DailyChestUI").AddComponent<DailyChestUI>();
        // Booked, the chest still shows as the next one until its reward screen opens it.
        Assert.Equal(2, chests.NextChest);

        Routine sequence = chests.StartRoutine(chests.StartChestSequence(false));
        Assert.True(f.Run.RunUntil(() => sequence.IsDone, 600), "did not happen: sequence.IsDone");

        // The saved count and the widget's next chest agree again once the sequence is done. Had
        // the sequence opened a chest of its own after the win, the count would be 4 instead of 3.
        Assert.Equal((takenAfter, takenAfter), (Progress.GetCurrentDailyChest(), chests.NextChest));
        Assert.Equal(won ? [booked!] : [], posted.Batches);
    }

    /// <summary>
    /// The wins still needed are chest - taken + 1: chest 4 with 3 taken needs 2, and with none
    /// taken 5. Where chest equals taken the next win is enough, and a lower index is an opened
    /// chest, which shows the time to the reset instead.
    /// </summary>
    [Theory]
    [InlineData(4, 0, 0, "Your next win opens it.")] // the panel shows from the fourth match; the fifth, if won, opens the first chest
    [InlineData(9, 3, 3, "Your next win opens it.")]
    [InlineData(9, 3, 4, "Opens in 2\u00A0wins.")]
    [InlineData(9, 0, 4, "Opens in 5\u00A0wins.")]
    [InlineData(9, 3, 1, "Resets in 2h 5m")]
    [InlineData(9, 5, 4, "Resets in 2h 5m")]
    public void DailyChestHint_NamesTheChestAndWhatItHolds_AndTheWinThatOpensIt_OrWhenAnOpenedOnesRowResets(int played, int taken, int chest, string when)
    {
        using var f = new ProgressionFixture();
        Save.PlayedMatches = played;
        Save.DailyCollectedChest = taken;
        // The reset is placed 2 hours and 5 minutes after the fixture's starting time, which is
        // where the 2h 5m in the expected hints comes from.
        Save.NextDayResetTick = DefaultStart.AddHours(2).AddMinutes(5).Ticks;
        DailyChestUI chests = new SceneObject("DailyChestUI").AddComponent<DailyChestUI>();
        LootboxType type = chests.LootboxOrder[chest];
        BalancingDataHandler balancing = BalancingDataHandler.Instance;

        string[] hint = chests.HintFor(chest).Split('\n');

        Assert.Equal(played > 3, Progress.CheckDailyChestUIUnlock());
        Assert.Equal(played > 4, Progress.CheckDailyChestUIReward());
        // Each amount keeps its unit on its line.
        Assert.Equal([LocaHelper.GetChestFullName(type, false),
            chest < taken ? "Opened today"
                : string.Create(CultureInfo.InvariantCulture, $"{balancing.GetCoinAmountForChest((int)type):N0}\u00A0coins and {balancing.GetCardAmountForChest((int)type):N0}\u00A0cards"),
            when], hint);
        // With zero coins the expected and the shown text could agree without proving that a real
        // amount was looked up.
        Assert.True(balancing.GetCoinAmountForChest((int)type) > 0, $"the {type} chest holds no coins here");
    }

    /// <summary>
    /// Arena 2 runs from 100 to 200 trophies, so its step at 0.75 lies at 100 + 75 = 175. The step
    /// at 0.333 of arena 1 lies at 33.3 and is rounded up to 34, since 33 trophies would not reach
    /// it. The hero page and page 0 have no step on this road and get texts of their own.
    /// </summary>
    [Theory]
    [InlineData(1, 1, "Unlocks at 175 trophies")]
    [InlineData(MainMenueUI.CastlePage, 1, "Unlocks at 34 trophies")]
    [InlineData(MainMenueUI.CastlePage, 2, "Not available yet")]   // the road has opened it; a tutorial still holds it
    [InlineData(MainMenueUI.HeroPage, 1, "Not available yet")]
    [InlineData(0, 1, "Unlocks after your first castle upgrade")]
    public void LockedPageHint_NamesTheTrophiesOfTheUnlockingStep_OrWhatElseOpensThePage(int page, int arena, string hint)
    {
        // The castle page's step at a third of arena 1, the ranking's at three quarters of arena 2.
        string balancing = new BalancingFixture()
            .Rows(5, """{"L":1,"VP":100}""", """{"L":2,"VP":200}""")
            .Track(1,
                """{"AR":1,"P":0.333,"F":5,"IT":3,"A":1,"H":0}""",
                """{"AR":2,"P":0.75,"F":5,"IT":2,"A":1,"H":0}""")
            .Text();
        using var f = new ProgressionFixture(balancing: balancing);
        // PlayerLevel holds the arena the player is in, so a value of 2 puts the castle page's
        // step in arena 1 behind the player.
        Player.PlayerLevel = arena;

        Assert.Equal(hint, MainMenueUI.LockedPageHint(Progress, BalancingDataHandler.Instance, page));
    }

    /// <summary>
    /// ShowClimb takes positions counted from zero while the rows carry ranks counted from one, so
    /// 12 and 9 appear as 13 and 10. The player's own row sits at index 9, where the climb ends.
    /// </summary>
    [Fact]
    public void LeagueClimbFrom12To9_ShowsTheFlyingCopyAs13_Then10()
    {
        using var f = new ProgressionFixture();
        Canvas canvas = Canvas.CreateRoot("UI", 0);
        ScrollLeaderboard board = MenuWidgetsTemplate.BuildList(canvas.Transform, new Vector2(0.5f, 0.5f), new Vector2(900, 700));
        var rows = Enumerable.Range(0, 40).Select(i => new RankingUIElement { Rank = i + 1, Victories = 40 - i, PlayerName = "P" + i, IsPlayer = i == 9 }).ToList();
        Label rank = board.copyElement!.m_rank!;
        var shown = new List<string>();
        Routine climb = board.StartRoutine(board.ShowClimb(rows, 12, 9));

        Assert.True(f.Run.RunUntil(() =>
        {
            // The label is read whenever the loop tests its condition, and a text is kept when it
            // differs from the last one. A rank shown in between, such as 12, would therefore
            // break the expected pair.
            if (board.copyElement.SceneObject.ActiveSelf && (shown.Count == 0 || shown[^1] != rank.Text)) shown.Add(rank.Text);
            return climb.IsDone;
        }, 600), "the rank climb did not finish");

        Assert.Equal(["13", "10"], shown);
        // The flying copy has to be hidden and the flag cleared at the end, or the list would be
        // left in its animated state.
        Assert.False(board.copyElement.SceneObject.ActiveSelf);
        Assert.False(board.IsInAnimation);
    }

    /// <summary>
    /// Removed characters leave no space behind, so a line break inside a name joins the letters
    /// around it. U+202E, which reverses the reading direction of the text after it, goes as well.
    /// </summary>
    [Theory]
    [InlineData("  Ada  ", "Ada")]
    [InlineData("Ad\na\t", "Ada")]
    [InlineData("\u202Eevil", "evil")]
    public void PlayerNames_AreTrimmed_AndLoseControlCharacters(string typed, string kept) =>
        Assert.Equal(kept, PlayerNameRules.Clean(typed));

    [Fact]
    public void ALongNameWithALineBreakAndMarkup_IsCut_AndKeepsNoMarkup()
    {
        // The tag is 11 characters long. Removing it before the cut leaves a full MaxCharacters of
        // x, while cutting first would leave 11 fewer. The 190 letters reach past the limit, so
        // nothing of the tail is kept.
        string kept = PlayerNameRules.Clean("<color=red>" + new string('x', 190) + "\nEnd");
        Assert.Equal(new string('x', PlayerNameRules.MaxCharacters), kept);
    }

    /// <summary>A name from a save, the server or another player is drawn without its markup: never as tags, never in their look.</summary>
    [Theory]
    [InlineData("<color=red>Ada</color>", "Ada")]
    [InlineData("<b>A</b><size=300%>da", "Ada")]
    [InlineData("<<b>color=red>>Ada", ">Ada")]
    [InlineData("A<br>d\na", "Ada")]
    [InlineData("1 < 2 > 0", "1 < 2 > 0")]
    [InlineData("<wave>Ada</wave>", "<wave>Ada</wave>")]
    public void ANamesMarkup_IsNeitherDrawnNorShownAsText_AndAnEnteredNameKeepsNone(string stored, string shown)
    {
        // Removing one tag can form another: taking the inner b tag out of the third name joins up
        // a color tag, which has to go too before the expected text is left. Signs with spaces
        // around them and the unknown wave tag stay as typed.
        using var f = new ProgressionFixture();
        Canvas canvas = Canvas.CreateRoot("UI", 0);
        Label label = UiBuild.Text(canvas.Transform, "Name", "", 40f, Color.White);
        // The label is wide enough that none of these names wraps, so a line count of 1 shows that
        // neither the br tag nor the line break took effect.
        label.RectTransform.SizeDelta = new Vector2(2000, 100);
        PlayerText.Show(label, stored);
        // Reads back the characters that were laid out, stopping at CharacterCount, and turns
        // their code points into text.
        string drawn = string.Concat(label.TextInfo.Characters.Take(label.TextInfo.CharacterCount).Select(c => char.ConvertFromUtf32(c.Character)));
        Assert.Equal(shown, drawn);
        Assert.Equal(1, label.TextInfo.LineCount);
        // Comparing color, size and weight with those the label was built with catches a tag that
        // is dropped from the text but still applied to it.
        Assert.All(label.TextInfo.Characters.Take(label.TextInfo.CharacterCount), c => Assert.Equal((Color.White, 40f, false), (c.Color, c.PointSize, c.Bold)));
        Assert.Equal(shown, PlayerNameRules.Clean(stored));
    }
}
