using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Rendering;
using Bastionfray.Game.Core.Catalogue;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Tests.Core.Catalogue;

public sealed class ItemFactoryLookupTests : IDisposable
{
    readonly GameFixture m_Game = new();
    readonly ItemFactory m_Factory;
    static readonly Sprite s_Thor = Named("thor"), s_Free = Named("free"), s_Archer = Named("archer");

    public ItemFactoryLookupTests()
    {
        m_Factory = new SceneObject("ItemFactory").AddComponent<ItemFactory>();
        m_Factory.PlayerPortraitSets =
        [
            new() { Image = s_Thor, portraitUnlockType = PortraitUnlockType.HeroUnlock, CustomTypeID = (int)HeroType.Thor },
            new() { Image = s_Free, portraitUnlockType = PortraitUnlockType.Free },
            new() { Image = s_Archer, portraitUnlockType = PortraitUnlockType.HeroUnlock, CustomTypeID = (int)HeroType.Archer },
            new() { Image = null, portraitUnlockType = PortraitUnlockType.Free },
        ];
        World.Current.Services.GetOrAdd<ItemFactory.PlayerLookups>().OverallLockedHeros = () => [HeroType.Thor];
    }

    public void Dispose() => m_Game.Dispose();

    static Sprite Named(string name) => new(new Texture(2, 2, name));

    [Theory]
    [InlineData(0, "free")]
    [InlineData(1, "free")]
    [InlineData(2, "free")]
    [InlineData(3, "archer")]
    [InlineData(4, "free")]
    [InlineData(5, "free")]
    [InlineData(-7, "free")]
    public void A_portrait_id_gives_its_image_when_available_else_the_first_available(int id, string image) =>
        Assert.Equal(image, m_Factory.GetPlayerSprite(id)?.Name);

    [Fact]
    public void Unlocks_are_free_or_unlocked_hero_portraits_never_locked_ones()
    {
        Assert.Equal([2, 3], m_Factory.GetPlayerIconUnlocks([HeroType.Thor, HeroType.Archer]));
        Assert.Equal([2], m_Factory.GetPlayerIconUnlocks([]));
        Assert.Equal([null, s_Free, s_Archer, null], m_Factory.GetPlayerSpriteList());

        World.Current.Services.GetOrAdd<ItemFactory.PlayerLookups>().AvailableHeroes = () => [HeroType.Archer];
        Assert.Equal([2, 3], m_Factory.GetPlayerIconUnlocks());
    }

    [Fact]
    public void A_seed_always_gives_the_same_portrait_and_nothing_unlocked_gives_zero()
    {
        HeroType[] unlocked = [HeroType.Archer];
        int[] first = Enumerable.Range(0, 50).Select(seed => m_Factory.GetPlayerIconIDBySeed(seed, unlocked)).ToArray();
        int[] again = Enumerable.Range(0, 50).Select(seed => m_Factory.GetPlayerIconIDBySeed(seed, unlocked)).ToArray();

        Assert.Equal(first, again);
        Assert.Equal([2, 3], first.Distinct().Order());
        Assert.Contains(m_Factory.GetRandomPlayerIconID(unlocked), new[] { 2, 3 });

        m_Factory.PlayerPortraitSets = [new() { Image = s_Thor, portraitUnlockType = PortraitUnlockType.HeroUnlock, CustomTypeID = (int)HeroType.Thor }];
        Assert.Equal(0, m_Factory.GetPlayerIconIDBySeed(7, [HeroType.Thor]));
        Assert.Equal(0, m_Factory.GetRandomPlayerIconID([HeroType.Thor]));
        Assert.Null(m_Factory.GetPlayerSprite(1));
    }

    [Fact]
    public void Hero_colours_follow_the_rarity_with_fallbacks()
    {
        Color rare = Color.FromBytes(1, 2, 3), common = Color.FromBytes(4, 5, 6);
        m_Factory.rarityColors = [new() { heroRarity = HeroRarity.Common, color = common }, new() { heroRarity = HeroRarity.Rare, color = rare }];
        m_Factory.heroSets = [new() { heroType = HeroType.Tsuki, heroRarity = HeroRarity.Epic }, new() { heroType = HeroType.Tsuki, heroRarity = HeroRarity.Rare }];

        Assert.Equal(rare, m_Factory.GetColorByHeroType(HeroType.Tsuki));
        Assert.Equal(common, m_Factory.GetColorByHeroType(HeroType.Orc));

        m_Factory.heroSets = [new() { heroType = HeroType.Tsuki, heroRarity = HeroRarity.Legendary }];
        Assert.Equal(common, m_Factory.GetColorByHeroType(HeroType.Tsuki));

        m_Factory.rarityColors = [];
        Assert.Equal(Color.White, m_Factory.GetColorByHeroType(HeroType.Tsuki));
    }

    [Fact]
    public void Spell_colours_fall_back_to_the_first_entry_then_white()
    {
        Color first = Color.FromBytes(9, 9, 9), epic = Color.FromBytes(7, 7, 7);
        m_Factory.spellRarityColors = [new() { spellRarity = SpellRarity.Uncommon, color = first }, new() { spellRarity = SpellRarity.Epic, color = epic }];

        Assert.Equal(epic, m_Factory.GetColorBySpellRarity(SpellRarity.Epic));
        Assert.Equal(first, m_Factory.GetColorBySpellRarity(SpellRarity.Legendary));

        m_Factory.spellRarityColors = [];
        Assert.Equal(Color.White, m_Factory.GetColorBySpellRarity(SpellRarity.Epic));
    }
}
