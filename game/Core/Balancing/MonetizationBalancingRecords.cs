using System.Text.Json.Serialization;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Core.Balancing;

/// <summary>The shop and offer section of the balancing file.</summary>
public class MonetizationJsonData
{
    [JsonPropertyName("IO")] public JsonDataContainer<IAPOfferPackageInfoData>? IapOffers;
    [JsonPropertyName("GP")] public JsonDataContainer<StorePackInfoData>? GemPacks;
    [JsonPropertyName("WCP")] public JsonDataContainer<StorePackInfoData>? WildCardPacks;
    [JsonPropertyName("GOP")] public JsonDataContainer<StorePackInfoData>? GoldPacks;
    [JsonPropertyName("WP")] public JsonDataContainer<StorePackInfoData>? WoodPacks;
    [JsonPropertyName("CP")] public JsonDataContainer<ShopChestInfoData>? ShopChests;
    [JsonPropertyName("BP")] public JsonDataContainer<BattlePassTierInfoData>? BattlePass;
    [JsonPropertyName("AUP")] public JsonDataContainer<SpecialOfferPackInfoData>? ArenaUnlockPack;
    [JsonPropertyName("BOP")] public JsonDataContainer<SpecialOfferPackInfoData>? BoostPack;
    [JsonPropertyName("FP")] public JsonDataContainer<ForgePassInfoData>? ForgePass;
    [JsonPropertyName("FPC")] public JsonDataContainer<ForgePassCyleData>? ForgePassCyles;
    [JsonPropertyName("RAM")] public JsonDataContainer<ValueArenaMultiplierInfoData>? ResourceArenaMutlipleir;
    [JsonPropertyName("WCAM")] public JsonDataContainer<ValueArenaMultiplierInfoData>? WildCardsArenaMutlipleir;
}

/// <summary>An in-app offer package. <see cref="OfferType"/> -1 marks a hero pack.</summary>
public class IAPOfferPackageInfoData
{
    [JsonPropertyName("ID")] public IAPOfferType OfferType;
    [JsonPropertyName("P")] public float Price;
    [JsonPropertyName("G")] public int Gems;
    [JsonPropertyName("W")] public int WildCards;
    [JsonPropertyName("C")] public int Coins;
    [JsonPropertyName("B")] public int Bricks;
    [JsonPropertyName("H")] public List<int>? Heroes;
    /// <summary>Cards for each of <see cref="Heroes"/>.</summary>
    [JsonPropertyName("HC")] public int HeroCards;
    [JsonPropertyName("S")] public List<int>? Spells;
    [JsonPropertyName("SC")] public int SpellCards;
    [JsonPropertyName("CU")] public string? Custom;

    /// <summary>The package's heroes without repeats. False when the cards are negative, or zero
    /// for a package with heroes, or at the first entry that is no hero type (the heroes before it
    /// stay listed).</summary>
    public bool TryGetRewardHeroes(out List<HeroType> heroes)
    {
        heroes = [];
        if (HeroCards < 0) return false;
        if (Heroes is null || Heroes.Count == 0) return true;
        if (HeroCards == 0) return false;
        foreach (int id in Heroes)
        {
            if (!Enum.IsDefined((HeroType)id)) return false;
            if (!heroes.Contains((HeroType)id)) heroes.Add((HeroType)id);
        }
        return true;
    }
}

/// <summary>A pack of one currency. Gem and wild-card packs cost US dollars, gold and wood packs gems.</summary>
public class StorePackInfoData
{
    [JsonPropertyName("ID")] public int Id;
    [JsonPropertyName("P")] public float Price;
    [JsonPropertyName("V")] public int Value;
}

/// <summary>A chest sold for gems; <see cref="Id"/> is its chest type.</summary>
public class ShopChestInfoData
{
    [JsonPropertyName("ID")] public int Id;
    [JsonPropertyName("C")] public int Cost;
}

public class BattlePassTierInfoData
{
    [JsonPropertyName("S")] public int Step;
    [JsonPropertyName("XP")] public int ExperienceNeeded;
    [JsonPropertyName("F")] public BattlePassRewardInfoData? FreeReward;
    [JsonPropertyName("P")] public BattlePassRewardInfoData? PremiumReward;
}

public class BattlePassRewardInfoData
{
    [JsonPropertyName("C")] public int? Chest;
    [JsonPropertyName("GE")] public int Gems;
    [JsonPropertyName("G")] public int Gold;
    [JsonPropertyName("W")] public int Wood;
    [JsonPropertyName("WC")] public int WildCards;
}

/// <summary>A special offer pack, found by name ("ArenaUnlockPack", "BoostPack").</summary>
public class SpecialOfferPackInfoData
{
    [JsonPropertyName("N")] public string? Name;
    [JsonPropertyName("P")] public float Price;
    [JsonPropertyName("GO")] public int Gold;
    [JsonPropertyName("G")] public int Gems;
    [JsonPropertyName("HC")] public int HeroCards;
    [JsonPropertyName("HC1")] public int FirstHeroCards;
    [JsonPropertyName("HC2")] public int SecondHeroCards;
}

/// <summary>The forge pass: its cycles by number and the reward order every cycle follows.</summary>
public class ForgePassData
{
    public Dictionary<int, ForgePassInfoData> ForgePassInfoData = [];
    public List<ForgePassCyleData> ForgePassCyles = [];
}

public class ForgePassInfoData
{
    [JsonPropertyName("C")] public int Cycle;
    [JsonPropertyName("GO")] public int Gold;
    [JsonPropertyName("GOP")] public int GoldPremium;
    [JsonPropertyName("WO")] public int Wood;
    [JsonPropertyName("WOP")] public int WoodPremium;
    [JsonPropertyName("GE")] public int Gems;
    [JsonPropertyName("GEP")] public int GemsPremium;
    [JsonPropertyName("CH")] public int Chest;
    [JsonPropertyName("CHP")] public int ChestPremium;
    /// <summary>-1 for none.</summary>
    [JsonPropertyName("SP")] public int Special;
    [JsonPropertyName("SS")] public int StepSize;
}

public class ForgePassCyleData
{
    [JsonPropertyName("O")] public int Order;
    [JsonPropertyName("R")] public ForgePassRewardType Reward;
}

public class ValueArenaMultiplierInfoData
{
    [JsonPropertyName("A")] public int Arena;
    [JsonPropertyName("M")] public float Multiplier;
}
