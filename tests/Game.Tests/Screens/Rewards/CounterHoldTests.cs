using System.Numerics;
using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Core.Registry;
using Bastionfray.Backend.LiveOps;
using Bastionfray.Backend.LiveOps.BattlePass.Model;
using Bastionfray.Backend.LiveOps.Gifts;
using Bastionfray.Backend.LiveOps.Gifts.Client;
using Bastionfray.Backend.LiveOps.Gifts.Service;
using Bastionfray.Backend.Transport;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Hosting;
using Bastionfray.Engine.Input;
using Bastionfray.Engine.UI.Controls;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Engine.UI.Graphics;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Ports.Screens;
using Bastionfray.Game.Core.Ports.Startup;
using Bastionfray.Game.Core.Rewards;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Gifts;
using Bastionfray.Game.Meta.Progression.Inventory;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Meta.Progression.Rewards;
using Bastionfray.Game.Meta.Startup;
using Bastionfray.Game.Screens.Framework;
using Bastionfray.Game.Screens.Menu;
using Bastionfray.Game.Screens.Menu.Sequences;
using Bastionfray.Game.Screens.Menu.Settings;
using Bastionfray.Game.Screens.Rewards;
using Bastionfray.Game.Screens.Rewards.DailyLogin;
using Bastionfray.Game.Screens.SeasonPass;
using Bastionfray.Game.Screens.Tutorial;
using Bastionfray.Game.Tests.CloudSave;
using Bastionfray.Game.Tests.Meta.Startup;
using Bastionfray.Game.Tests.SeasonPass;

namespace Bastionfray.Game.Tests.Screens.Rewards;

/// <summary>
/// Each screen that tells of a gain, in the running game's menu with its resource bar in view: the gain is booked before
/// anything shows, and its counter moves only once its screen or notice tells it, counting up, never down.
/// </summary>
public sealed partial class CounterHoldTests
{
    const string User = "user-1";

    /// <summary>A source of gains: how it books one and starts telling it, in a menu that is otherwise idle.</summary>
    public static TheoryData<string> Sources => ["league week", "chest behind another chest", "gift", "tutorial gift", "daily login", "season pass chest"];

    [Theory]
    [MemberData(nameof(Sources))]
    public void AGain_ReachesItsCounterOnlyWhenItsScreenTellsIt_AndTheCounterNeverFalls(string source)
    {
        if (source == "season pass chest")
        {
            SeasonPassChest();
            return;
        }
        // A gift reaches the game through the SDK's services, which this run keeps to itself.
        var backend = new ServiceScope();
        using IDisposable scope = DevozoVezarServices.UseIsolatedScope(backend);
        using var f = new StartupFixture(GameEntry.FirstScene);
        var input = new ScriptedInput();
        Input.SetBackend(input);
        UIDirector director = SeasonedPlayersMenu(f);
        using var ledger = new CounterLedger(director);
        var watch = new Watch(f.RunUntil, director, input, ledger, () => f.Logged.TakeLast(15).Select(l => l.Level + " " + l.Message));

        switch (source)
        {
            case "league week":
                // The week ends while a presentation holds the menu: it is settled and paid at once, shown once the menu is free.
                GameDataManager root = GameDataManager.Instance!;
                SequenceManager.Instance!.IsInSequence = true;
                root.RankingSave!.LeagueResetTick = ProgressManager.NowTicks(root.unbiasedTime) - 1;
                watch.Until(() => root.RankingSave.PendingLeagueRewards is [{ RewardsAlreadyGranted: true }, ..], 600, "the ended week was not settled");
                watch.Frames(60);
                SequenceManager.Instance.IsInSequence = false;
                break;
            case "chest behind another chest":
                // Each is paid as it is drawn; the second waits for the first screen to close.
                ChestOpening chests = f.Services.Get<ChestOpening>()!;
                foreach (LootboxType chest in (LootboxType[])[LootboxType.Silver, LootboxType.Gold])
                    ((IRewardScreenQueue)director).Post(chests.OpenChest(chest, TriggerContext.Chest)!);
                break;
            case "gift":
                GiftsManager inbox = OnlineInbox(backend);
                inbox.StartRoutine(inbox.PresentGift("g-1", "From the team", s_giftItems));
                watch.Until(() => director.GetCurrentActivePanel() is MessagePopupUI, 300, "the gift's popup did not open");
                UIPanel.FindDescendant(director.GetCurrentActivePanel()!.SceneObject, "BTN_Claim")!.GetComponent<Button>()!.Press();
                break;
            case "tutorial gift":
                // Given while the settings cover the menu: its notice waits for them to close.
                OWKEventManager.TriggerEventWithID(EventName.OpenSettingsUI, 0);
                watch.Until(() => director.GetCurrentActivePanel() is SettingsUI, 300, "the settings did not open");
                new SceneObject("Tutorial").AddComponent<GiftProbe>().Give(InventoryItemType.Coins, 120);
                watch.Frames(60);
                director.goBackToPreviousMenuPanel(true, true);
                break;
            case "daily login":
                GameDataManager.Instance!.ProgressSave!.DailyLoginTick = 0;
                OWKEventManager.TriggerEvent(EventName.OpenDailyRewardsUI);
                break;
        }
        watch.UntilAllIsTold(source);
        Assert.True(ledger.Problems.Count == 0, string.Join("\n", ledger.Problems.Take(20)));
        Assert.True(CounterLedger.Counted.Sum(ledger.Told) > 0, $"{source}: nothing was told");
    }

    /// <summary>A chest claimed on the season pass screen over the main menu, whose reward screen follows the claim.</summary>
    static void SeasonPassChest()
    {
        var container = new FakeContainer("c", "c-1");
        container.Server.Tracks["battlepass_free"].Milestones = new() { [1] = new BattlePassMilestoneData { Requirements = { ["tokens"] = 0 }, Rewards = { ["chest"] = (int)LootboxType.Silver } } };
        using var rig = new SeasonPassRig(new FakeSchedule(("battle_pass", "c", "c-1", FeatureState.Running)), container);
        Assert.True(rig.Initialize(), rig.Pass.LastError);
        var input = new ScriptedInput();
        Input.SetBackend(input);
        UIDirector director = rig.MainMenu(withRewardScreen: true);
        SequenceManager sequences = new SceneObject("SequenceManager").AddComponent<SequenceManager>();
        try
        {
            using var ledger = new CounterLedger(director);
            var watch = new Watch(rig.Game.RunUntil, director, input, ledger, () => rig.Game.Run.Logged.TakeLast(15).Select(l => l.Level + " " + l.Message));
            OWKEventManager.TriggerEvent(EventName.OpenSeasonPassUI);
            watch.Until(() => director.GetCurrentActivePanel() is SeasonPassUI { Rows.Count: > 0 }, 300, "the season pass screen did not open");
            var screen = (SeasonPassUI)director.GetCurrentActivePanel()!;
            screen.rewardScroll!.GetVisibleRow(0)!.OnFreeRewardClicked();
            watch.Until(() => director.GetCurrentActivePanel() is RewardUI, 300, "the chest's reward screen did not open");
            watch.UntilClosed(() => director.GetCurrentActivePanel() is SeasonPassUI);
            director.goBackToPreviousMenuPanel(true, true);
            watch.UntilAllIsTold("season pass chest");
            Assert.True(ledger.Problems.Count == 0, string.Join("\n", ledger.Problems.Take(20)));
            Assert.True(ledger.Told(InventoryItemType.Coins) > 0, "the chest's coins were not told");
        }
        finally
        {
            SceneObject.Destroy(sequences.SceneObject);
            SceneObject.Destroy(director.SceneObject);
        }
    }

    /// <summary>The menu of a player of eight matches past every tutorial, after the start-up's presentations.</summary>
    internal static UIDirector SeasonedPlayersMenu(StartupFixture f)
    {
        f.RunUntilLoaded();
        ProgressManager.Instance!.SetPlayedMatches(8);
        GameDataManager.Instance!.ProgressSave!.DailyLoginTick = DateTime.MaxValue.Ticks;
        for (int id = TutorialID.INTRO; id <= TutorialID.INTRO_SPELL; id++) TutorialManager.Instance!.AddCompletedTutorialIndex(id);
        // The new save's first-match tutorial ends as its end screen ends it: none runs past the tutorials.
        TutorialManager.Instance!.FinishCurrentTutorial();
        SequenceManager.Instance!.StartUpSequence();
        Assert.True(f.RunUntil(() => SequenceManager.Instance is { HasCompletedStartupSequence: true, IsPresentationRunning: false }, 3000), "the start-up did not end");
        f.Frame(30);
        var director = (UIDirector)f.Services.Get<IUiDirector>()!;
        Assert.Same(director.MainMenuePanel, director.GetCurrentActivePanel());
        return director;
    }

    /// <summary>The game's inbox signed in and ready, over a gifts service that takes every claim.</summary>
    static GiftsManager OnlineInbox(ServiceScope backend)
    {
        backend.Add<IGiftsService>(new GiftsService(new Inbox()));
        backend.Add(InterfaceFake<INakamaApiService>.Create().Fake.On("get_UserId", _ => User).On("get_IsUserAuthenticated", _ => true).Proxy());
        GiftsManager inbox = GiftsManager.Instance!;
        inbox.UserIdSource = () => User;
        inbox.CloudSaveInSync = () => true;
        inbox.LeaseHeld = () => true;
        Assert.True(inbox.IsReady, "the inbox is not ready");
        return inbox;
    }

    static readonly Dictionary<string, int> s_giftItems = new(StringComparer.Ordinal) { ["coins"] = 250, ["herocard_25"] = 3 };

    /// <summary>The server's side with one gift waiting.</summary>
    sealed class Inbox : NakamaClientBase, IGiftsClient
    {
        readonly List<Gift> _pending = [new Gift { Id = "g-1", Message = "From the team", Items = s_giftItems }];

        public Inbox() => MarkReady();

        public Task<List<Gift>> GetPendingGiftsAsync(CancellationToken cancellationToken) => Task.FromResult(_pending.ToList());

        public Task ClaimGiftsAsync(IReadOnlyList<string> giftIds, CancellationToken cancellationToken)
        {
            _pending.RemoveAll(g => giftIds.Contains(g.Id));
            return Task.CompletedTask;
        }

        public Task<List<Gift>> ListUnackedClaimsAsync(CancellationToken cancellationToken) => Task.FromResult(new List<Gift>());
        public Task AckGrantAsync(IReadOnlyList<string> giftIds, CancellationToken cancellationToken) => Task.CompletedTask;
    }

    sealed class GiftProbe : MenuTutorialSequence
    {
        public void Give(InventoryItemType item, int amount)
        {
            var given = new GrantNotice();
            ShowGift(item, Grants.TopUp(item, PlayerInventory.GetItem(GameDataManager.Instance?.InventoryData, item) + amount, amount), given);
            AnnounceGift(given);
        }
    }

    /// <summary>Runs the menu as a player would while the ledger looks at every frame: a tap takes a notice away once it can,
    /// closes a reward screen once it has shown everything, and the login screen's due card is claimed.</summary>
    sealed class Watch(Func<Func<bool>, int, bool> runUntil, UIDirector director, ScriptedInput input, CounterLedger ledger, Func<IEnumerable<string>> log)
    {
        bool _pressing;

        public void Frames(int count) => runUntil(() => { ledger.Record(); return --count < 0; }, count + 2);

        public void Until(Func<bool> done, int frames, string failure) =>
            Assert.True(runUntil(() => { ledger.Record(); return done(); }, frames), failure);

        /// <summary>Until the reward screens are closed and <paramref name="back"/> holds.</summary>
        public void UntilClosed(Func<bool> back) => Until(() => Act() && !director.HasOpenRewardWindow && back(), 3000, "the reward screens did not close");

        /// <summary>Until everything booked is told, every screen is closed and the counters show it; <paramref name="eachFrame"/>
        /// looks at every frame meanwhile.</summary>
        public void UntilAllIsTold(string source, Action? eachFrame = null)
        {
            ResourceContainer bar = ((MainMenueUI)director.MainMenuePanel!).resourceContainer!;
            bool Done() => (eachFrame is null || Each(eachFrame)) && Act() && !director.HasOpenRewardWindow && !director.HasPendingRewards
                && ReferenceEquals(director.GetCurrentActivePanel(), director.MainMenuePanel)
                && CounterLedger.Counted.All(item => ledger.Ceiling(item) == ledger.Held(item) && bar.Displayed(item) == ledger.Held(item));
            Assert.True(runUntil(() => { ledger.Record(); return Done(); }, 6000), $"{source}: " + string.Join(", ", CounterLedger.Counted.Select(item =>
                $"{item} held {ledger.Held(item)}, at most {ledger.Ceiling(item)}, shown {bar.Displayed(item)}"))
                + $"; panel {director.GetCurrentActivePanel()?.SceneObject.Name}\n" + string.Join("\n", log()));
        }

        static bool Each(Action look)
        {
            look();
            return true;
        }

        /// <summary>One frame's input; false while a tap is under way.</summary>
        bool Act()
        {
            if (_pressing)
            {
                input.Release();
                _pressing = false;
                return false;
            }
            switch (director.GetCurrentActivePanel())
            {
                case RewardUI { IsSequenceCompleted: true }:
                    Tap(new Vector2(Screen.Width * 0.5f, Screen.Height * 0.55f));
                    return false;
                case DailyRewardsUI login:
                    login.Cards.FirstOrDefault(c => c.State == DailyRewardVisualState.Claimable)?.OnClaimButton();
                    return false;
            }
            if (director.GetComponentInChildren<FloatingTextPanel>(true) is { ShownAnnouncement: not null } notices)
            {
                UiImage plate = notices.GetComponentsInChildren<FloatingTextBehavior>().Single(t => t.IsHeld).backdrop!;
                Tap(plate.RectTransform.ScreenRect(plate.RectTransform.EventCamera).Center);
                return false;
            }
            return true;
        }

        void Tap(Vector2 at)
        {
            input.Press(at);
            _pressing = true;
        }
    }
}
