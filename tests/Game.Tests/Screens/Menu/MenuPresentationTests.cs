using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Routines;
using Bastionfray.Engine.Timing;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Engine.UI.Events;
using Bastionfray.Engine.UI.Text;
using Bastionfray.Game.Core.Castles;
using Bastionfray.Game.Core.Ports.Match;
using Bastionfray.Game.Core.Ports.Progression;
using Bastionfray.Game.Core.Progress;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Progression.Inventory;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Meta.Progression.Rewards;
using Bastionfray.Game.Meta.Shop.ForgePass;
using Bastionfray.Game.Meta.Startup;
using Bastionfray.Game.Screens.Menu;
using Bastionfray.Game.Screens.Menu.Sequences;
using Bastionfray.Game.Screens.Rewards;
using Bastionfray.Game.Screens.Rewards.DailyLogin;
using Bastionfray.Game.Tests.Meta.Progression;
using static Bastionfray.Game.Tests.Meta.Progression.ProgressionFixture;

namespace Bastionfray.Game.Tests.Screens.Menu;

/// <summary>The daily login's claims and the start-up's star repair.</summary>
public sealed class MenuPresentationTests
{
    // Day 1: 120 coins; day 2: the hero at level 3.
    static readonly string s_balancing = new BalancingFixture()
        .Rows(21, """{"F":2,"IT":0,"A":120}""", """{"F":3,"IT":0,"A":3}""")
        .Text();

    static DailyRewardsUI Screen(int cards)
    {
        var root = new SceneObject("DailyRewardsUI");
        DailyRewardsUI screen = root.AddComponent<DailyRewardsUI>();
        for (int i = 0; i < cards; i++)
        {
            var card = new SceneObject("Day" + (i + 1));
            card.Transform.SetParent(root.Transform, false);
            card.AddComponent<DailyRewardElement>();
        }
        screen.CacheRewardElements();
        screen.SetElementSubscriptions(true);
        return screen;
    }

    static void DueAfter(int claimedDays)
    {
        Save.PlayedMatches = ProgressManager.DAILY_LOGIN_MIN_PLAYED_MATCHES + 1;
        Save.DailyLoginDay = claimedDays;
        Save.DailyLoginTick = 0;
    }

    [Fact]
    public void CurrencyDay_TappedTwice_AddsItsCoinsOnce_AndOnlyTheDueCardIsClaimable()
    {
        using var f = new ProgressionFixture(balancing: s_balancing);
        DueAfter(0);
        DailyRewardsUI screen = Screen(2);
        screen.InitUI();
        Assert.Equal([DailyRewardVisualState.Claimable, DailyRewardVisualState.Locked], screen.Cards.Select(c => c.State));
        int coins = PlayerInventory.GetItem(GameDataManager.Instance?.InventoryData, InventoryItemType.Coins);

        screen.Cards[1].OnClaimButton();
        screen.Cards[0].OnClaimButton();
        screen.Cards[0].OnClaimButton();

        Assert.Equal(coins + 120, PlayerInventory.GetItem(GameDataManager.Instance?.InventoryData, InventoryItemType.Coins));
        Assert.Equal(1, Progress.GetDailyLoginDay());
    }

    [Fact]
    public void HeroDay_IsBookedWithTheDayAdvance_InOneSave_BeforeAnythingIsShown()
    {
        using var f = new ProgressionFixture(balancing: s_balancing);
        DueAfter(1);
        DailyRewardsUI screen = Screen(2);
        screen.InitUI();
        int cards = Progress.GetHeroSave(DailyLoginClaims.UnlockedHero).CollectedCards;

        screen.Cards[1].OnClaimButton();

        ProgressSave stored = f.StoredSection<ProgressSave>(ProgressSave.SAVE_KEY);
        Assert.Equal(2, stored.DailyLoginDay);
        HeroSave hero = stored.HeroSaves!.Single(h => h.HeroType == DailyLoginClaims.UnlockedHero);
        Assert.Equal(3, hero.Level);
        Assert.Equal(cards + DailyLoginClaims.HeroCardAmount, hero.CollectedCards);
        Assert.Equal(DailyRewardVisualState.Claimed, screen.Cards[1].State);
    }

    [Fact]
    public void ShippedLoginScreen_ShowsTheSevenTrackDaysWithTodaysClaim_AndItsCloseOnlyOnceNothingIsDue()
    {
        // More rows than the track has days, as the shipped balancing lists.
        string balancing = new BalancingFixture()
            .Rows(21, [.. Enumerable.Range(1, 9).Select(d => $$"""{"F":2,"IT":0,"A":{{d * 10}}}""")])
            .Text();
        using var f = new ProgressionFixture(balancing: balancing);
        using var log = new Bastionfray.Game.Tests.Core.Balancing.LogCapture();
        DueAfter(2);
        MenuScreensTemplates.Register();
        SceneObject root = SceneObject.Instantiate(Templates.Get(MenuScreensTemplates.DailyLogin));
        root.SetActive(true);
        DailyRewardsUI screen = root.GetComponent<DailyRewardsUI>()!;
        screen.InitUI();

        Assert.Equal(ProgressManager.DAILY_LOGIN_DAYS, screen.Cards.Count(c => c.SceneObject.ActiveSelf));
        Assert.DoesNotContain(log.Warnings, w => w.Contains(nameof(DailyRewardsUI), StringComparison.Ordinal));
        DailyRewardElement today = screen.Cards[2];
        Assert.True(today.claimVisual!.ActiveInHierarchy);
        Assert.Equal(["Today", "Claim"], today.claimVisual.GetComponentsInChildren<Label>(true).Select(l => l.Text));
        Assert.False(screen.closeButton!.SceneObject.ActiveSelf);
        int coins = PlayerInventory.GetItem(GameDataManager.Instance?.InventoryData, InventoryItemType.Coins);

        // The claim pill hanging below the card takes the press as the card does.
        today.claimPillButton!.Press();

        Assert.Equal(coins + 30, PlayerInventory.GetItem(GameDataManager.Instance?.InventoryData, InventoryItemType.Coins));
        Assert.True(screen.closeButton.SceneObject.ActiveSelf);
        Assert.Equal(3, f.StoredSection<ProgressSave>(ProgressSave.SAVE_KEY).DailyLoginDay);
    }

    sealed class ShopOn : IShopState
    {
        public int GetIAPIDbyProduct(string productId) => 0;
        public bool MonitorizationFeaturesActiv => true;
        public string TriggerPlacement => "";
    }

    sealed class Tutorial(int running) : IMatchTutorial
    {
        public bool IsIntroCompleted => true;
        public PlayerData? GetTutorialCastle(int playedMatches) => null;
        public int CurrentActiveTutorialIdx => running;
    }

    [Theory]
    [InlineData(-1, true)]
    [InlineData(TutorialID.UPGRADE_CASTLE, false)]
    public void StarRepair_ReleasesTheInputLock_OnlyWhenNoTutorialRuns(int runningTutorial, bool released)
    {
        using var f = new ProgressionFixture();
        f.Services.Set<IShopState>(new ShopOn());
        f.Services.Set(new ForgePassProgress(f.Services, () => null));
        f.Services.Set<IMatchTutorial>(new Tutorial(runningTutorial));
        SequenceManager sequences = new SceneObject("SequenceManager").AddComponent<SequenceManager>();
        EventSystem.Current.InputLock.Set([sequences.SceneObject]);

        Routine repair = sequences.StartRoutine(sequences.RestoreMissingForgePassStars());
        Assert.True(f.Run.RunUntil(() => repair.IsDone, 100), "did not happen: repair.IsDone");

        Assert.Equal(released, EventSystem.Current.InputLock.Allowed.Count == 0);
    }
}

/// <summary>The result screen's entrance and its MVP panel.</summary>
public sealed class ResultPresentationTests
{
    static RectTransform Rect(string name, Transform? parent = null)
    {
        RectTransform rt = RectTransform.Create(name, parent);
        return rt;
    }

    [Fact]
    public void Entrance_PopsTheRewardsAQuarterSecondApart_WithTheCardAndItsButtonsStandingFromTheStart_AndDisablingRestoresTheRestPose()
    {
        using var f = new GameFixture();
        RectTransform root = Rect("Result");
        root.SceneObject.SetActive(false);
        GameCompletedUIAnimator entrance = root.SceneObject.AddComponent<GameCompletedUIAnimator>();
        entrance.mainPanel = Rect("Panel", root.Transform);
        entrance.mainPanelCanvasGroup = entrance.mainPanel.SceneObject.AddComponent<CanvasGroup>();
        for (int i = 0; i < 3; i++) entrance.rewardItems.Add(Rect("Item" + i, entrance.mainPanel.Transform));
        entrance.continueButton = Rect("Continue", entrance.mainPanel.Transform).Transform;
        root.SceneObject.SetActive(true);
        float start = Time.GameTime;
        bool Popped(Transform t) => t.LocalScale.X > 0.01f;
        bool RunTo(float seconds)
        {
            for (int i = 0; i < 400 && Time.GameTime - start < seconds; i++) f.Frame();
            return Time.GameTime - start >= seconds;
        }

        f.Frame();
        Assert.Equal(Vector3.One, entrance.continueButton.LocalScale);
        Assert.Equal((1f, Vector2.Zero), (entrance.mainPanelCanvasGroup.Alpha, entrance.mainPanel.AnchoredPosition));
        Assert.True(RunTo(0.6f));
        Assert.Equal([true, false, false], entrance.rewardItems.Select(r => Popped(r.Transform)));
        Assert.True(RunTo(0.85f));
        Assert.Equal([true, true, false], entrance.rewardItems.Select(r => Popped(r.Transform)));

        root.SceneObject.SetActive(false);
        Assert.Equal(1f, entrance.mainPanelCanvasGroup.Alpha);
        Assert.All(entrance.rewardItems, r => Assert.Equal(Vector3.One, r.Transform.LocalScale));
        Assert.Equal(Vector3.One, entrance.continueButton.LocalScale);
        Assert.Equal(Vector2.Zero, entrance.mainPanel.AnchoredPosition);
    }
}
