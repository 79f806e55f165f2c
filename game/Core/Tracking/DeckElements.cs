using System.Text.Json.Serialization;

namespace Bastionfray.Game.Core.Tracking;

/// <summary>What one hero of a side did in the running match.</summary>
public class PlayerDeckElement
{
    [JsonPropertyName("name"), JsonInclude] public string heroType { get; internal set; } = "";
    [JsonPropertyName("usage"), JsonInclude] public int usage { get; internal set; }
    [JsonPropertyName("level"), JsonInclude] public int level { get; internal set; }
    [JsonPropertyName("rarity"), JsonInclude] public string card_rarity { get; internal set; } = "";
    [JsonPropertyName("Killed"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingDefault), JsonInclude] public bool Killed { get; internal set; }
    [JsonPropertyName("TurnsUsed"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingDefault), JsonInclude] public int TurnsUsed { get; internal set; }
    [JsonPropertyName("UnitDamageDealt"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingDefault), JsonInclude] public float UnitDamageDealt { get; internal set; }
    [JsonPropertyName("CastleDamageDealt"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingDefault), JsonInclude] public float CastleDamageDealt { get; internal set; }
    /// <summary>The last turn counted in <see cref="TurnsUsed"/>.</summary>
    [JsonIgnore] public int LastShotTurn { get; internal set; } = -1;
}

/// <summary>One spell of a side's loadout and the round of its first cast (-1 until cast).</summary>
public class PlayerSpellElement
{
    [JsonPropertyName("spell_id"), JsonInclude] public string spell_id { get; internal set; } = "";
    [JsonPropertyName("level"), JsonInclude] public int level { get; internal set; }
    [JsonPropertyName("cast_round"), JsonInclude] public int cast_round { get; internal set; } = -1;
}
