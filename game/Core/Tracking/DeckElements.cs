using System.Text.Json.Serialization;

namespace Bastionfray.Game.Core.Tracking;

/// <summary>What one hero of a side did in the running match.</summary>
public class PlayerDeckElement
{
    [JsonPropertyName("name")] public string heroType = "";
    [JsonPropertyName("usage")] public int usage;
    [JsonPropertyName("level")] public int level;
    [JsonPropertyName("rarity")] public string card_rarity = "";
    [JsonPropertyName("Killed"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingDefault)] public bool Killed;
    [JsonPropertyName("TurnsUsed"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingDefault)] public int TurnsUsed;
    [JsonPropertyName("UnitDamageDealt"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingDefault)] public float UnitDamageDealt;
    [JsonPropertyName("CastleDamageDealt"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingDefault)] public float CastleDamageDealt;
    /// <summary>The last turn counted in <see cref="TurnsUsed"/>.</summary>
    [JsonIgnore] public int LastShotTurn = -1;
}

/// <summary>One spell of a side's loadout and the round of its first cast (-1 until cast).</summary>
public class PlayerSpellElement
{
    [JsonPropertyName("spell_id")] public string spell_id = "";
    [JsonPropertyName("level")] public int level;
    [JsonPropertyName("cast_round")] public int cast_round = -1;
}
