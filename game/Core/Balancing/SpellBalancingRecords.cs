using System.Text.Json.Serialization;

namespace Bastionfray.Game.Core.Balancing;

/// <summary>The price of raising a spell to <see cref="CardUpgradeCostInfoData.Level"/>.</summary>
public class SpellUpgradeCostInfoData : CardUpgradeCostInfoData;

public class SpellJsonData
{
    [JsonPropertyName("ID")] public int SpellID;
    [JsonPropertyName("SD")] public List<SpellStatInfoJsonData?> data = [];
}

/// <summary>What one level adds to a spell's value.</summary>
public class SpellStatInfoJsonData
{
    [JsonPropertyName("C")] public float CustomValue;
}
