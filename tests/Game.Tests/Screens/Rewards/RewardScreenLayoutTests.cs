/*
 * These tests build the reward screen from its registered template, feed it reward batches, and
 * check what it shows and what ends up in the player's progress. A test first creates a fixture,
 * which supplies the running world, then calls Screen for a live RewardUI and Set for a batch.
 * Args passes that batch through the ChestOpening service when there is one, so booking happens
 * before Init receives the result. The fixture then advances the game until IsSequenceCompleted,
 * because cards and taps depend on how far the presentation has got. World, input backend and
 * event listeners are reached through static members, so the order of setup matters.
 */
using System.Numerics;
using Bastionfray.Engine.Animation;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Input;
using Bastionfray.Engine.Timing;
using Bastionfray.Engine.Rendering;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Engine.UI.Text;
using Bastionfray.Game.Core.Balancing;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Rewards;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Progression.Inventory;
using Bastionfray.Game.Meta.Progression.Rewards;
using Bastionfray.Game.Meta.Startup;
using Bastionfray.Game.Screens.Rewards;
using Bastionfray.Game.Screens.Tutorial;
using Bastionfray.Game.Tests.Meta.Progression;
using static Bastionfray.Game.Tests.Meta.Progression.ProgressionFixture;

namespace Bastionfray.Game.Tests.Screens.Rewards;

/// <summary>The reward screen as built for the game: a layout per reward type, a chest per chest type, skipping, and what a tap does after the presentation.</summary>
public sealed class RewardScreenLayoutTests
{
    /// <summary>
    /// The layout test filters this list for both the expected and the actual groups, so the two
    /// sides share one order and a layout without a group compares as two empty lists.
    /// </summary>
    static readonly string[] s_groups = ["LootboxGrp", "UnlockHeroGrp", "LigaRewardGrp", "BattlePassRewardGrp"];

    /// <summary>
    /// Needs a fixture created beforehand. Each call registers the templates before looking one up,
    /// then instantiates the screen under a new canvas root and activates it.
    /// </summary>
    static RewardUI Screen()
    {
        RewardScreenTemplates.Register();
        SceneObject screen = SceneObject.Instantiate(Templates.Get(RewardScreenTemplates.RewardScreen), Canvas.CreateRoot("Rewards").Transform);
        screen.SetActive(true);
        return screen.GetComponent<RewardUI>()!;
    }

    // Booked by the chest opening, as whoever decides a chest has it booked, then handed to the screen.
    static EventArg[] Args(RewardSet set) =>
        [new EventArgSpec<RewardSet>(World.Current.Services.Get<ChestOpening>() is { } chests ? chests.Grant(set) : set)];

    /// <summary>
    /// Builds a predictable batch: the first hero is Cannoneer and later ones FireMage, 3 cards
    /// each, while items alternate between Coins and BuildMaterials, 10 each. Set(Chest, 2, 1)
    /// therefore holds Cannoneer 3, FireMage 3 and Coins 10, the amounts later assertions count on.
    /// Only an UnlockHero batch gives its heroes level 1; others carry 0.
    /// </summary>
    static RewardSet Set(RewardContextType type, int heroes, int items, LootboxType chest = LootboxType.None) => new()
    {
        RewardType = type,
        lootboxType = chest,
        heroes = [.. Enumerable.Range(0, heroes).Select(i => new HeroReward(i == 0 ? HeroType.Cannoneer : HeroType.FireMage, 3) { HeroLevel = type == RewardContextType.UnlockHero ? 1 : 0 })],
        items = [.. Enumerable.Range(0, items).Select(i => new StandardReward(i % 2 == 0 ? InventoryItemType.Coins : InventoryItemType.BuildMaterials, 10))],
    };

    /// <summary>
    /// Searches inactive children too, since tests must also find the parts a layout has switched
    /// off. Single throws when the name is missing or occurs twice, so part names have to be unique
    /// within the screen.
    /// </summary>
    static SceneObject Part(RewardUI screen, string name) => screen.GetComponentsInChildren<Transform>(true).Single(t => t.Name == name).SceneObject;

    /// <summary>
    /// The rows cover the choices the layout depends on. A chest with one hero and one item uses
    /// the plain container, while two of each move to the grid. A chest holding only an item gets
    /// the simple background, but a league or finished-pass batch with only items keeps the full
    /// one. A null group means that none of the listed groups may be active.
    /// </summary>
    [Theory]
    [InlineData(RewardContextType.Chest, 1, 1, "SpawnParent", "LootboxGrp", false)]
    [InlineData(RewardContextType.Chest, 2, 2, "SpawnParentGrid", "LootboxGrp", false)]
    [InlineData(RewardContextType.Chest, 0, 1, "SpawnParent", "LootboxGrp", true)]
    [InlineData(RewardContextType.UnlockHero, 1, 0, "SpawnUnlockParent", "UnlockHeroGrp", false)]
    [InlineData(RewardContextType.LigaReward, 0, 2, "SpawnParent", "LigaRewardGrp", false)]
    [InlineData(RewardContextType.BattlePassFinish, 0, 1, "SpawnParent", "BattlePassRewardGrp", false)]
    [InlineData(RewardContextType.Gift, 0, 1, "SpawnParent", null, true)]
    public void RewardScreen_OpensTheLayoutOfItsRewardType_WithEveryCardInItsContainer(RewardContextType type, int heroes, int items, string container, string? group, bool simple)
    {
        using var f = new ProgressionFixture();
        RewardUI screen = Screen();
        RewardSet set = Set(type, heroes, items, type == RewardContextType.Chest ? LootboxType.Bronze : LootboxType.None);

        screen.Init(Args(set));

        Assert.Equal(container, screen.CardContainer!.Name);
        // With a null group nothing matches on the left, so the assertion then demands that every
        // group is inactive.
        Assert.Equal([.. s_groups.Where(g => g == group)], s_groups.Where(g => Part(screen, g).ActiveSelf));
        Assert.Equal(simple, Part(screen, "SimpleBackground").ActiveSelf);
        Assert.Equal(!simple, Part(screen, "FullBackground").ActiveSelf);
        // A hero unlock has the full background yet no header, so the header cannot be derived
        // from the background alone.
        Assert.Equal(!simple && !set.IsUnlock, Part(screen, "HeaderUI").ActiveSelf);
        // Cards appear during the presentation, so they are counted only once it has completed.
        Assert.True(f.Run.RunUntil(() => screen.IsSequenceCompleted, 600), "did not happen: screen.IsSequenceCompleted");
        Assert.Equal(heroes + items, screen.SpawnedElements.Count);
        Assert.All(screen.SpawnedElements, c => Assert.Same(screen.CardContainer, c.Transform.Parent));
        string[] containers = ["SpawnParent", "SpawnParentGrid", "SpawnUnlockParent"];
        Assert.Equal([container], containers.Where(n => Part(screen, n).ActiveSelf));
    }

    /// <summary>Every batch names where it comes from above its cards, but a league reward or a finished pass,
    /// whose screens title them already, and what the player just bought.</summary>
    [Theory]
    [InlineData(RewardContextType.Gift, TriggerContext.Other, LootboxType.None, "Gift")]
    [InlineData(RewardContextType.Chest, TriggerContext.Chest, LootboxType.Bronze, "Bronze Chest")]
    [InlineData(RewardContextType.Chest, TriggerContext.TrophyRoad, LootboxType.None, "Trophy road")]
    [InlineData(RewardContextType.Chest, TriggerContext.Tutorial, LootboxType.None, "A gift to get you started")]
    [InlineData(RewardContextType.SeasonPassReward, TriggerContext.SeasonPassFree, LootboxType.None, "Season pass")]
    [InlineData(RewardContextType.LigaReward, TriggerContext.LigaReward, LootboxType.None, null)]
    [InlineData(RewardContextType.Chest, TriggerContext.Other, LootboxType.None, null)]
    public void ABatch_NamesItsSource_OnItsScreen(RewardContextType type, TriggerContext trigger, LootboxType chest, string? source)
    {
        using var f = new ProgressionFixture();
        RewardUI screen = Screen();
        RewardSet set = Set(type, 0, 2, chest);
        // Set has no parameter for the trigger, so it is assigned here, before Init reads the
        // batch.
        set.TriggerContext = trigger;
        screen.Init(Args(set));
        // A missing label and an inactive one both become null, so the rows expecting null accept
        // either way of showing no source.
        Assert.Equal(source, screen.SourceText is { IsActiveAndEnabled: true } shown ? shown.Text : null);
    }

    /// <summary>All through a chest's opening its name above stays clear of the lid, and the chest of the cards under it.</summary>
    [Theory]
    [InlineData(LootboxType.Bronze, 1, 1)]
    [InlineData(LootboxType.Bronze, 2, 2)]
    [InlineData(LootboxType.Premium1, 1, 1)]
    [InlineData(LootboxType.Premium1, 2, 2)]
    public void ChestOpening_KeepsTheLidClearOfTheChestsName_AndTheChestClearOfItsCards(LootboxType chest, int heroes, int items)
    {
        using var f = new ProgressionFixture();
        RewardUI screen = Screen();
        screen.Init(Args(Set(RewardContextType.Chest, heroes, items, chest)));
        Label source = screen.SourceText!;
        Assert.True(source.IsActiveAndEnabled && source.Text.Length > 0, "the chest's name does not show");
        RectTransform lid = screen.ChestObject(chest)!.Transform.Find("Lid")!.GetComponent<RectTransform>()!;
        RectTransform body = screen.ChestObject(chest)!.GetComponent<RectTransform>()!;
        // The lid, the name, the chest and the cards are all projected through this one camera,
        // which puts their rectangles in the same screen space for comparison.
        IUiCamera? camera = lid.EventCamera;
        // Recomputed on each call, so it follows the label if it moves. The corners are sorted
        // after projection because the projected minimum need not stay the smaller one.
        RectF Name()
        {
            RectF b = source.TextBounds;
            Vector2 min = RectTransform.WorldToScreenPoint(camera, source.Transform.TransformPoint(new Vector3(b.XMin, b.YMin, 0f)));
            Vector2 max = RectTransform.WorldToScreenPoint(camera, source.Transform.TransformPoint(new Vector3(b.XMax, b.YMax, 0f)));
            return RectF.FromMinMax(Vector2.Min(min, max), Vector2.Max(min, max));
        }
        var overlaps = new List<string>();
        // The condition doubles as a probe: each evaluation records any overlap before reporting
        // completion, so the final state is sampled as well. Collisions are collected rather than
        // asserted at once, letting the failure message show when they occurred.
        Assert.True(f.Run.RunUntil(() =>
        {
            if (lid.ScreenRect(camera).Overlaps(Name())) overlaps.Add($"{Time.UnscaledTime:0.00}s: lid {lid.ScreenRect(camera)} over the name {Name()}");
            return screen.IsSequenceCompleted;
        }, 1200), "the chest's presentation did not end");
        Assert.True(overlaps.Count == 0, string.Join("\n", overlaps.Take(5)));
        // Cards are compared with the chest only here, after the sequence has ended, unlike the
        // lid, which is watched throughout.
        Assert.All(screen.SpawnedElements, card => Assert.False(card.GetComponent<RectTransform>()!.ScreenRect(camera).Overlaps(body.ScreenRect(camera)),
            $"the chest {body.ScreenRect(camera)} covers a card at {card.GetComponent<RectTransform>()!.ScreenRect(camera)}"));
    }

    // As the reward-screen scene shows one: no game around it to book into, so the batch shows as it comes.
    [Fact]
    public void OnAStageWithoutTheGame_ABatchShowsAsItComes()
    {
        // With this fixture the ChestOpening lookup in Args yields null, so the batch reaches the
        // screen unbooked.
        using var game = new GameFixture();
        RewardUI screen = Screen();

        screen.Init(Args(Set(RewardContextType.Chest, 2, 1, LootboxType.Bronze)));

        Assert.True(Part(screen, "LootboxGrp").ActiveSelf);
        Assert.True(game.Host.RunUntil(() => screen.IsSequenceCompleted, 600), "did not happen: screen.IsSequenceCompleted");
        Assert.Equal(["+3", "+3", "+10"], screen.SpawnedElements.Select(c => c.ShownAmount));
    }

    [Fact]
    public void UnlockAndLeagueLayouts_NameTheHeroAndTheRank()
    {
        using var f = new ProgressionFixture();
        RewardUI screen = Screen();
        screen.Init(Args(Set(RewardContextType.UnlockHero, 1, 0)));
        Assert.Equal("New hero!", screen.unlockTitle!.Text);
        Assert.Equal("Cannoneer", screen.HeroName!.Text);
        // The level comes from the batch, where Set gives an unlocked hero level 1, and shows that
        // the unlock was booked.
        Assert.Equal(1, Progress.GetHeroSave(HeroType.Cannoneer).Level);

        // Reuses the same screen, so the second Init must also clear what the unlock left behind,
        // hence the check that the hero name is hidden. Rank 2 is shown as "3" because the stored
        // rank counts from zero.
        RewardSet league = Set(RewardContextType.LigaReward, 0, 1);
        league.LigaRank = 2;
        screen.Init(Args(league));
        Assert.Equal("3", screen.RankText!.Text);
        Assert.False(screen.HeroName.SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData(LootboxType.Bronze, "Open")]
    [InlineData(LootboxType.Silver, "Open")]
    [InlineData(LootboxType.Gold, "Open")]
    [InlineData(LootboxType.Premium1, "SpecialOpen")]
    [InlineData(LootboxType.Premium2, "SpecialOpen")]
    [InlineData(LootboxType.Premium3, "SpecialOpen")]
    [InlineData(LootboxType.Saphire, "Open")]
    [InlineData(LootboxType.Malachit, "Open")]
    [InlineData(LootboxType.Crystal, "Open")]
    public void AChest_ShowsOnlyTheObjectOfItsType_AndPlaysItsOpening(LootboxType type, string state)
    {
        using var f = new ProgressionFixture();
        RewardUI screen = Screen();
        screen.Init(Args(Set(RewardContextType.Chest, 1, 1, type)));
        // A few frames let the presentation start before the animator's current state is read.
        f.Frame(3);

        SceneObject chest = screen.ChestObject(type)!;
        Assert.Equal("Lootbox_" + type, chest.Name);
        // Asks for the object of every chest type, None included; the pattern drops types without
        // an object as well as inactive ones, leaving exactly the expected chest.
        Assert.Equal([chest], Enum.GetValues<LootboxType>().Select(screen.ChestObject).Where(c => c is { ActiveSelf: true }));
        Assert.True(chest.GetComponent<Animator>()!.GetCurrentAnimatorStateInfo(0).IsName(state));
    }

    [Fact]
    public void ASkipTap_EndsTheChestOpeningAtOnce_RevealsEveryCard_AndGrantsOnce()
    {
        using var f = new ProgressionFixture();
        var input = new ScriptedInput();
        Input.SetBackend(input);
        RewardUI screen = Screen();
        // Kept as a baseline, so the later checks measure what the batch added and not what the
        // fixture's player starts with.
        int coins = PlayerInventory.GetItem(GameDataManager.Instance?.InventoryData, InventoryItemType.Coins);
        screen.Init(Args(Set(RewardContextType.Chest, 2, 1, LootboxType.Gold)));
        // Lets the opening get under way, so the tap lands in the middle of it.
        f.Frame(6);
        float tapped = Time.GameTime;
        input.Press(new Vector2(300, 300));
        f.Frame();
        input.Release();
        Assert.True(f.Run.RunUntil(() => screen.IsSequenceCompleted, 600), "did not happen: screen.IsSequenceCompleted");

        // The chest takes 1.5 s to open and three cards 0.45 s to pop; skipped, only the 0.5 s hold remains.
        Assert.InRange(Time.GameTime - tapped, 0.5f, 0.7f);
        Assert.False(screen.ChestObject(LootboxType.Gold)!.ActiveSelf);
        Assert.Equal(3, screen.SpawnedElements.Count);
        Assert.Equal(coins + 10, PlayerInventory.GetItem(GameDataManager.Instance?.InventoryData, InventoryItemType.Coins));
        // The first hero of the batch is Cannoneer with 3 cards; a second booking would make this
        // 6.
        Assert.Equal(3, Progress.GetHeroSave(HeroType.Cannoneer).CollectedCards);

        // The presentation is over by now, so the same tap no longer skips but closes the screen,
        // seen as one ScreenCancel event. The coins are checked again afterwards because closing
        // must not book the batch a second time.
        int closed = 0;
        void OnCancel() => closed++;
        OWKEventManager.StartListening(EventName.ScreenCancel, OnCancel);
        input.Press(new Vector2(300, 300));
        f.Frame();
        input.Release();
        f.Frame(2);
        OWKEventManager.StopListening(EventName.ScreenCancel, OnCancel);
        Assert.Equal(1, closed);
        Assert.Equal(coins + 10, PlayerInventory.GetItem(GameDataManager.Instance?.InventoryData, InventoryItemType.Coins));
    }

    [Fact]
    public void ALeagueReward_OpensItsChestOnTheTap_AndTheTapAfterTheChestCloses()
    {
        using var f = new ProgressionFixture();
        var input = new ScriptedInput();
        Input.SetBackend(input);
        RewardUI screen = Screen();
        RewardSet league = Set(RewardContextType.LigaReward, 0, 1);
        league.ligaRewardData = new LigaRewardInfoData { Chest = (int)LootboxType.Silver };
        int closed = 0;
        void OnCancel() => closed++;
        // Listening starts before Init, so a close at any point is counted, and the finally block
        // removes the handler even when an assertion fails.
        OWKEventManager.StartListening(EventName.ScreenCancel, OnCancel);
        try
        {
            screen.Init(Args(league));
            Tap();
            Assert.Equal(RewardContextType.Chest, screen.Set!.RewardType);
            Assert.Equal(LootboxType.Silver, screen.Set.lootboxType);
            // The follow-up chest arrives marked as granted, which tells that its contents are
            // booked by the time it is shown.
            Assert.True(screen.Set.RewardsAlreadyGranted);
            Assert.Equal(0, closed);
            Tap();
            Assert.Equal(1, closed);
        }
        finally { OWKEventManager.StopListening(EventName.ScreenCancel, OnCancel); }

        // Waits for completion first, since a tap during the presentation would skip it instead of
        // moving on. The frame after the release lets the input settle, so the next call counts as
        // a new press.
        void Tap()
        {
            Assert.True(f.Run.RunUntil(() => screen.IsSequenceCompleted, 600), "did not happen: screen.IsSequenceCompleted");
            input.Press(new Vector2(300, 300));
            f.Frame();
            input.Release();
            f.Frame();
        }
    }

    [Fact]
    public void TheFirstChest_OfANewPlayer_IsTheTutorialsChest_AndTheSecondIsTheDrawnOne()
    {
        using var f = new ProgressionFixture();
        // Attached before Args runs, because Args is where the drawn chest gets exchanged for the
        // tutorial's.
        TutorialManager tutorial = TutorialRoot.Attach(Root.Transform);
        RewardUI screen = Screen();
        RewardSet drawn = Set(RewardContextType.Chest, 1, 0, LootboxType.Silver);
        // Set would make this hero Cannoneer; FireMage gives the drawn chest a card count of its
        // own to check.
        drawn.heroes[0].HeroType = HeroType.FireMage;

        screen.Init(Args(drawn));
        // Compares hero types and amounts, not references. Neither the drawn batch nor the
        // tutorial's own is marked as granted afterwards, and FireMage still has 0 cards, so the
        // drawn chest stays unspent.
        Assert.Equal(tutorial.FirstChest!.heroes.Select(h => (h.HeroType, h.Amount)), screen.Set!.heroes.Select(h => (h.HeroType, h.Amount)));
        Assert.False(drawn.RewardsAlreadyGranted);
        Assert.False(tutorial.FirstChest.RewardsAlreadyGranted);
        Assert.Equal(0, Progress.GetHeroSave(HeroType.FireMage).CollectedCards);

        // The same drawn batch is offered again and now passes through as the very same object,
        // adding its 3 FireMage cards.
        screen.Init(Args(drawn));
        Assert.Same(drawn, screen.Set);
        Assert.Equal(3, Progress.GetHeroSave(HeroType.FireMage).CollectedCards);
    }
}
