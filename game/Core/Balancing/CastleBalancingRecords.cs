using System.Text.Json.Serialization;

namespace Bastionfray.Game.Core.Balancing;

/// <summary>A castle cell level (display level, from 1).</summary>
public class StructerInfoData
{
    [JsonPropertyName("L")] public int Level;
    [JsonPropertyName("H")] public int StruktureHealth;
    [JsonPropertyName("G")] public int GoldCost;
    [JsonPropertyName("T")] public int UpgradeTime;
    [JsonPropertyName("W")] public int MaterialCost;
}

/// <summary>The price of building one more castle cell, in build order.</summary>
public class BuildingSlotCostInfoDataContainer
{
    [JsonPropertyName("ID")] public int SlotID;
    [JsonPropertyName("BC")] public int BrickCost;
    [JsonPropertyName("T")] public int BuildingTime;
}
