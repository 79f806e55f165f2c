using System.Text.Json.Serialization;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Core.Balancing;

/// <summary>A chest of an arena: coins and card stacks (the last entry is the spell cards).</summary>
public class ChestInfoData
{
    [JsonPropertyName("A")] public int Arena;
    [JsonPropertyName("T")] public int ChestType;
    [JsonPropertyName("G")] public int Gold;
    [JsonPropertyName("CD")] public List<int> CardData = [];
}

/// <summary>What a won or lost match in an arena gives.</summary>
public class GameRewardInfoData
{
    [JsonPropertyName("A")] public int ArenaLevel;
    [JsonPropertyName("WL")] public bool Win;
    [JsonPropertyName("G")] public int Gold;
    [JsonPropertyName("W")] public int Wood;
    [JsonPropertyName("T")] public int Trophies;
    [JsonPropertyName("XP")] public int XP;
}

/// <summary>A weekly league reward; an arena's rows stand in <see cref="LigaCategory"/> order.</summary>
public class LigaRewardInfoData
{
    [JsonPropertyName("A")] public int Arena;
    [JsonPropertyName("G")] public int Gold;
    [JsonPropertyName("W")] public int Materials;
    [JsonPropertyName("C")] public int Chest;
}

/// <summary>A win chest, earned at a win count.</summary>
public class ChestProgressInfoData
{
    [JsonPropertyName("RN")] public int RewardIndex;
    [JsonPropertyName("IT")] public int ItemType;
    [JsonPropertyName("W")] public int Wins;
}

/// <summary>One day of the daily login rewards.</summary>
public class DailyLoginInfoData
{
    [JsonPropertyName("F")] public ProgressFeatureType FeatureType;
    [JsonPropertyName("IT")] public int ItemType;
    [JsonPropertyName("A")] public int Amount;
}

/// <summary>The chest types of an arena's five daily chests, to be rounded.</summary>
public class DailyChestTypeInfoData
{
    [JsonPropertyName("A")] public int Arena;
    [JsonPropertyName("C1")] public float Chest1;
    [JsonPropertyName("C2")] public float Chest2;
    [JsonPropertyName("C3")] public float Chest3;
    [JsonPropertyName("C4")] public float Chest4;
    [JsonPropertyName("C5")] public float Chest5;
}

public class SeasonPassRewardTierInfoData
{
    [JsonPropertyName("A")] public int Arena;
    [JsonPropertyName("free")] public SeasonPassRewardTierTrackData? Free;
    [JsonPropertyName("premium")] public SeasonPassRewardTierTrackData? Premium;
}

/// <summary>Amounts by tier (1 to 3).</summary>
public class SeasonPassRewardTierTrackData
{
    [JsonPropertyName("gold")] public Dictionary<int, int>? Gold;
    [JsonPropertyName("wood")] public Dictionary<int, int>? Wood;
    [JsonPropertyName("wildcards")] public Dictionary<int, int>? WildCards;
}
