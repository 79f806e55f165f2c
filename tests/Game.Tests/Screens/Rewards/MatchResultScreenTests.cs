/*
 * Tests the end of a match at two depths. The light tests build a player on a small balancing
 * table, book the outcome through the booking service, then call the result screen's init and
 * compare screen, inventory, progress and stored save. The running-game tests start the whole
 * game, begin a match by event, end it through the mode or turn manager and run frames until the
 * expected panel shows. In the light tests the order matters: player state first, then the
 * booking, then init, which shows what was booked. Further tests check the shipped screen's layout
 * and the wording of the end reason.
 */
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Input;
using Bastionfray.Engine.Rendering;
using Bastionfray.Engine.Storage;
using Bastionfray.Engine.Timing;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Engine.UI.Graphics;
using Bastionfray.Game.Battle.Combat.Units;
using Bastionfray.Game.Battle.Match.Setup;
using Bastionfray.Game.Battle.Match.Turns;
using Bastionfray.Game.Core.Catalogue;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Localization;
using Bastionfray.Game.Core.Ports.Progression;
using Bastionfray.Game.Core.Ports.Screens;
using Bastionfray.Game.Core.Ports.Startup;
using Bastionfray.Game.Core.Tracking;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Progression.Inventory;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Meta.Shop.Ads;
using Bastionfray.Game.Meta.Startup;
using Bastionfray.Game.Meta.Startup.Saving;
using Bastionfray.Game.Screens.Framework;
using Bastionfray.Game.Screens.Hud;
using Bastionfray.Game.Screens.Menu.Sequences;
using Bastionfray.Game.Tests.Screens.Localization;
using Bastionfray.Game.Tests.Meta.Startup;
using Bastionfray.Game.Screens.Rewards;
using Bastionfray.Game.Tests.Meta.Progression;
using static Bastionfray.Game.Tests.Meta.Progression.ProgressionFixture;

namespace Bastionfray.Game.Tests.Screens.Rewards;

/// <summary>The match rewards book the outcome the moment it is decided and the result screen shows it; the first matches are treated kindly.</summary>
public sealed class MatchResultScreenTests
{
    /// <summary>
    /// The two rows of table 7 differ in WL: the win row gives G 40, W 12 and T 30, the loss row G
    /// 10, W 4 and T -20. The expected coins, materials and trophies throughout the class come from
    /// these numbers, so changing a row means changing those expectations too.
    /// </summary>
    static readonly string s_balancing = new BalancingFixture()
        .Rows(5, """{"L":1,"VP":1000}""")
        .Rows(7, """{"A":1,"WL":true,"G":40,"W":12,"T":30,"XP":0}""", """{"A":1,"WL":false,"G":10,"W":4,"T":-20,"XP":0}""")
        .Text();

    /// <summary>A win pays 40 coins and 12 build materials, a loss 10 and 4.</summary>
    internal static string Balancing => s_balancing;

    /// <summary>What the match's end does as the castle falls: the match rewards book the outcome.</summary>
    static void Decide(bool wonOnBoard) => World.Current.Services.Get<IMatchBooking>()!.BookDecidedMatch(wonOnBoard);

    /// <summary>
    /// A bare screen with just the badges and the reward group that init switches on and off,
    /// enough for tests that read states and amounts. Layout tests take the shipped template
    /// instead. Inside this class the simple name Screen means this method, which is why the
    /// engine's screen size is read by its full name further down.
    /// </summary>
    static GameCompletedUI Screen()
    {
        var root = new SceneObject("GameCompletedUI");
        GameCompletedUI screen = root.AddComponent<GameCompletedUI>();
        screen.VictoryBadge = new SceneObject("VictoryBadge");
        screen.LooseBadge = new SceneObject("LooseBadge");
        screen.VictoryBadgeFirst = new SceneObject("VictoryBadgeFirst");
        screen.RewardGroup = new SceneObject("RewardGroup");
        // The parts become children of the screen, so they share its place in the scene tree as
        // they would on a real card.
        foreach (SceneObject part in new[] { screen.VictoryBadge, screen.LooseBadge, screen.VictoryBadgeFirst, screen.RewardGroup })
            part.Transform.SetParent(root.Transform, false);
        return screen;
    }

    /// <summary>
    /// The columns are matches played before, the result on the board, the result booked, whether
    /// the first-game badge shows, and the three gains. Take the third row: three matches played
    /// and a loss on the board are booked as a win, so coins go from 7 to 47, materials to 12,
    /// trophies from 500 to 530 and the played count to 4.
    /// </summary>
    [Theory]
    [InlineData(1, false, true, true, 0, 0, 0)]      // the 2nd match: a win, shown as a first game, nothing granted
    [InlineData(2, false, true, false, 40, 12, 30)]  // the 3rd already grants
    [InlineData(3, false, true, false, 40, 12, 30)]  // the 4th, lost on the board, is rewarded as a win
    [InlineData(4, false, false, false, 10, 4, -20)] // the 5th is a loss
    [InlineData(4, true, true, false, 40, 12, 30)]
    public void TheDecidedMatch_IsBookedByTheRulesOfTheFirstMatches_AndShownAsBooked(int playedBefore, bool wonOnBoard, bool booked, bool firstBadge, int coins, int materials, int trophies)
    {
        using var f = new ProgressionFixture(balancing: s_balancing);
        Player.PlayerLevel = 1;
        Player.VictoryPoints = 500;
        Progress.SetPlayedMatches(playedBefore);
        // Starting from 7 coins rather than none tells a payout added to the holdings from one
        // that overwrites them, and gives the pre-gain figure a value to check.
        PlayerInventory.SetItem(GameDataManager.Instance?.InventoryData, InventoryItemType.Coins, 7);
        var mode = new SceneObject("Mode").AddComponent<ModeManager>();
        GameCompletedUI screen = Screen();

        Decide(wonOnBoard);
        // The init call gets the result on the board, not the booked one, so in the rows where the
        // two differ the screen has to follow the booking.
        screen.init(wonOnBoard);

        Assert.Equal(booked, screen.MatchHasWon);
        Assert.Equal(booked, mode.HasWon);
        // What the menu reads of the match afterwards.
        IModeFlow flow = f.Services.Get<IModeFlow>()!;
        Assert.Equal(booked, flow.HasWon);
        // The same object, not an equal copy: the flow service hands out the mode's own record of
        // the gains.
        Assert.Same(mode.GainedRessources, flow.GainedRessources);
        Assert.Equal(firstBadge, screen.VictoryBadgeFirst!.ActiveSelf);
        Assert.Equal(!firstBadge && booked, screen.VictoryBadge!.ActiveSelf);
        // The first-game badge and the reward group exclude each other, since a match that grants
        // nothing has no amounts to show.
        Assert.Equal(!firstBadge, screen.RewardGroup!.ActiveSelf);
        Assert.Equal(7 + coins, PlayerInventory.GetItem(GameDataManager.Instance?.InventoryData, InventoryItemType.Coins));
        Assert.Equal(materials, PlayerInventory.GetItem(GameDataManager.Instance?.InventoryData, InventoryItemType.BuildMaterials));
        Assert.Equal(500 + trophies, Player.VictoryPoints);
        Assert.Equal(playedBefore + 1, Progress.GetPlayedMatches());
        // A match that grants nothing leaves no pre-gain record at all, not one filled with zeros.
        if (firstBadge) Assert.Null(mode.PreGainRessources);
        else
        {
            // The pre-gain record keeps the holdings from before the payout, so it still says 7
            // although the inventory already holds 7 plus the gain.
            Assert.Equal(7, mode.PreGainRessources!.GoldValue);
            Assert.Equal((coins, materials), (mode.GainedRessources!.GoldValue, mode.GainedRessources.MaterialValue));
        }
    }

    /// <summary>
    /// Each case is matches played before, the result on the board, and the full list of journal
    /// lines in order. In the resource lines "from 7/0 by 40/12" means 7 coins and 0 materials held
    /// before, then 40 and 12 gained. The save comes last, so one write covers everything booked
    /// above it. The paid placements carry win_game or lose_game according to the booked result.
    /// </summary>
    public static TheoryData<int, bool, string[]> Bookings => new()
    {
        { 5, true, [
            "match finish held, won True",
            "Coins +40 win_game_free", "BuildMaterials +12 win_game_free", "resources announced, the flight from 7/0 by 40/12",
            "pass tokens asked, won True, match this one, owner owner",
            // The day's chest the win opens, booked into the same save.
            "resources announced, the flight from 7/0 by 40/12", "save written"] },
        { 5, false, [
            "match finish held, won False",
            "Coins +10 lose_game_free", "BuildMaterials +4 lose_game_free", "resources announced, the flight from 7/0 by 10/4",
            "pass tokens asked, won False, match this one, owner owner", "save written"] },
        // The first matches pay nothing out and are won whatever the board says.
        { 1, false, ["match finish held, won True", "pass tokens asked, won True, match this one, owner owner", "save written"] },
    };

    /// <summary>
    /// Compares the whole journal, so an extra, missing or moved side effect fails the test. The
    /// "match tracking kept" line is put in front here, because recording the outcome causes it
    /// ahead of the booking in all the cases.
    /// </summary>
    [Theory]
    [MemberData(nameof(Bookings))]
    public void TheDecidedMatch_IsBookedOnceInItsOrder_WithItsAnalyticsPassTokensAndOneSave(int playedBefore, bool wonOnBoard, string[] journal)
    {
        using var f = new ProgressionFixture(balancing: s_balancing);
        Player.PlayerLevel = 1;
        Player.VictoryPoints = 500;
        Progress.SetPlayedMatches(playedBefore);
        PlayerInventory.SetItem(GameDataManager.Instance?.InventoryData, InventoryItemType.Coins, 7);
        var mode = new SceneObject("Mode").AddComponent<ModeManager>();
        // This owner comes back in the journal as "owner owner" on the pass token line, which
        // shows that the booking passes on the match's owner.
        mode.SeasonPassMatchOwnerId = "owner";
        Progress.GetLevelTracking().Match = new MatchAnalyticsData { Id = mode.MatchSessionId };
        GameCompletedUI screen = Screen();
        // Created after the coins are set, so the setup leaves no lines. Being declared after the
        // fixture, it is also disposed before it and stops listening while the fixture still
        // stands.
        using var recorded = new MatchBookingJournal(f, mode);

        // As the castle falls: the outcome goes into the match's checkpoint, then the booking follows in the same call.
        mode.RecordMatchOutcome(Wincondition.CastleDestroyed, wonOnBoard ? 1 : 0);
        // The second, identical call must change nothing. If it booked again, the journal would
        // hold its lines twice and the stored figures below would not match a single match. The
        // last argument is the losing team: 1 is the opponent, 0 the player.
        mode.RecordMatchOutcome(Wincondition.CastleDestroyed, wonOnBoard ? 1 : 0);
        screen.init(wonOnBoard);

        Assert.Equal(["match tracking kept", .. journal], recorded.Entries);
        Assert.True(screen.BookingSaved);
        // Assert.Single also demands that the booking is logged just once, in spite of the
        // repeated call.
        Assert.EndsWith("; saved.", Assert.Single(f.Run.Logged, l => l.Message.StartsWith("Match result booked: ", StringComparison.Ordinal)).Message);
        // What the booking put on disk is what the player holds.
        Assert.Equal(Progress.GetPlayedMatches(), f.StoredSection<ProgressSave>(ProgressSave.SAVE_KEY).PlayedMatches);
        Assert.Equal(Player.VictoryPoints, f.StoredSection<ProgressSave>(ProgressSave.SAVE_KEY).PlayerInfo!.VictoryPoints);
        // The stored items are an array indexed by the item type's number, hence the cast.
        Assert.Equal(PlayerInventory.GetItem(Items, InventoryItemType.Coins), f.StoredSection<InventoryData>(InventoryData.SAVE_KEY).SavedInventoryItems![(int)InventoryItemType.Coins]);
    }

    [FullDiskFact]
    public void AFullDiskAtTheBooking_KeepsTheMatch_SaysSoWithoutAPath_AndWritesItOnce_WhenThereIsRoomAgain()
    {
        // Set inside the folder callback, before the fixture is complete, so the finally block can
        // unmount the small volume even if building the fixture fails afterwards. The fixture
        // lives inside the try block and is therefore disposed before the unmount.
        string? dataDir = null;
        try
        {
            using var f = ProgressionFixture.OnFolder(dir => FolderFaults.MountSmall(dataDir = dir), s_balancing);
            Player.PlayerLevel = 1;
            Progress.SetPlayedMatches(5);
            PlayerInventory.SetItem(GameDataManager.Instance?.InventoryData, InventoryItemType.Coins, 7);
            // Puts a known state on disk while there is still room: 5 matches played and 7 coins.
            // The later checks of the stored file are measured against it.
            Assert.True(Root.TrySaveData(true));
            new SceneObject("Mode").AddComponent<ModeManager>();
            GameCompletedUI screen = Screen();
            SavingIndicatorView banner = SavingIndicator.Instance!.GetComponent<SavingIndicatorView>()!;
            // From here on the volume has no room, so the booking changes the player in memory but
            // can't reach the file.
            FolderFaults.Fill(f.Run.DataDir);

            Decide(true);
            screen.init(true);
            f.Frame();

            Assert.False(screen.BookingSaved);
            // The screen still shows the full win although the write failed; the payout doesn't
            // wait for the disk.
            Assert.Equal((40, 12, 30), (screen.MatchGoldReward, screen.MatchWoodReward, screen.TrophyChange));
            // Only the start and the end of the message are compared, which leaves the daily coin
            // amount between them open.
            Assert.Contains(f.Run.Logged, l => l.Message.StartsWith("Match result booked: won, 30 trophies, 40 coins, 12 build materials, the daily ", StringComparison.Ordinal)
                && l.Message.EndsWith(" coins; not saved yet, kept until the disk allows.", StringComparison.Ordinal));
            Assert.DoesNotContain(f.Run.Logged, l => l.Level == LogLevel.Exception);
            // The text is compared whole, so a folder path slipped into it would fail here.
            Assert.Equal("The disk is full: your progress is kept and will be saved as soon as there is room.", banner.ShownText);
            // The file still holds the earlier save with 5 matches, while the player in memory is
            // already at 6. The failed write has not damaged what was stored.
            Assert.Equal(5, f.StoredSection<ProgressSave>(ProgressSave.SAVE_KEY).PlayedMatches);

            File.Delete(Path.Combine(f.Run.DataDir, "filler"));
            // Nothing here asks for another save: once the filler is gone, running frames alone
            // has to bring the pending write to disk.
            Assert.True(f.Run.RunUntil(() => !SaveWriteFailures.IsFailing), "the booking was not written once there was room");
            f.Frame();
            Assert.Null(banner.ShownText);
            Assert.Equal(6, f.StoredSection<ProgressSave>(ProgressSave.SAVE_KEY).PlayedMatches);
            // 7 held plus 40 won. A match paid again by the retry would give 87.
            Assert.Equal(47, f.StoredSection<InventoryData>(InventoryData.SAVE_KEY).SavedInventoryItems![(int)InventoryItemType.Coins]);
        }
        finally
        {
            if (dataDir is not null) FolderFaults.Unmount(dataDir);
        }
    }

    /// <summary>
    /// The win row pays 40 coins and the running bonus adds half of that, 20, so screen and
    /// inventory both show 60. The player starts without coins, so the inventory equals the payout.
    /// </summary>
    [Fact]
    public void TheBooking_RaisesTheCoins_ByTheStarterBonus()
    {
        using var f = new ProgressionFixture(balancing: s_balancing);
        Player.PlayerLevel = 1;
        Progress.SetPlayedMatches(6);
        Progress.StartChampionCoinBonus();
        GameCompletedUI screen = Screen();

        Decide(true);
        screen.init(true);

        Assert.Equal(60, screen.MatchGoldReward);
        Assert.Equal(60, PlayerInventory.GetItem(GameDataManager.Instance?.InventoryData, InventoryItemType.Coins));
    }

    /// <summary>
    /// Pays three times and expects a single doubling. The free-coins payout belongs to another
    /// offer and must leave the match reward alone; the first double payout adds 40 coins and 12
    /// materials; the second finds the reward already doubled and adds nothing.
    /// </summary>
    [Fact]
    public void DoubleRewardVideo_DoublesCoinsAndMaterialsOnce_NotTrophies_UnderTheAdFreeKeyWhenNotWatchedThrough()
    {
        using var f = new ProgressionFixture(balancing: s_balancing);
        var analytics = new Screens.Editor.RecordingAnalytics();
        f.Services.Set<IProgressionAnalytics>(analytics);
        Player.PlayerLevel = 1;
        Player.VictoryPoints = 500;
        Progress.SetPlayedMatches(5);
        new SceneObject("Mode").AddComponent<ModeManager>();
        WatchedAdPayouts payouts = new SceneObject("Payouts").AddComponent<WatchedAdPayouts>();
        f.Services.Set(payouts);
        GameCompletedUI screen = Screen();
        Decide(true);
        screen.init(true);
        // Drops the transactions of the booking itself, so the list checked below holds only what
        // the video payouts caused.
        analytics.Transactions.Clear();

        payouts.Pay(new AdValueObject(nameof(AdRWType.FreeCoins), "", 0, true));
        payouts.Pay(new AdValueObject(nameof(AdRWType.DoubleMatchReward), "", 0, false));
        payouts.Pay(new AdValueObject(nameof(AdRWType.DoubleMatchReward), "", 0, true));

        Assert.True(screen.MatchRewardDoubled);
        Assert.Equal(80, PlayerInventory.GetItem(GameDataManager.Instance?.InventoryData, InventoryItemType.Coins));
        Assert.Equal(24, PlayerInventory.GetItem(GameDataManager.Instance?.InventoryData, InventoryItemType.BuildMaterials));
        // 500 plus the 30 of the win. Doubled trophies would give 560.
        Assert.Equal(530, Player.VictoryPoints);
        // Two entries under one key: one for the coins, one for the materials.
        Assert.Equal(["win_game_ad_free", "win_game_ad_free"], analytics.Transactions.Select(t => t.Placement));
        // Counts one use for the day although two double payouts came in.
        Assert.Equal(1, Progress.GetDailyDoubleMatchRewardCount(true));
    }

    /// <summary>
    /// The scorer is the index of the hero credited with damage, with -1 for none; the last column
    /// is the index expected in the row. With no damage tracked the heroes tie at nothing and index
    /// 0 is expected.
    /// </summary>
    [Theory]
    [InlineData(true, -1, 0)] // nothing counted for the side: its first hero, as a tie goes to the first
    [InlineData(true, 1, 1)]
    [InlineData(false, 1, 1)] // a loss names the opponent's best hero
    public void RunningGame_TheResultsMvpRow_ShowsTheHerosPortraitFromTheCatalogue(bool won, int scorer, int mvp)
    {
        (StartupFixture f, ScreenTextsTests.Walk walk) = ScreenTextsTests.Start(LanguageOption.EN);
        using StartupFixture _ = f;
        walk.PrepareSeasonedPlayer();
        ProgressManager.Instance!.SetPlayerLevel(2);
        var director = (UIDirector)f.Services.Get<IUiDirector>()!;
        OWKEventManager.TriggerEvent(EventName.StartMatch);
        Assert.True(f.RunUntil(() => f.Services.Get<TurnManager>() is { HasStartedTurns: true }, 3000), "the match did not start");
        // Team 0 is the player and 1 the opponent. The row names a hero of the winning side, so a
        // loss looks at team 1.
        int team = won ? 0 : 1;
        if (scorer >= 0) f.Services.Get<TurnManager>()!.TrackHeroDamage(team, scorer, 60f);
        int loser = 1 - team;
        // The mode manager takes the step that brings the castle down as a callback; here it only
        // raises the destroyed event for the losing team.
        f.Services.Get<ModeManager>()!.EndMatchByCastleDestroyed(loser, () => OWKEventManager.TriggerEventWithID(EventName.CastleDestroyed, loser));
        // Waits for the row itself, not just for the panel, since the card can be up before its
        // MVP row is visible.
        Assert.True(f.RunUntil(() => director.GetCurrentActivePanel()?.GetComponent<GameCompletedUI>() is { MVPGroup.ActiveInHierarchy: true }, 3000), "no result with its MVP row showed");
        GameCompletedUI result = director.GetCurrentActivePanel()!.GetComponent<GameCompletedUI>()!;

        HeroContainer hero = f.Services.Get<CastleSpawnManager>()!.GetHeroList(team)[mvp];
        // Checked first because two missing sprites would also count as the same in the next
        // assertion.
        Assert.NotNull(result.MVPHeroImage!.Sprite);
        Assert.Same(f.Services.Get<ItemFactory>()!.GetHeroSet(hero.HeroType)!.HeroSprite, result.MVPHeroImage.Sprite);
        Assert.Equal(won ? result.PlayerColor : result.EnemyColor, result.MVPHeroBackground!.Color);
    }

    [Fact]
    public void ShippedScreen_ShowsEachRewardUnderItsOwnIcon()
    {
        using var f = new ProgressionFixture(balancing: s_balancing);
        RewardScreenTemplates.Register();
        GameCompletedUI screen = Templates.Get(RewardScreenTemplates.ResultScreen).GetComponent<GameCompletedUI>()!;

        // Goes from each amount to its parent and from there to the child named Icon, so the
        // picture checked is the one beside that amount. An icon without a sprite yields an empty
        // name and fails the comparison.
        string[] icons = [.. new[] { screen.VictoryReward, screen.GoldReward, screen.WoodReward }
            .Select(amount => amount!.Transform.Parent!.Find("Icon")!.GetComponent<UiImage>()!.Sprite?.Name ?? "")];

        Assert.Equal(["Trophy", "Coin", "Brick"], icons);
    }

    /// <summary>
    /// The first case grants nothing and hides the reward group, so the badge belongs in the
    /// middle; the second pays out and needs the badge above the rewards.
    /// </summary>
    [Theory]
    [InlineData(1, "VictoryBadgeFirst")] // no rewards yet: "Well done!" alone, in the middle of the card
    [InlineData(4, "VictoryBadge")]
    public void ShippedScreen_PutsTheShownBadgeAndItsGlowTogether_InTheMiddleWhenNoRewardsShow(int playedBefore, string badge)
    {
        using var f = new ProgressionFixture(balancing: s_balancing);
        Player.PlayerLevel = 1;
        Progress.SetPlayedMatches(playedBefore);
        RewardScreenTemplates.Register();
        // Works on a copy, so init doesn't switch parts of the registered template.
        GameCompletedUI screen = SceneObject.Instantiate(Templates.Get(RewardScreenTemplates.ResultScreen)).GetComponent<GameCompletedUI>()!;

        Decide(true);
        screen.init(true);

        // Exactly one of the three badges may be on; none or two fail here.
        SceneObject shown = Assert.Single(new[] { screen.VictoryBadge!, screen.LooseBadge!, screen.VictoryBadgeFirst! }, b => b.ActiveSelf);
        Assert.Equal(badge, shown.Name);
        RectTransform place = shown.GetComponent<RectTransform>()!;
        Assert.Equal(place.AnchorMin, screen.Glow!.RectTransform.AnchorMin);
        // The anchor is a fraction of the parent's height, so the limits hold at whatever size the
        // card is drawn.
        float height = place.AnchorMin.Y;
        if (screen.RewardGroup!.ActiveSelf) Assert.True(height > 0.75f, $"the badge at {height} sits on the rewards");
        else Assert.InRange(height, 0.45f, 0.65f);
    }
    /// <summary>A running game's match ends; <paramref name="press"/> says whether the player presses anywhere once the
    /// end's cameras run. The card's first frame shows Continue at rest and a tap on it counts; a press before skips the
    /// victory cameras and the banner.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void RunningGame_TheResultCardsFirstFrame_HasALiveContinue_AndAPressBeforeItSkipsTheBanner(bool press)
    {
        (StartupFixture f, ScreenTextsTests.Walk walk) = ScreenTextsTests.Start(LanguageOption.EN);
        using StartupFixture _ = f;
        walk.PrepareSeasonedPlayer();
        var input = new ScriptedInput();
        Input.SetBackend(input);
        var director = (UIDirector)f.Services.Get<IUiDirector>()!;
        OWKEventManager.TriggerEvent(EventName.StartMatch);
        Assert.True(f.RunUntil(() => f.Services.Get<TurnManager>() is { HasStartedTurns: true }, 3000), "the match did not start");
        TurnManager turns = f.Services.Get<TurnManager>()!;
        f.Services.Get<ModeManager>()!.EndMatchByCastleDestroyed(1, () => OWKEventManager.TriggerEventWithID(EventName.CastleDestroyed, 1));
        // The deciding shot plays out, then the victory cameras run.
        Assert.True(f.RunUntil(() => turns.CurrentPhase == TurnManager.Phase.Finished, 3000), "the end's cameras did not begin");
        // Taken in both cases: with a press it marks the press, without one it marks the start of
        // the victory cameras, from which the ending delay is measured.
        float pressedAt = Time.GameTime;
        if (press)
        {
            Vector2 middle = new(Bastionfray.Engine.Hosting.Screen.Width / 2f, Bastionfray.Engine.Hosting.Screen.Height / 2f);
            input.Press(middle);
            // One frame lies between press and release, so the game sees the button held before it
            // goes up.
            f.Frame();
            input.Release(middle);
        }

        Assert.True(f.RunUntil(() => director.GetCurrentActivePanel()?.GetComponent<GameCompletedUI>() is not null, 3000), "no result card showed");
        GameCompletedUI result = director.GetCurrentActivePanel()!.GetComponent<GameCompletedUI>()!;
        // Two opposite bounds on the same span of game time: under half a second after a press,
        // longer than the ending delay without one.
        if (press) Assert.True(Time.GameTime - pressedAt < 0.5f, $"the card came {Time.GameTime - pressedAt:0.00} s of game time after the press");
        else Assert.True(Time.GameTime - pressedAt > turns.EndingDelay, "the card came before the victory cameras had run");
        RectTransform next = UIPanel.FindDescendant(result.SceneObject, "BTN_Continue")!.GetComponent<RectTransform>()!;
        // Full scale, and full opacity in the next check, mean that the card isn't still growing
        // or fading in when it first shows.
        Assert.Equal(1f, next.Transform.LocalScale.X, 3);
        Assert.Equal(1f, result.MainPanel!.GetComponent<CanvasGroup>()!.Alpha, 3);
        RectF at = next.ScreenRect(null);
        Assert.True(at.XMin >= 0f && at.YMin >= 0f && at.XMax <= Bastionfray.Engine.Hosting.Screen.Width && at.YMax <= Bastionfray.Engine.Hosting.Screen.Height, $"Continue at {at} is off the screen");

        // Press and release fall into the same frame, the shortest possible tap. The budget of 10
        // below, against 3000 for the earlier waits, makes sure the tap itself leaves the match
        // and not some later timeout.
        input.Press(at.Center);
        input.Release(at.Center);
        f.Frame();
        Assert.True(f.RunUntil(() => SequenceManager.Instance!.IsPresentationRunning, 10), "a tap on Continue on the card's first frame did not leave the match");
    }

    /// <summary>At the turn limit a block falls during the hold after the decision: the comparison and the card both
    /// write what the castle bars show when the result is told, from the comparison's first frame.</summary>
    [Fact]
    public void RunningGame_AtTheTurnLimit_TheComparisonAndTheCard_WriteTheBarsFigures()
    {
        (StartupFixture f, ScreenTextsTests.Walk walk) = ScreenTextsTests.Start(LanguageOption.EN);
        using StartupFixture _ = f;
        walk.PrepareSeasonedPlayer();
        var director = (UIDirector)f.Services.Get<IUiDirector>()!;
        OWKEventManager.TriggerEvent(EventName.StartMatch);
        Assert.True(f.RunUntil(() => f.Services.Get<TurnManager>() is { HasStartedTurns: true }, 3000), "the match did not start");
        TurnManager turns = f.Services.Get<TurnManager>()!;
        CastleSpawnManager spawner = f.Services.Get<CastleSpawnManager>()!;
        // Decides the match on castle health directly, without playing all the turns.
        turns.ResolveWinnerFromCastleHealth();
        Assert.Contains(f.Logged, l => l.Message.StartsWith("Match decided: ", StringComparison.Ordinal));
        // Debris still falling: one of the enemy castle's cells goes down after the outcome was decided.
        spawner.EnemeyCastleContainer!.CollapseGroups.First(g => g.CurrentHp > 0f).DebugKillInstantly(false);

        // Looked up while still hidden, so that the wait below can stop at the moment it becomes
        // active.
        TurnLimitCompareUI compare = SceneObject.FindObjectsByType<TurnLimitCompareUI>(true).Single();
        Assert.True(f.RunUntil(() => compare.SceneObject.ActiveInHierarchy, 3000), "the comparison did not show");
        // Reads the text the bar shows for a team, not the castle's health, because the test is
        // about equal wording on screen, rounding included.
        string Bar(int team) => SceneObject.FindObjectsByType<CastleHealthUI>(true).Single(c => c.TeamIndex == team).castlePercentText!.Text;
        (string player, string enemy) = (Bar(0), Bar(1));
        // RunUntil has just stopped on the comparison becoming active, so a figure that is
        // corrected only later fails here.
        Assert.Equal((player, enemy), (compare.playerLifeText!.Text, compare.enemyLifeText!.Text));

        Assert.True(f.RunUntil(() => director.GetCurrentActivePanel()?.GetComponent<GameCompletedUI>() is not null, 3000), "no result card showed");
        string reason = director.GetCurrentActivePanel()!.GetComponent<GameCompletedUI>()!.EndReason!.Text;
        // The figures were captured when the comparison showed, so the card has to repeat them
        // even though it comes up later.
        Assert.Contains(player, reason);
        Assert.Contains(enemy, reason);
    }

    /// <summary>
    /// The columns are the reason, the losing team, both castles' health as fractions, whether a
    /// loss counts as won, and the text. At the turn limit the leader's figure comes first,
    /// whichever side leads. 0.911 against 0.914 would both round to 91%, so one decimal is shown;
    /// equal values get the tie sentence. Counting as won adds a second line and leaves the first
    /// unchanged.
    /// </summary>
    [Theory]
    [InlineData(Wincondition.CastleDestroyed, 1, 0.6f, 0f, false, "You destroyed your opponent's castle.")]
    [InlineData(Wincondition.CastleDestroyed, 0, 0f, 0.5f, true, "Your castle was destroyed.\nYour first battles always count as won.")]
    [InlineData(Wincondition.HerosKilled, 0, 0.7f, 0.8f, false, "All of your heroes are down.")]
    [InlineData(Wincondition.TurnsOver, 1, 0.92f, 0.91f, false, "Turn limit reached. You led: 92% against 91%.")]
    [InlineData(Wincondition.TurnsOver, 0, 0.91f, 0.92f, true, "Turn limit reached. Your opponent led: 92% against 91%.\nYour first battles always count as won.")]
    [InlineData(Wincondition.TurnsOver, 0, 0.911f, 0.914f, false, "Turn limit reached. Your opponent led: 91.4% against 91.1%.")]
    [InlineData(Wincondition.TurnsOver, 0, 0.5f, 0.5f, false, "Turn limit reached with both castles at 50%: a tie goes to your opponent.")]
    [InlineData(Wincondition.EnemyDisconnected, 1, 1f, 1f, false, "Your opponent left the battle.")]
    [InlineData(Wincondition.PlayerDisconnected, 0, 1f, 1f, false, "You were away from the battle, so it counts as lost.")]
    public void EndReason_SaysWhyTheMatchEnded_AndAtTheTurnLimitWhoLedWithWhat(Wincondition reason, int losingTeam, float player, float enemy, bool countedAsWon, string text)
    {
        using var f = new ProgressionFixture(balancing: s_balancing);
        Assert.Equal(text, GameCompletedUI.EndReasonText(new MatchEnd(reason, losingTeam, player, enemy), countedAsWon));
    }

    /// <summary>
    /// Taken from the enum, so a language added there is tested without a change here.
    /// </summary>
    public static TheoryData<LanguageOption> Languages() => [.. Enum.GetValues<LanguageOption>()];

    /// <summary>The shipped card's reason line at the turn limit, in each language's font: a figure never loses its
    /// per cent sign to the next line.</summary>
    [Theory]
    [MemberData(nameof(Languages))]
    public void EndReasonAtTheTurnLimit_KeepsEachFigureWithItsPercentSign_OnTheShippedCard(LanguageOption language)
    {
        using var f = new ProgressionFixture(balancing: s_balancing);
        // Fonts and language are in place before the card is created, so its text is laid out with
        // the font of the language under test.
        GameTextFonts.Current = new GameTextFonts();
        LocaHelper.ApplyLanguage(language);
        RewardScreenTemplates.Register();
        GameCompletedUI screen = SceneObject.Instantiate(Templates.Get(RewardScreenTemplates.ResultScreen)).GetComponent<GameCompletedUI>()!;
        var faults = new List<string>();
        // The pairs vary the width of the line: a short and a three-digit figure with either side
        // leading, and two figures with a decimal.
        foreach ((float player, float enemy) in new[] { (0.56f, 1f), (0.911f, 0.914f), (1f, 0.56f) })
        {
            // The side with less health is the losing team, which keeps the sentence in step with
            // the figures.
            screen.EndReason!.Text = GameCompletedUI.EndReasonText(new MatchEnd(Wincondition.TurnsOver, player < enemy ? 0 : 1, player, enemy), countedAsWon: false);
            Bastionfray.Engine.UI.Text.TextInfo info = screen.EndReason.TextInfo;
            // Cut to the character count, so that only entries belonging to the current text are
            // looked at.
            var chars = info.Characters.Take(info.CharacterCount).ToArray();
            // Starts at 1 because each sign is compared with the character before it. Differing
            // line numbers mean the break fell between them. The full-width per cent sign is
            // checked along with the ordinary one.
            for (int i = 1; i < chars.Length; i++)
                if (chars[i].Character is '%' or '％' && chars[i].LineNumber != chars[i - 1].LineNumber)
                    faults.Add(screen.EndReason.Text.Replace("\n", " | "));
        }
        // Faults are collected over all the pairs first, so one failure names each broken text of
        // the language.
        Assert.True(faults.Count == 0, $"{language}: a per cent sign opens a line in\n" + string.Join("\n", faults));
    }
}
