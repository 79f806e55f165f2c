/*
 * Checks the content an item factory holds once its component is added: hero sets, icon tables,
 * bot names and reward icons, plus the factory's life across scene loads. xUnit builds a new
 * instance of the class for each test case, so a case starts with its own fixture and factory. The
 * fixture is a field initialiser and so runs before the constructor body, which adds the component
 * inside that game. Two tests also add a BattleCatalogue to the factory's scene object before they
 * look at it.
 */
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Rendering;
using Bastionfray.Game.Battle.Catalogue;
using Bastionfray.Game.Core.Balancing;
using Bastionfray.Game.Core.Catalogue;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Tests.Core.Catalogue;

public sealed class ItemFactoryCatalogueTests : IDisposable
{
    // The catalogue's start reads the balancing data; an empty handler stands in.
    readonly GameFixture _game = new("GameTest", world => world.Services.Set(new BalancingDataHandler()));
    readonly ItemFactory _factory;

    public ItemFactoryCatalogueTests() => _factory = new SceneObject("ItemFactory").AddComponent<ItemFactory>();

    public void Dispose() => _game.Dispose();

    [Fact]
    public void Every_hero_type_has_one_complete_set_with_its_authored_rarity()
    {
        foreach (HeroType hero in Enum.GetValues<HeroType>())
        {
            // Single fails on a missing set and on a duplicate; the next check ties the lookup to
            // that same object.
            HeroSet set = Assert.Single(_factory.heroSets, s => s.heroType == hero);
            Assert.Same(set, _factory.GetHeroSet(hero));
            Assert.Equal(ItemFactory.PortraitSize, set.HeroSprite!.Texture.Width);
            Assert.Equal(ItemFactory.SmallPortraitSize, set.SmallPortrait!.Texture.Width);
            Assert.NotNull(set.CrossHairWS);
            Assert.NotNull(set.UltimateCrossHair);
            Assert.NotNull(set.BuffSprite);
        }
        Assert.Equal(HeroRarity.Legendary, _factory.GetHeroSet(HeroType.DragonQueen)!.heroRarity);
        Assert.Equal(HeroRarity.Common, _factory.GetHeroSet(HeroType.Cannoneer)!.heroRarity);
        Assert.Empty(_game.Errors);
    }

    [Fact]
    public void Portraits_differ_between_heroes_and_crosshairs_are_see_through_around_the_ring()
    {
        // Pixel data becomes a string because a hash set compares strings by content, while byte
        // arrays would compare by reference and always look different.
        var portraits = _factory.heroSets.Select(s => Convert.ToBase64String(s.HeroSprite!.Texture.Pixels)).ToHashSet();
        Assert.Equal(_factory.heroSets.Length, portraits.Count);

        Texture crosshair = _factory.GetHeroSet(HeroType.Thor)!.CrossHairWS!.Texture;
        int c = crosshair.Width / 2;
        Assert.Equal(0, crosshair.GetPixel(2, 2).A8);
        Assert.Equal(255, crosshair.GetPixel(c, c).A8);
        // The ring is sampled at 34% of the width right of the centre: for a width of 128, c is
        // 64, the offset 43 and the sampled x 107.
        Assert.Equal(255, crosshair.GetPixel(c + (int)(crosshair.Width * 0.34f), c).A8);
    }

    [Fact]
    public void Every_icon_table_covers_its_enumeration()
    {
        // Looping over the enumerations means a newly added member fails here until its table has
        // an icon.
        foreach (InventoryItemType item in Enum.GetValues<InventoryItemType>()) Assert.NotNull(_factory.GetItemIcons(item));
        foreach (LootboxType chest in Enum.GetValues<LootboxType>()) Assert.NotNull(_factory.GetLootboxIcons(chest));
        foreach (HeroStatType stat in Enum.GetValues<HeroStatType>()) Assert.NotNull(_factory.GetStatTypeIcon(stat));
        foreach (SpellStatType stat in Enum.GetValues<SpellStatType>()) Assert.NotNull(_factory.GetSpellStatTypeIcon(stat));
        foreach (LigaRank rank in Enum.GetValues<LigaRank>()) Assert.NotNull(_factory.GetRankImage(rank));
        foreach (DailyLoginRewardType reward in Enum.GetValues<DailyLoginRewardType>()) Assert.NotNull(_factory.GetDailyLoginRewardIcon((int)reward));
        for (int builder = 0; builder < ItemFactory.BuilderCount; builder++) Assert.NotNull(_factory.GetBuilderIcon(builder));
        // Valid edit levels end at EditLevelCount - 1, so this is the first index past the end; it
        // and -1 must give null and not throw.
        Assert.Null(_factory.GetCastleEditIcon(ItemFactory.EditLevelCount));
        Assert.Null(_factory.GetCastleEditIcon(-1));
    }

    [Fact]
    public void The_bot_names_are_702_distinct_handles_in_a_fixed_order()
    {
        IReadOnlyList<string> names = _factory.BotNames;

        Assert.Equal(702, names.Count);
        // Names are compared in lower case, so two that differ just in capitals count as a
        // duplicate.
        Assert.Equal(names.Count, names.Select(n => n.ToLowerInvariant()).Distinct().Count());
        Assert.All(names, n =>
        {
            Assert.InRange(n.Length, 3, 18);
            Assert.True(n.All(ch => char.IsLetterOrDigit(ch) || ch is '_' or ' ' or '.'), n);
            // Spaces are allowed inside a name but not at either end.
            Assert.Equal(n.Trim(), n);
        });
        Assert.Equal(["LuckyRider12", "toto916", "GiantEagle92"], names.Take(3));
        // Indexes start at zero, so 701 is the last of the 702 names.
        Assert.Equal(names[701], _factory.GetPlayerNameByIndex(701));
    }

    /// <summary>
    /// The number's meaning depends on the type beside it: a hero, item, chest or spell value, or a
    /// plain builder index. None expects no icon.
    /// </summary>
    public static TheoryData<ProgressFeatureType, int, string?> ProgressIcons() => new()
    {
        { ProgressFeatureType.HeroCard, (int)HeroType.Orc, "Portrait_Orc_128" },
        { ProgressFeatureType.UnlockHero, (int)HeroType.Tsuki, "Portrait_Tsuki_128" },
        { ProgressFeatureType.Ressource, (int)InventoryItemType.Gems, "Item_Gems" },
        { ProgressFeatureType.Chest, (int)LootboxType.Crystal, "Chest_Crystal" },
        { ProgressFeatureType.UnlockBuilder, 2, "Builder_2" },
        { ProgressFeatureType.None, 0, null },
        { ProgressFeatureType.FeatureUnlock, 3, "FeatureUnlock" },
        { ProgressFeatureType.UnlockSpell, (int)SpellId.Lightning, "Spell_Lightning" },
    };

    [Theory]
    [MemberData(nameof(ProgressIcons))]
    public void Reward_track_entries_show_the_icon_of_their_kind(ProgressFeatureType type, int itemType, string? icon)
    {
        // Spells are authored before the lookup because the UnlockSpell row asks for a spell's
        // icon; the other rows run through the same setup.
        _factory.SceneObject.AddComponent<BattleCatalogue>().AuthorSpells();
        // The null-conditional turns a missing icon into a null name, which is what the None row
        // expects.
        Assert.Equal(icon, _factory.GetProgressIcon(new ProgressInfoSet(0, type, itemType, 1))?.Name);
    }

    [Fact]
    public void One_factory_lives_across_scene_loads_and_a_second_one_destroys_itself()
    {
        // No frame runs before the check, so the second factory must be gone as soon as it is
        // added.
        var second = new SceneObject("Another").AddComponent<ItemFactory>();
        Assert.False(second.IsAlive);
        Assert.Same(_factory, ItemFactory.Instance);

        Scenes.Register("Next", () => { });
        Scenes.Load("Next");
        // Frames are run after the load request so that the factory is checked with the scene
        // change behind it.
        _game.Frame(2);

        Assert.True(_factory.IsAlive);
        Assert.Same(_factory, ItemFactory.GetFactorySafe());
    }

    [Fact]
    public void The_initialisation_routine_finishes_after_a_frame()
    {
        BattleCatalogue catalogue = _factory.SceneObject.AddComponent<BattleCatalogue>();
        catalogue.StartRoutine(catalogue.InitFactory());
        // The routine must still be waiting right after its start; two frames are enough for it to
        // finish.
        Assert.False(catalogue.IsInitialized);
        _game.Frame(2);
        Assert.True(catalogue.IsInitialized);
    }
}
