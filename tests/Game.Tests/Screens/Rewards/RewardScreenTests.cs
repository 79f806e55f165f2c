using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Input;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Rendering;
using Bastionfray.Engine.Routines;
using Bastionfray.Engine.Storage;
using Bastionfray.Engine.Timing;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Engine.UI.Graphics;
using Bastionfray.Engine.UI.Text;
using Bastionfray.Game.Core.Catalogue;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Localization;
using Bastionfray.Game.Core.Ports.Screens;
using Bastionfray.Game.Core.Rewards;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Progression.Inventory;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Meta.Progression.Rewards;
using Bastionfray.Game.Meta.Shop.Purchases;
using Bastionfray.Game.Meta.Startup;
using Bastionfray.Game.Screens.Framework;
using Bastionfray.Game.Screens.Rewards;
using Bastionfray.Game.Screens.Shop;
using Bastionfray.Game.Screens.Tutorial;
using Bastionfray.Game.Tests.Meta.Progression;
using Bastionfray.Game.Tests.Meta.Startup;
using static Bastionfray.Game.Tests.Meta.Progression.ProgressionFixture;
using SdkDebugger = Bastionfray.Sdk.Debugger.Debugger;

namespace Bastionfray.Game.Tests.Screens.Rewards;

/// <summary>The reward screen presents receipts only: a set is booked by whoever decides it, once, and a set handed
/// over unbooked is refused.</summary>
public sealed class RewardScreenTests
{
    static RewardUI Screen()
    {
        var root = new SceneObject("RewardUI");
        RewardUI screen = root.AddComponent<RewardUI>();
        screen.spawnParent = new SceneObject("Cards").Transform;
        screen.spawnParent.SetParent(root.Transform, false);
        screen.LootBoxGroup = new SceneObject("LootBoxGroup");
        screen.LootBoxGroup.Transform.SetParent(root.Transform, false);
        screen.Bronze_Lootbox = new SceneObject("Lootbox_Bronze");
        screen.Bronze_Lootbox.Transform.SetParent(screen.LootBoxGroup.Transform, false);
        var card = new SceneObject("RewardElement");
        card.SetActive(false);
        screen.rewardElementPrefab = card.AddComponent<RewardElement>();
        return screen;
    }

    static RewardSet Chest(int coins) => new()
    {
        RewardType = RewardContextType.Chest,
        lootboxType = LootboxType.Bronze,
        heroes = [new HeroReward(HeroType.Cannoneer, 6)],
        items = [new StandardReward(InventoryItemType.Coins, coins)],
    };

    // Booked by the chest opening, as whoever decides a chest has it booked, then handed to the screen.
    static EventArg[] Args(RewardSet set) =>
        [new EventArgSpec<RewardSet>(World.Current.Services.Get<ChestOpening>() is { } chests ? chests.Grant(set) : set)];

    static int StoredCoins(ProgressionFixture f) =>
        f.StoredSection<InventoryData>(InventoryData.SAVE_KEY).SavedInventoryItems!.GetValueOrDefault((int)InventoryItemType.Coins);

    [Fact]
    public void UngrantedChest_BooksTheStarterBonusOnce_ShowsIt_AndReopeningGrantsNothing()
    {
        using var f = new ProgressionFixture();
        Progress.StartChampionCoinBonus();
        RewardUI screen = Screen();
        RewardSet set = Chest(100);

        screen.Init(Args(set));
        Assert.True(set.RewardsAlreadyGranted);
        Assert.Equal(150, PlayerInventory.GetItem(GameDataManager.Instance?.InventoryData, InventoryItemType.Coins));
        Assert.Equal(150, StoredCoins(f));
        Assert.Equal(6, Progress.GetHeroSave(HeroType.Cannoneer).CollectedCards);
        Assert.True(f.Run.RunUntil(() => screen.IsSequenceCompleted, 600), "did not happen: screen.IsSequenceCompleted");
        Assert.Equal(["+6", "+150"], screen.SpawnedElements.Select(c => c.ShownAmount));
        Assert.All(screen.SpawnedElements, c => Assert.Equal(Vector3.One, c.Transform.LocalScale));

        screen.Init(Args(set));
        Assert.True(f.Run.RunUntil(() => screen.IsSequenceCompleted, 600), "did not happen: screen.IsSequenceCompleted");
        Assert.Equal(150, PlayerInventory.GetItem(GameDataManager.Instance?.InventoryData, InventoryItemType.Coins));
        Assert.Equal(6, Progress.GetHeroSave(HeroType.Cannoneer).CollectedCards);
        Assert.Equal(["+6", "+150"], screen.SpawnedElements.Select(c => c.ShownAmount));
    }

    [Fact]
    public void ScreenTornDown_DuringTheChestOpening_LosesNothing()
    {
        using var f = new ProgressionFixture();
        RewardUI screen = Screen();
        RewardSet set = Chest(100);

        screen.Init(Args(set));
        f.Frame(10);
        Assert.Empty(screen.SpawnedElements);
        SceneObject.Destroy(screen.SceneObject);
        f.Frame(200);

        Assert.Equal(100, PlayerInventory.GetItem(GameDataManager.Instance?.InventoryData, InventoryItemType.Coins));
        Assert.Equal(100, StoredCoins(f));
        Assert.True(set.RewardsAlreadyGranted);
    }

    // Hidden by another panel during the chest opening (which stops its routine), or on a game clock
    // that stands still: the screen still ends, showing every card, and grants the set once.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void APresentationThatCannotEnd_IsFinishedAtOnce_ShowingEveryCard_AndGrantingOnce(bool hiddenMidway)
    {
        using var f = new ProgressionFixture();
        RewardUI screen = Screen();
        RewardSet set = Chest(100);

        screen.Init(Args(set));
        try
        {
            if (hiddenMidway)
            {
                f.Frame(10);
                screen.SceneObject.SetActive(false);
                f.Frame(200);
                screen.SceneObject.SetActive(true);
            }
            else Time.TimeScale = 0f;
            Assert.True(f.Run.RunUntil(() => screen.IsSequenceCompleted, 60 * (int)RewardUI.PresentationCeilingSeconds + 600), "the presentation never ended");
        }
        finally
        {
            Time.TimeScale = 1f;
        }

        Assert.Equal(["+6", "+100"], screen.SpawnedElements.Select(c => c.ShownAmount));
        Assert.All(screen.SpawnedElements, c => Assert.Equal(Vector3.One, c.Transform.LocalScale));
        Assert.False(screen.LootBoxGroup!.ActiveSelf);
        Assert.Equal(100, PlayerInventory.GetItem(GameDataManager.Instance?.InventoryData, InventoryItemType.Coins));
        Assert.Equal(6, Progress.GetHeroSave(HeroType.Cannoneer).CollectedCards);
        Assert.Single(f.Run.Logged, l => l.Level == LogLevel.Warning && l.Message.StartsWith("The reward screen's presentation", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(true, 0, "x1")]
    [InlineData(true, 3, "x3")]
    [InlineData(false, 25, "+25")]
    public void ItemCard_ShowsChestsAsACount_AndCurrenciesAsAGain(bool chest, int amount, string shown)
    {
        using var f = new ProgressionFixture();
        RewardElement card = new SceneObject("Card").AddComponent<RewardElement>();
        card.Init(new StandardReward(InventoryItemType.Gems, amount) { LootboxReward = chest, LootboxType = LootboxType.Silver });
        Assert.Equal(shown, card.ShownAmount);
    }

    [Fact]
    public void Cards_AreTitledWithTheNamesThePlayerReads()
    {
        using var f = new ProgressionFixture();
        RewardElement card = new SceneObject("Card").AddComponent<RewardElement>();
        card.TitleText = new SceneObject("Title").AddComponent<Label>();
        var shown = new List<string>();
        card.Init(new HeroReward(HeroType.GoblinEngineer, 7), new RewardSet { RewardType = RewardContextType.Chest });
        shown.Add(card.TitleText.Text);
        card.Init(new SpellReward(SpellId.ArrowBarrage, 2), false);
        shown.Add(card.TitleText.Text);
        card.Init(new StandardReward(InventoryItemType.BuildMaterials, 30));
        shown.Add(card.TitleText.Text);
        card.Init(new StandardReward(InventoryItemType.Coins, 20));
        shown.Add(card.TitleText.Text);
        card.Init(new StandardReward(InventoryItemType.Gems, 1) { LootboxReward = true, LootboxType = LootboxType.Silver });
        shown.Add(card.TitleText.Text);
        Assert.Equal([LocaHelper.GetHeroName(HeroType.GoblinEngineer), LocaHelper.GetSpellName(SpellId.ArrowBarrage), "Bricks", "Coins", LocaHelper.GetChestFullName(LootboxType.Silver, false)], shown);
        Assert.Equal("Goblin Engineer", shown[0]);
    }

    [Fact]
    public void Cards_ShowThePictureOfWhatTheyGive()
    {
        using var f = new ProgressionFixture();
        ItemFactory catalogue = ItemFactory.Instance!;
        RewardElement card = new SceneObject("Card").AddComponent<RewardElement>();
        card.StandardImage = new SceneObject("Picture").AddComponent<UiImage>();
        var shown = new List<Sprite?>();
        card.Init(new HeroReward(HeroType.Archer, 1), new RewardSet { RewardType = RewardContextType.UnlockHero });
        shown.Add(card.StandardImage.Sprite);
        card.Init(new StandardReward(InventoryItemType.BuildMaterials, 30));
        shown.Add(card.StandardImage.Sprite);
        card.Init(new StandardReward(InventoryItemType.Gems, 1) { LootboxReward = true, LootboxType = LootboxType.Silver });
        shown.Add(card.StandardImage.Sprite);
        Assert.Equal([catalogue.GetHeroSet(HeroType.Archer)!.HeroSprite, catalogue.GetItemIcons(InventoryItemType.BuildMaterials), catalogue.GetLootboxIcons(LootboxType.Silver)], shown);
        Assert.All(shown, Assert.NotNull);
        Assert.Equal(Color.White, card.StandardImage.Color);
    }

    [Fact]
    public void ATap_OnTheDebuggerOverTheScreen_IsTheDebuggersAlone_AndClosesTheScreenOnceTheDebuggerIsShut()
    {
        using var f = new ProgressionFixture();
        Canvas canvas = Canvas.CreateRoot("UI", 10);
        RewardUI screen = Screen();
        screen.Transform.SetParent(canvas.Transform, false);
        screen.Init(Args(Chest(10)));
        Assert.True(f.Run.RunUntil(() => screen.IsSequenceCompleted, 600));
        int closed = 0;
        OWKEventManager.StartListening(EventName.ScreenCancel, () => closed++);
        var input = new ScriptedInput();
        Input.SetBackend(input);
        SdkDebugger debugger = SdkDebugger.GetOrCreate();
        debugger.Open();
        var at = new Vector2(Engine.Hosting.Screen.Width / 2f, 40f);

        void Tap()
        {
            input.Press(at);
            f.Frame();
            input.Release(at);
            f.Frame(2);
        }

        Tap();
        Assert.Equal(0, closed);
        debugger.Close();
        f.Frame();
        Tap();
        Assert.Equal(1, closed);
    }

    /// <summary>Everything the player holds: the wallet and each hero's level and cards.</summary>
    static string Holdings(StartupFixture f)
    {
        Wallet wallet = f.Services.Get<Wallet>()!;
        return string.Join(", ", [
            .. Enum.GetValues<InventoryItemType>().Select(i => $"{i} {wallet.Held(i)}"),
            .. ProgressManager.Instance!.GetHeroSavesData().Select(h => $"{h.HeroType} L{h.Level} C{h.CollectedCards}"),
        ]);
    }

    [Theory]
    [InlineData("chest")]
    [InlineData("hero unlock")]
    public void ABatchPostedUnbooked_IsRefused_NeitherGrantedNorShown(string batch)
    {
        using var f = new StartupFixture(GameEntry.FirstScene);
        UIDirector director = CounterHoldTests.SeasonedPlayersMenu(f);
        string held = Holdings(f);
        RewardSet set = batch == "chest"
            ? Chest(100)
            : new RewardSet { RewardType = RewardContextType.UnlockHero, heroes = [new HeroReward(HeroType.VampireHunter, 0) { HeroLevel = 3 }] };

        ((IRewardScreenQueue)director).Post(set);

        Assert.False(set.RewardsAlreadyGranted);
        Assert.Equal(held, Holdings(f));
        Assert.False(director.HasPendingRewards || director.HasOpenRewardWindow, "a reward screen opened or waits to");
        Assert.Same(director.MainMenuePanel, director.GetCurrentActivePanel());
        Assert.Single(f.Logged, l => l.Level == LogLevel.Warning && l.Message.Contains("refused a " + set.RewardType, StringComparison.Ordinal));
    }

    /// <summary>The tutorial's first hero and a bought hero pack show their hero once, from a receipt booked before it
    /// opened; the unlock at level 0 adds nothing to what the player holds.</summary>
    [Theory]
    [InlineData("tutorial")]
    [InlineData("shop")]
    public void AHeroUnlock_ShowsItsHeroOnce_FromABookedReceipt_AndAddsNothing(string source)
    {
        using var f = new StartupFixture(GameEntry.FirstScene);
        UIDirector director = CounterHoldTests.SeasonedPlayersMenu(f);
        var shown = new List<RewardSet>();
        string? heldAtScreen = null;
        bool Watch()
        {
            if (director.GetCurrentActivePanel() is RewardUI { Set: { } set } screen)
            {
                if (!shown.Contains(set))
                {
                    shown.Add(set);
                    heldAtScreen = Holdings(f);
                }
                if (screen.IsSequenceCompleted) OWKEventManager.TriggerEvent(EventName.ScreenCancel);
            }
            return false;
        }

        HeroType hero;
        TriggerContext context;
        Func<bool> over;
        if (source == "tutorial")
        {
            (hero, context) = (HeroType.Archer, TriggerContext.Tutorial);
            // The hero is unlocked by the progress the player reached, which the sequence checks first; the hand-over
            // that follows is what is compared.
            ProgressManager.Instance!.CheckUnlockedHeros();
            Assert.True(ProgressManager.Instance.OwnsHero(hero), "the progress did not unlock the tutorial's hero");
            Routine sequence = TutorialManager.Instance!.RunTutorialMatchSequence(0);
            over = () => sequence.IsDone;
        }
        else
        {
            (hero, context) = (HeroType.Tsuki, TriggerContext.Other);
            director.MainMenueUI!.OnMenuButtonClick_1();
            ShopUI shop = director.MainMenuePanel!.GetComponentInChildren<ShopUI>(true)!;
            Assert.True(f.RunUntil(() => shop.IsActiveAndEnabled, 300), "the shop page did not show");
            Assert.Equal(0, ProgressManager.Instance!.GetHeroSave(hero).CollectedCards);
            // The store lists its products a while after the menu shows, later on a busy machine; until then the
            // pack's button sells nothing.
            Assert.True(f.RunUntil(() => IAPManager.Instance!.ProductsFetched), "the store's products did not arrive");
            shop.ClickOnMoonMaidenPack();
            // The purchase pays the pack's cards; its hero is shown a moment later.
            Assert.True(f.RunUntil(() => ProgressManager.Instance!.GetHeroSave(hero).CollectedCards > 0, 1200), "the pack was not delivered");
            over = () => !shop.HeroPackMoonMaiden.root!.ActiveSelf;
        }
        string held = Holdings(f);
        Assert.True(ProgressManager.Instance!.OwnsHero(hero));
        Assert.True(f.RunUntil(() => Watch() || shown.Count > 0 && !director.HasOpenRewardWindow && !director.HasPendingRewards && over(), 3000),
            $"{source}: the hero's screen did not show and close; shown {shown.Count}");

        RewardSet receipt = Assert.Single(shown);
        Assert.True(receipt.RewardsAlreadyGranted);
        Assert.Equal((RewardContextType.UnlockHero, context), (receipt.RewardType, receipt.TriggerContext));
        Assert.Equal([(hero, 0, 0)], receipt.heroes.Select(h => (h.HeroType, h.Amount, h.HeroLevel)));
        Assert.Equal(held, heldAtScreen);
        Assert.Equal(held, Holdings(f));
    }
}
