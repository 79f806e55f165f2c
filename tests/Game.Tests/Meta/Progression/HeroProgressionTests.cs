/*
 * Checks the rules for hero and spell levels, the ways a hero gets unlocked, and the upkeep of the
 * loadout. Each test builds a fixture, overwrites parts of the save with small known lists, calls
 * the progress manager and reads the save or its answers. The helpers replace whole lists in the
 * save, so they can only run once the fixture exists, and whatever a new player starts with is
 * gone afterwards. Level 0 stands for a hero that is listed but locked.
 */
using Bastionfray.Game.Core.Balancing;
using Bastionfray.Game.Core.Castles;
using Bastionfray.Game.Core.Ports.Progression;
using Bastionfray.Game.Core.Progress;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Progression.Inventory;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Meta.Startup;
using static Bastionfray.Game.Tests.Meta.Progression.ProgressionFixture;

namespace Bastionfray.Game.Tests.Meta.Progression;

/// <summary>Hero and spell levels, unlocks, upgrades and the heroes standing in the castle.</summary>
public sealed class HeroProgressionTests
{
    /// <summary>
    /// Replaces the player's heroes altogether. Each gets 5 cards, so a test about prices does not
    /// fail for want of cards.
    /// </summary>
    static void Heroes(params (HeroType Hero, int Level)[] heroes) =>
        Save.HeroSaves = [.. heroes.Select(h => new HeroSave { HeroType = h.Hero, Level = h.Level, CollectedCards = 5 })];

    /// <summary>
    /// Makes ground-layer cells at positions 1 to the given count, in enum order.
    /// </summary>
    static void Cells(int count) => Save.CastleSlots =
        [.. Enumerable.Range(1, count).Select(p => new CastleSlotSaveData { SlotId = "c" + p, SlotPosition = (CastleSlotPosition)p, SlotLayer = 0 })];

    /// <summary>
    /// The first hero stands at position 1, the second at 2 and so on, all on the ground layer; the
    /// order of the arguments therefore decides the places.
    /// </summary>
    static void Places(params HeroType[] heroes) => Save.HeroSlotData =
        [.. heroes.Select((h, i) => new HeroSlotData(h, (CastleSlotPosition)(i + 1), 0))];

    [Fact]
    public void WithoutAPriceRow_AHeroIsNotUpgradable_AndASpellAtTheHighestLevelNeverIs()
    {
        // The hero rows leave out level 2, so the goblin engineer at level 2 has no price. The
        // shield does have a row at level 2, but that is the last one and there is nothing to rise
        // to.
        string balancing = new BalancingFixture()
            .Rows(3, """{"L":1,"G":10,"C":2}""", """{"L":3,"G":10,"C":2}""", """{"L":4,"G":10,"C":2}""")
            .Rows(16, """{"L":1,"G":10,"C":2}""", """{"L":2,"G":10,"C":2}""")
            .Text();
        using var f = new ProgressionFixture(balancing: balancing);
        Heroes((HeroType.Cannoneer, 1), (HeroType.GoblinEngineer, 2));
        Save.SpellSaves = [new SpellSave { SpellId = SpellId.Heal, Level = 1, CollectedCards = 5 }, new SpellSave { SpellId = SpellId.Shield, Level = 2, CollectedCards = 5 }];
        // Coins and cards are plentiful, so the missing row or the top level is the only thing
        // that can rule an entry out.
        PlayerInventory.SetItem(GameDataManager.Instance?.InventoryData, InventoryItemType.Coins, 100);

        Assert.Equal([HeroType.Cannoneer], Progress.GetUpgradableHeros().Select(h => h.HeroType));
        Assert.Equal([SpellId.Heal], Progress.GetUpgradeableSpells().Select(s => s.SpellId));
        Assert.True(Progress.GetHeroSummary().Single(c => c.name == "Cannoneer").can_be_upgraded);
    }

    /// <summary>
    /// Without a running offer the new one ends 24 hours from now. With one that still has 30
    /// hours, it ends one tick after that, so an unlock never shortens the time. In arena 3 no
    /// offer starts.
    /// </summary>
    [Theory]
    [InlineData(3, 0L, false, 0L)]
    [InlineData(4, 0L, true, 24 * TimeSpan.TicksPerHour)]
    [InlineData(4, 30 * TimeSpan.TicksPerHour, true, 30 * TimeSpan.TicksPerHour + 1)]
    public void FirstUnlockFromArena4_StartsAHeroBoostOffer_EndingAfterTheRunningOne(int arena, long runningEndsIn, bool offer, long endsIn)
    {
        using var f = new ProgressionFixture();
        Player.PlayerLevel = arena;
        long now = ProgressManager.NowTicks(GameDataManager.Instance?.unbiasedTime);
        if (runningEndsIn > 0) Save.HeroBoostOffer = new HeroBoostOfferSave { Hero = HeroType.Archer, EndTick = now + runningEndsIn };

        Progress.SetHeroLevel(HeroType.FireMage, 1, true, "test");

        // In the last case an offer for the archer was running; the newly unlocked hero takes its
        // place.
        Assert.Equal(offer, Save.HeroBoostOffer?.Hero == HeroType.FireMage);
        if (offer) Assert.Equal(now + endsIn, Save.HeroBoostOffer!.EndTick);
    }

    [Fact]
    public void LockingAHero_ChangesTheRevisionWithoutAnEvent_AndALevelUpChangesNeither()
    {
        using var f = new ProgressionFixture();
        var analytics = new FakeAnalytics();
        f.Services.Set<IProgressionAnalytics>(analytics);
        int revision = Progress.HeroUnlockRevision;

        // Dropping to level 0 locks the hero and raises the revision by one without a card-unlock
        // report. The later level-up leaves the revision there, so anything that watches it reacts
        // to changes in who is unlocked, not to levels.
        Progress.SetHeroLevel(HeroType.Cannoneer, 0, true, "test");
        Assert.Equal(revision + 1, Progress.HeroUnlockRevision);
        Progress.SetHeroLevel(HeroType.GoblinEngineer, 3, true, "test");
        Assert.Equal(revision + 1, Progress.HeroUnlockRevision);
        Assert.Empty(analytics.CardUnlocks);

        Progress.SetHeroLevel(HeroType.FireMage, 1, true, "arena");
        Assert.Equal(("unit", "FireMage", "arena"), Assert.Single(analytics.CardUnlocks));
    }

    [Fact]
    public void SeasonPassHero_IsGrantedOnce_AndListedOnceAsPending()
    {
        using var f = new ProgressionFixture();
        Assert.True(Progress.UnlockSeasonPassHero(HeroType.Thor));
        // The second call returns false and must not add the hero again to either list, the
        // granted heroes or those still waiting to be shown.
        Assert.False(Progress.UnlockSeasonPassHero(HeroType.Thor));

        Assert.Equal([HeroType.Thor], Save.SeasonPassUnlockedHeroes);
        Assert.Equal([HeroType.Thor], Save.PendingSeasonPassHeroUnlocks);
        Assert.True(Progress.GetHeroLevel(HeroType.Thor) >= 1);
        Assert.Contains(HeroType.Thor, Progress.GetAllUnlockedHeroTypes(-1, true));
        // A number outside the enum is rejected with an exception and not with false; the runtime
        // appends the parameter name to the message.
        var e = Assert.Throws<ArgumentException>(() => Progress.UnlockSeasonPassHero((HeroType)999));
        Assert.Equal(("hero", "Invalid season pass hero. (Parameter 'hero')"), (e.ParamName, e.Message));
    }

    [Fact]
    public void GiftHero_IsRefusedWhenTheTrackUnlockedAndLevelledIt_ButUnlocksATrackHeroAtLevel0()
    {
        using var f = new ProgressionFixture();
        // Both heroes are tested at the same track step. The one at level 3 is already in use, so
        // the gift is refused; the one at level 0 is still open to it.
        Player.ArenaProgressStep = 8;
        Progress.GetHeroSave(HeroType.FireMage).Level = 3;
        Progress.GetHeroSave(HeroType.PlagueDoctor).Level = 0;

        Assert.False(Progress.UnlockRedeemHero(HeroType.FireMage));
        Assert.True(Progress.UnlockRedeemHero(HeroType.PlagueDoctor));
        // The hero starts at its balanced initial level but at least at 1, because level 0 would
        // leave it locked.
        Assert.Equal(Math.Max(1, BalancingDataHandler.Instance.GetHeroInitialLevel((int)HeroType.PlagueDoctor)), Progress.GetHeroLevel(HeroType.PlagueDoctor));
        Assert.Equal([HeroType.PlagueDoctor], Save.RedeemUnlockedHeroes);
    }

    /// <summary>
    /// The seventh claim decides, and the arena has no influence: six claims are not enough in
    /// arena 1, seven are enough in arenas 1 and 9.
    /// </summary>
    [Theory]
    [InlineData(6, 1, false)]
    [InlineData(7, 1, true)]
    [InlineData(7, 9, true)]
    public void SeventhLoginClaim_UnlocksTheLoginHero_InAnyArena(int claimed, int arena, bool unlocked)
    {
        using var f = new ProgressionFixture();
        Save.DailyLoginDay = claimed;
        Player.PlayerLevel = arena;

        Assert.Equal(unlocked, Progress.GetAllUnlockedHeroTypes(-1, true).Contains(HeroType.FireMage));
        // Passing -1 gives the same list as passing the player's own arena. Arena 0 leaves only
        // the login hero, which shows that this unlock does not come from the arena.
        Assert.Equal(Progress.GetAllUnlockedHeroTypes(arena, true), Progress.GetAllUnlockedHeroTypes(-1, true));
        Assert.Equal(unlocked ? [HeroType.FireMage] : [], Progress.GetAllUnlockedHeroTypes(0, true));
    }

    [Theory]
    [InlineData(true, SpellId.Freeze)]
    [InlineData(false, SpellId.None)]
    public void SavingTheLoadout_KeepsASpellShownAsNoneWhileItIsUnavailable(bool freezeLocked, SpellId first)
    {
        using var f = new ProgressionFixture();
        Progress.SetEquippedSpells([SpellId.Freeze, SpellId.Shield]);
        // The lock comes after equipping, so the save still holds the spell while the read shows
        // none in its place. Saving that shown list back must not erase it; without the lock, none
        // is a real choice and clears the place.
        if (freezeLocked) Root.OverallLockedSpells.Add(SpellId.Freeze);

        Assert.Equal(freezeLocked ? SpellId.None : SpellId.Freeze, Progress.GetEquippedSpells()[0]);
        Progress.SetEquippedSpells([SpellId.None, SpellId.Heal]);
        Assert.Equal([first, SpellId.Heal], Save.EquippedSpells);
    }

    [Fact]
    public void AverageLevel_CountsUnlockedHeroesOnly()
    {
        using var f = new ProgressionFixture();
        Heroes((HeroType.Cannoneer, 0), (HeroType.GoblinEngineer, 2), (HeroType.Archer, 5));
        // The hero at level 0 is left out of both sum and count: (2 + 5) / 2 = 3.5, where counting
        // it would give 7 / 3.
        Assert.Equal(3.5f, Progress.GetAvgHeroLevel());
    }

    /// <summary>
    /// Three heroes are placed and six are unlocked. Five cells allow a fourth place, and no fifth
    /// is added. With two cells nothing is added, but the three existing places stay; filling does
    /// not remove any.
    /// </summary>
    [Theory]
    [InlineData(5, 4)]
    [InlineData(2, 3)]
    public void LoadoutFilling_PlacesUnlockedHeroesUpToFour_AndNeverMoreThanUsableCells(int usableCells, int places)
    {
        using var f = new ProgressionFixture();
        Heroes((HeroType.Cannoneer, 1), (HeroType.GoblinEngineer, 1), (HeroType.Archer, 1), (HeroType.Pirate, 1), (HeroType.Cowboy, 1), (HeroType.Grenadier, 1));
        Cells(usableCells);
        Places(HeroType.Cannoneer, HeroType.GoblinEngineer, HeroType.Archer);

        Progress.CheckUnlockedHeros();

        Assert.Equal(places, Save.HeroSlotData!.Count);
        // A hero may stand in one place only, so the filled place must go to someone not yet
        // placed.
        Assert.Equal(places, Save.HeroSlotData.Select(p => p.HeroType).Distinct().Count());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void PlaceOfAHeroTakenOutOfTheGame_GetsTheNextUnplacedHero_OrGoes(bool spareHero)
    {
        using var f = new ProgressionFixture();
        Heroes(spareHero ? [(HeroType.Cannoneer, 1), (HeroType.GoblinEngineer, 1), (HeroType.Archer, 1)] : [(HeroType.Cannoneer, 1), (HeroType.GoblinEngineer, 1)]);
        Places(HeroType.Cannoneer, HeroType.GoblinEngineer);
        Root.OverallLockedHeros.Add(HeroType.Cannoneer);

        // The list of unlocked heroes is read after the lock was added, so it no longer has the
        // cannoneer. The archer, if there, takes over that very place and position; otherwise the
        // place is removed and only the goblin engineer's remains.
        Progress.ReplaceUnavailableLoadoutHeroes(Progress.GetAllUnlockedHeroTypes(-1, true));

        Assert.Equal(spareHero ? [HeroType.Archer, HeroType.GoblinEngineer] : [HeroType.GoblinEngineer], Save.HeroSlotData!.Select(p => p.HeroType));
        if (spareHero) Assert.Equal(CastleSlotPosition.LeftFront, Save.HeroSlotData![0].PlacedSlot);
    }
}
