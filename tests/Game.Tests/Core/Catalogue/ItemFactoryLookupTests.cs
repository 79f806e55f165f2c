/*
 * Checks the item factory's lookups against small tables set by hand, so each expected result can
 * be worked out from the entries shown. The constructor replaces the portrait table and marks Thor
 * as locked through the PlayerLookups service of the current world, which is why the fixture must
 * exist first. Portrait ids count from 1, so id n stands for entry n - 1 and 0 means no portrait.
 * The colour tests overwrite the factory's tables step by step to reach each fallback in turn.
 */
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Rendering;
using Bastionfray.Game.Core.Catalogue;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Tests.Core.Catalogue;

public sealed class ItemFactoryLookupTests : IDisposable
{
    readonly GameFixture _game = new();
    readonly ItemFactory _factory;
    /// <summary>
    /// Shared by the test instances, so expected lists can hold the very sprites the table holds.
    /// </summary>
    static readonly Sprite s_thor = Named("thor"), s_free = Named("free"), s_archer = Named("archer");

    public ItemFactoryLookupTests()
    {
        _factory = new SceneObject("ItemFactory").AddComponent<ItemFactory>();
        // As ids, 1 is the locked Thor, 2 the free portrait, 3 Archer and 4 an entry without an
        // image. The lookups must treat 1 and 4 as unavailable.
        _factory.PlayerPortraitSets =
        [
            new() { Image = s_thor, portraitUnlockType = PortraitUnlockType.HeroUnlock, CustomTypeID = (int)HeroType.Thor },
            new() { Image = s_free, portraitUnlockType = PortraitUnlockType.Free },
            new() { Image = s_archer, portraitUnlockType = PortraitUnlockType.HeroUnlock, CustomTypeID = (int)HeroType.Archer },
            new() { Image = null, portraitUnlockType = PortraitUnlockType.Free },
        ];
        // This lock outranks the unlocked heroes a caller passes in: Thor stays out even when he
        // is in that list.
        World.Current.Services.GetOrAdd<ItemFactory.PlayerLookups>().OverallLockedHeros = () => [HeroType.Thor];
    }

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// The sprite's Name comes from its texture, which is how the theory below recognises it.
    /// </summary>
    static Sprite Named(string name) => new(new Texture(2, 2, name));

    /// <summary>
    /// Ids 0, 5 and -7 lie outside the table, 1 is locked and 4 has no image, so all five fall back
    /// to id 2, the first available.
    /// </summary>
    [Theory]
    [InlineData(0, "free")]
    [InlineData(1, "free")]
    [InlineData(2, "free")]
    [InlineData(3, "archer")]
    [InlineData(4, "free")]
    [InlineData(5, "free")]
    [InlineData(-7, "free")]
    public void A_portrait_id_gives_its_image_when_available_else_the_first_available(int id, string image) =>
        Assert.Equal(image, _factory.GetPlayerSprite(id)?.Name);

    [Fact]
    public void Unlocks_are_free_or_unlocked_hero_portraits_never_locked_ones()
    {
        Assert.Equal([2, 3], _factory.GetPlayerIconUnlocks([HeroType.Thor, HeroType.Archer]));
        Assert.Equal([2], _factory.GetPlayerIconUnlocks([]));
        // Unavailable portraits stay in the list as null, so positions still match the ids.
        Assert.Equal([null, s_free, s_archer, null], _factory.GetPlayerSpriteList());

        // The overload without arguments takes its unlocked heroes from this lookup.
        World.Current.Services.GetOrAdd<ItemFactory.PlayerLookups>().AvailableHeroes = () => [HeroType.Archer];
        Assert.Equal([2, 3], _factory.GetPlayerIconUnlocks());
    }

    [Fact]
    public void A_seed_always_gives_the_same_portrait_and_nothing_unlocked_gives_zero()
    {
        HeroType[] unlocked = [HeroType.Archer];
        int[] first = Enumerable.Range(0, 50).Select(seed => _factory.GetPlayerIconIDBySeed(seed, unlocked)).ToArray();
        int[] again = Enumerable.Range(0, 50).Select(seed => _factory.GetPlayerIconIDBySeed(seed, unlocked)).ToArray();

        Assert.Equal(first, again);
        // Fifty seeds must reach both available ids, so a lookup stuck on one portrait fails too.
        Assert.Equal([2, 3], first.Distinct().Order());
        Assert.Contains(_factory.GetRandomPlayerIconID(unlocked), new[] { 2, 3 });

        // With the locked Thor as sole entry there is nothing to fall back to: ids become 0 and
        // the sprite null.
        _factory.PlayerPortraitSets = [new() { Image = s_thor, portraitUnlockType = PortraitUnlockType.HeroUnlock, CustomTypeID = (int)HeroType.Thor }];
        Assert.Equal(0, _factory.GetPlayerIconIDBySeed(7, [HeroType.Thor]));
        Assert.Equal(0, _factory.GetRandomPlayerIconID([HeroType.Thor]));
        Assert.Null(_factory.GetPlayerSprite(1));
    }

    [Fact]
    public void Hero_colours_follow_the_rarity_with_fallbacks()
    {
        Color rare = Color.FromBytes(1, 2, 3), common = Color.FromBytes(4, 5, 6);
        _factory.rarityColors = [new() { heroRarity = HeroRarity.Common, color = common }, new() { heroRarity = HeroRarity.Rare, color = rare }];
        // Tsuki has two sets and the first one's rarity, Epic, has no colour; the Rare set must
        // still supply one.
        _factory.heroSets = [new() { heroType = HeroType.Tsuki, heroRarity = HeroRarity.Epic }, new() { heroType = HeroType.Tsuki, heroRarity = HeroRarity.Rare }];

        Assert.Equal(rare, _factory.GetColorByHeroType(HeroType.Tsuki));
        // Orc has no set at all, so the Common colour is used.
        Assert.Equal(common, _factory.GetColorByHeroType(HeroType.Orc));

        // A set whose rarity is missing from the colour table ends at the same fallback.
        _factory.heroSets = [new() { heroType = HeroType.Tsuki, heroRarity = HeroRarity.Legendary }];
        Assert.Equal(common, _factory.GetColorByHeroType(HeroType.Tsuki));

        _factory.rarityColors = [];
        Assert.Equal(Color.White, _factory.GetColorByHeroType(HeroType.Tsuki));
    }

    [Fact]
    public void Spell_colours_fall_back_to_the_first_entry_then_white()
    {
        Color first = Color.FromBytes(9, 9, 9), epic = Color.FromBytes(7, 7, 7);
        // Uncommon stands first on purpose: Legendary has no entry and must get the first colour,
        // whatever its rarity.
        _factory.spellRarityColors = [new() { spellRarity = SpellRarity.Uncommon, color = first }, new() { spellRarity = SpellRarity.Epic, color = epic }];

        Assert.Equal(epic, _factory.GetColorBySpellRarity(SpellRarity.Epic));
        Assert.Equal(first, _factory.GetColorBySpellRarity(SpellRarity.Legendary));

        _factory.spellRarityColors = [];
        Assert.Equal(Color.White, _factory.GetColorBySpellRarity(SpellRarity.Epic));
    }
}
