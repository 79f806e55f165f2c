using System.Text.Json.Serialization;

namespace Bastionfray.Game.Core.Balancing;

/// <summary>A row of a card upgrade price table: its level and the coins and cards the upgrade costs.</summary>
public abstract class CardUpgradeCostInfoData
{
    [JsonPropertyName("L")] public int Level;
    [JsonPropertyName("G")] public int GoldCost;
    [JsonPropertyName("C")] public int CardCost;
}
