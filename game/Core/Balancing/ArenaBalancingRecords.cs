using System.Text.Json.Serialization;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Core.Balancing;

/// <summary>An arena: its trophy ceiling and wind range.</summary>
public class PlayerLevelInfoData
{
    [JsonPropertyName("L")] public int Level;
    [JsonPropertyName("VP")] public int VictoryPoints;
    [JsonPropertyName("WMin")] public float WindMin;
    [JsonPropertyName("WMax")] public float WindMax;
}

/// <summary>One step of an arena's reward track.</summary>
public class PlayerProgressInfoData
{
    [JsonPropertyName("AR")] public int Arena;
    [JsonPropertyName("P")] public float Percentage;
    [JsonPropertyName("F")] public ProgressFeatureType FeatureType;
    [JsonPropertyName("IT")] public int ItemType;
    [JsonPropertyName("A")] public int Amount;
    /// <summary>Non-zero: reached by trophies and not counted as a step.</summary>
    [JsonPropertyName("H")] public int HiddenProgress;
}

public class WildCardsArenaInfoData
{
    [JsonPropertyName("A")] public int Arena;
    [JsonPropertyName("W")] public int WildCardAmount;
}

/// <summary>Budgets of the computer opponent from a trophy value on.</summary>
public class PlayerEnemyInfoData
{
    [JsonPropertyName("RT")] public int ResourceTrophies;
    [JsonPropertyName("RG")] public float RosterGoldBudget;
    [JsonPropertyName("SG")] public float StructureGoldBudget;
    [JsonPropertyName("CB")] public float UsableCardBudget;
    [JsonPropertyName("WB")] public float WoodBudget;
    [JsonPropertyName("HA")] public float BaselineHeroAverage;
    [JsonPropertyName("IB")] public float ImbalanceAmount;
    [JsonPropertyName("SL")] public int SpellLevel;
    [JsonPropertyName("SC")] public List<float> StructureLevelChances = [];
    [JsonPropertyName("WC")] public int WeakPointCells;
    [JsonPropertyName("WL")] public int WeakPointLevel;
}

/// <summary>The chance (0 to 1) of each hero type that the opponent brings it.</summary>
public class EnemyHeroSelectionInfoData
{
    [JsonPropertyName("A")] public int Arena;
    [JsonPropertyName("H")] public Dictionary<int, float>? HeroChances;
}

/// <summary>An enemy damage band, from a shadow trophy count on.</summary>
public class VictoryDamageInfoData
{
    [JsonPropertyName("V")] public int VictoryPoints;
    [JsonPropertyName("M")] public float EnemyDamageMultiplier;
}
