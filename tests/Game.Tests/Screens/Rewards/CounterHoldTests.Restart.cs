using Bastionfray.Backend.Core.Registry;
using Bastionfray.Backend.Transport;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Input;
using Bastionfray.Engine.UI.Controls;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Game.Battle.Match.Setup;
using Bastionfray.Game.Battle.Match.Turns;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Localization;
using Bastionfray.Game.Core.Ports.Screens;
using Bastionfray.Game.Core.Ports.Startup;
using Bastionfray.Game.Core.Rewards;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Gifts;
using Bastionfray.Game.Meta.Progression.Inventory;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Meta.Progression.Rewards;
using Bastionfray.Game.Meta.Startup;
using Bastionfray.Game.Meta.Startup.Saving;
using Bastionfray.Game.Screens.Framework;
using Bastionfray.Game.Screens.Menu;
using Bastionfray.Game.Screens.Menu.Sequences;
using Bastionfray.Game.Screens.Menu.Settings;
using Bastionfray.Game.Screens.Rewards;
using Bastionfray.Game.Screens.Rewards.DailyLogin;
using Bastionfray.Game.Tests.Meta.Shop;
using Bastionfray.Game.Tests.Meta.Startup;
using Bastionfray.Game.Tests.SeasonPass;
using Bastionfray.Backend.LiveOps;
using Bastionfray.Backend.LiveOps.BattlePass.Model;
using Bastionfray.Game.Screens.SeasonPass;

namespace Bastionfray.Game.Tests.Screens.Rewards;

// The game closed with a gain booked and not told yet: the next start tells it, and its counter moves with it.
public sealed partial class CounterHoldTests
{
    /// <summary>Where the game closes with a gain booked that nothing has told yet.</summary>
    public static TheoryData<string> Quits =>
        ["on the trophy road after a won match", "on a chest with another behind it", "gift", "tutorial gift", "league week"];

    [Theory]
    [MemberData(nameof(Quits))]
    public void AGainNotToldWhenTheGameCloses_IsToldAtTheNextStart_AndItsCounterMovesOnlyWithIt(string quit)
    {
        string folder = Path.Combine(Path.GetTempPath(), "bastionfray-tests", "untold-" + Guid.NewGuid().ToString("N"));
        try
        {
            Dictionary<InventoryItemType, int> told;
            List<KeptTelling> untold;
            Closed closed;
            var backend = new ServiceScope();
            using (DevozoVezarServices.UseIsolatedScope(backend))
            using (var first = new StartupFixture(GameEntry.FirstScene))
            {
                var input = new ScriptedInput();
                Input.SetBackend(input);
                UIDirector director = SeasonedPlayersMenu(first);
                using var ledger = new CounterLedger(director);
                var watch = new Watch(first.RunUntil, director, input, ledger, () => first.Logged.TakeLast(15).Select(l => l.Level + " " + l.Message));
                closed = CloseWithAGainUntold(quit, first, director, watch, backend);
                told = CounterLedger.Counted.ToDictionary(item => item, ledger.Ceiling);
                Assert.True(ledger.Problems.Count == 0, string.Join("\n", ledger.Problems.Take(20)));
                first.Host.Shutdown();
                first.KeepFilesIn(folder);
            }
            untold = SaveSectionJson.Deserialize<ProgressSave>(StartupFixture.ReadModel(Path.Combine(folder, FileBasedPrefs.SaveFileName))
                .StringData.Single(i => i.Key == ProgressSave.SAVE_KEY).Value).KeptTellings;

            using StartupFixture next = StartupFixture.OnFilesOf(folder, GameEntry.FirstScene);
            var nextInput = new ScriptedInput();
            Input.SetBackend(nextInput);
            // From the first frame the counters show anything, as the last run left them.
            Assert.True(next.RunUntil(() => GameDataManager.Instance is { IsSaveLoaded: true } && next.Services.Get<IUiDirector>() is UIDirector, 1200), "the save did not load");
            var nextDirector = (UIDirector)next.Services.Get<IUiDirector>()!;
            using var nextLedger = new CounterLedger(nextDirector, told);
            var nextWatch = new Watch(next.RunUntil, nextDirector, nextInput, nextLedger, () => next.Logged.TakeLast(15).Select(l => l.Level + " " + l.Message));
            Assert.True(next.RunUntil(LoadingManagerLoaded, 1200), "loading did not complete");
            bool rowWaited = closed.DayChest < 0;
            nextWatch.UntilAllIsTold(quit, () =>
            {
                // The day's chest stands as the next one of its row until its own screen shows it.
                if (!rowWaited && nextDirector.GetCurrentActivePanel() is RewardUI { Set: { TriggerContext: TriggerContext.Chest, lootboxType: not LootboxType.None } })
                    rowWaited = ((MainMenueUI)nextDirector.MainMenuePanel!).dailyChestUI!.DailyChestUIElements[closed.DayChest].CurrentObject!.ActiveSelf;
            });

            Assert.True(nextLedger.Problems.Count == 0, string.Join("\n", nextLedger.Problems.Take(20)));
            Assert.True(CounterLedger.Counted.Sum(nextLedger.Told) > 0 || nextLedger.ToldBatches.Count > 0, $"{quit}: nothing was told at the next start");
            // Each screen the save kept untold showed, each notice too.
            foreach (RewardSet batch in untold.Select(k => k.Batch).OfType<RewardSet>())
                Assert.Contains(nextLedger.ToldBatches, b => (b.RewardType, b.TriggerContext, b.lootboxType) == (batch.RewardType, batch.TriggerContext, batch.lootboxType));
            Assert.Equal(untold.Count(k => k.Batch is null), closed.Notices.Length);
            foreach (string notice in closed.Notices) Assert.Contains(notice, nextLedger.ToldNotices);
            Assert.True(rowWaited, "the day's chest stood ticked in its row before its screen showed it");
            // Told, nothing is kept any longer.
            Assert.True(next.RunUntil(() => GameDataManager.Instance!.ProgressSave!.KeptTellings.Count == 0, 120), "a telling stayed in the save after it was told");
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, true);
        }
    }

    /// <summary>A chest claimed on the season pass screen while a presentation holds the menu, its reward screen waiting, and
    /// the game closed as the claim is saved: the next start shows the chest, its counters moving with it.</summary>
    [Fact]
    public void ASeasonPassChestClaimedAndNotShownWhenTheGameCloses_ShowsAtTheNextStart_AndItsCounterMovesOnlyWithIt()
    {
        var container = new FakeContainer("c", "c-1");
        container.Server.Tracks["battlepass_free"].Milestones = new() { [1] = new BattlePassMilestoneData { Requirements = { ["tokens"] = 0 }, Rewards = { ["chest"] = (int)LootboxType.Silver } } };
        var schedule = new FakeSchedule(("battle_pass", "c", "c-1", FeatureState.Running));
        ShopFixture.Restart files;
        Dictionary<InventoryItemType, int> told;
        using (var rig = new SeasonPassRig(schedule, container))
        {
            Assert.True(rig.Initialize(), rig.Pass.LastError);
            var input = new ScriptedInput();
            Input.SetBackend(input);
            UIDirector director = rig.MainMenu(withRewardScreen: true);
            SequenceManager sequences = new SceneObject("SequenceManager").AddComponent<SequenceManager>();
            using var ledger = new CounterLedger(director);
            var watch = new Watch(rig.Game.RunUntil, director, input, ledger, () => rig.Game.Run.Logged.TakeLast(15).Select(l => l.Level + " " + l.Message));
            OWKEventManager.TriggerEvent(EventName.OpenSeasonPassUI);
            watch.Until(() => director.GetCurrentActivePanel() is SeasonPassUI { Rows.Count: > 0 }, 300, "the season pass screen did not open");
            sequences.IsInSequence = true;
            ((SeasonPassUI)director.GetCurrentActivePanel()!).rewardScroll!.GetVisibleRow(0)!.OnFreeRewardClicked();
            watch.Frames(30);
            Assert.False(director.HasOpenRewardWindow, "the chest's screen opened over the presentation");
            told = CounterLedger.Counted.ToDictionary(item => item, ledger.Ceiling);
            files = rig.Game.FilesForRestart();
        }
        using (files)
        {
            using var rig = new SeasonPassRig(schedule, null, files, container);
            Assert.True(rig.Initialize(), rig.Pass.LastError);
            var input = new ScriptedInput();
            Input.SetBackend(input);
            UIDirector director = rig.MainMenu(withRewardScreen: true);
            using var ledger = new CounterLedger(director, told);
            var watch = new Watch(rig.Game.RunUntil, director, input, ledger, () => rig.Game.Run.Logged.TakeLast(15).Select(l => l.Level + " " + l.Message));
            new SceneObject("SequenceManager").AddComponent<SequenceManager>().StartUpSequence();
            watch.UntilAllIsTold("season pass chest");
            Assert.True(ledger.Problems.Count == 0, string.Join("\n", ledger.Problems.Take(20)));
            Assert.Contains(ledger.ToldBatches, b => b.lootboxType == LootboxType.Silver);
            Assert.True(ledger.Told(InventoryItemType.Coins) > 0, "the chest's coins were not told");
        }
    }

    static bool LoadingManagerLoaded() => Bastionfray.Game.Meta.Startup.Loading.LoadingManager.Instance?.IsLoadingComplete == true;

    /// <summary>Where the game closed: the place in the day's row of the chest a won match opened (-1: none), and the
    /// notices kept untold, as the next start shows them.</summary>
    sealed record Closed(int DayChest, params string[] Notices);

    /// <summary>Books a gain as <paramref name="quit"/> says and stops where the game closes, before anything tells it.</summary>
    static Closed CloseWithAGainUntold(string quit, StartupFixture f, UIDirector director, Watch watch, ServiceScope backend)
    {
        GameDataManager root = GameDataManager.Instance!;
        switch (quit)
        {
            case "on the trophy road after a won match":
                return CloseOnTheRoadAfterAWin(f, director, watch);
            case "on a chest with another behind it":
                ChestOpening chests = f.Services.Get<ChestOpening>()!;
                foreach (LootboxType chest in (LootboxType[])[LootboxType.Silver, LootboxType.Gold])
                    ((IRewardScreenQueue)director).Post(chests.OpenChest(chest, TriggerContext.Chest)!);
                watch.Frames(30);
                Assert.True(director.HasPendingRewards, "the second chest did not wait behind the first");
                return new Closed(-1);
            case "gift":
                GiftsManager inbox = OnlineInbox(backend);
                inbox.StartRoutine(inbox.PresentGift("g-1", "From the team", s_giftItems));
                watch.Until(() => director.GetCurrentActivePanel() is MessagePopupUI, 300, "the gift's popup did not open");
                UIPanel.FindDescendant(director.GetCurrentActivePanel()!.SceneObject, "BTN_Claim")!.GetComponent<Button>()!.Press();
                // The lock screen of a purchase comes over the menu as the claim goes through: the reward screen cannot open.
                director.SetLockScreen(true, false);
                watch.Until(() => f.Logged.Any(l => l.Message == "The gift was granted and saved, but its reward receipt could not open."), 600, "the gift was not granted");
                Assert.Contains("g-1", root.InventoryData!.ProcessedGiftIds!);
                return new Closed(-1);
            case "tutorial gift":
                // Given while the settings cover the menu: its notice is still waiting when the game closes.
                OWKEventManager.TriggerEventWithID(EventName.OpenSettingsUI, 0);
                watch.Until(() => director.GetCurrentActivePanel() is SettingsUI, 300, "the settings did not open");
                new SceneObject("Tutorial").AddComponent<GiftProbe>().Give(InventoryItemType.Coins, 120);
                watch.Frames(60);
                return new Closed(-1, "A gift to get you started: +120 coins");
            case "league week":
                // Settled and paid while a presentation holds the menu.
                SequenceManager.Instance!.IsInSequence = true;
                root.RankingSave!.LeagueResetTick = ProgressManager.NowTicks(root.unbiasedTime) - 1;
                watch.Until(() => root.RankingSave.PendingLeagueRewards is [{ RewardsAlreadyGranted: true }, ..], 600, "the ended week was not settled");
                return new Closed(-1);
            default:
                throw new ArgumentOutOfRangeException(nameof(quit), quit, null);
        }
    }

    /// <summary>Match 10, won, its result screen gone on from, and the game closed while the trophy road's fill shows the
    /// steps the win reached: the road's coins, the hero cards after them, and the day's chest the win opened are booked,
    /// none told.</summary>
    static Closed CloseOnTheRoadAfterAWin(StartupFixture f, UIDirector director, Watch watch)
    {
        ProgressManager progress = ProgressManager.Instance!;
        // Arena 1, its first two steps paid: the win's trophies reach its third (80 coins) and fourth (hero cards).
        progress.SetPlayedMatches(9);
        progress.GetPlayerInfoData().VictoryPoints = 20;
        progress.SetPreviousVictoryPoints(20);
        while (progress.GetCurrentArenaStep() < 2) progress.IncreaseArenaStep();
        int dayChest = progress.GetCurrentDailyChest();
        OWKEventManager.TriggerEvent(EventName.StartMatch);
        watch.Until(() => f.Services.Get<TurnManager>() is { CurrentTurnNumber: >= 1 }, 3000, "the match did not begin");
        f.Services.Get<ModeManager>()!.EndMatchByCastleDestroyed(1, () => OWKEventManager.TriggerEventWithID(EventName.CastleDestroyed, 1));
        watch.Until(() => director.GetCurrentActivePanel()?.GetComponent<GameCompletedUI>() is not null, 3000, "no result screen");
        director.GetCurrentActivePanel()!.GetComponent<GameCompletedUI>()!.OnContinueButtonClick();
        NoticeGains gains = WorldState<NoticeGains>.Of(f.Host.World).Value;
        watch.Until(() => gains.Untold.Any(k => k.Phrase == TrophyRoadGrant.NoticePhrase), 6000, "the road's fill did not book the win's steps");
        Assert.Contains(gains.Untold, k => k.DailyChest);
        return new Closed(dayChest, "Trophy road: +80 coins");
    }
}
