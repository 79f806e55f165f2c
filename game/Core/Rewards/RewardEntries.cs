using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Core.Rewards;

/// <summary>Hero cards, or a hero unlock when <see cref="HeroLevel"/> is 1 or more.</summary>
public class HeroReward
{
    public HeroType HeroType;
    public int Amount;
    public int HeroLevel;

    public HeroReward() { }

    public HeroReward(HeroType heroType, int amount)
    {
        HeroType = heroType;
        Amount = amount;
    }
}

public class SpellReward
{
    public SpellId SpellId;
    public int Amount;

    public SpellReward() { }

    public SpellReward(SpellId spellId, int amount)
    {
        SpellId = spellId;
        Amount = amount;
    }
}

/// <summary>A currency amount, or with <see cref="LootboxReward"/> a number of chests of <see cref="LootboxType"/>.</summary>
public class StandardReward
{
    public bool LootboxReward;
    public InventoryItemType Type;
    public LootboxType LootboxType;
    public int Amount;

    public StandardReward() { }

    public StandardReward(InventoryItemType type, int amount)
    {
        Type = type;
        Amount = amount;
    }
}
