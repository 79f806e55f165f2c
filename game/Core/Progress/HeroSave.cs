using System.Text.Json.Serialization;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Core.Progress;

/// <summary>One hero's record: level (0 = locked), cards toward the next upgrade and three match counters.</summary>
public class HeroSave
{
    [JsonPropertyName("HT"), JsonInclude] public HeroType HeroType { get; internal set; }
    [JsonPropertyName("L"), JsonInclude] public int Level { get; internal set; }
    [JsonPropertyName("CC"), JsonInclude] public int CollectedCards { get; internal set; }
    [JsonPropertyName("GA"), JsonInclude] public int gamesAvailable { get; internal set; }
    [JsonPropertyName("GU"), JsonInclude] public int gamesUsed { get; internal set; }
    [JsonPropertyName("WWH"), JsonInclude] public int winWithHero { get; internal set; }

    public HeroSave() { }

    /// <summary>A blank record of <paramref name="heroType"/>: locked, no cards.</summary>
    public HeroSave(HeroType heroType) => HeroType = heroType;

    /// <summary>Copies type, level and cards; the match counters start at 0.</summary>
    public HeroSave(HeroSave other)
    {
        HeroType = other.HeroType;
        Level = other.Level;
        CollectedCards = other.CollectedCards;
    }
}

/// <summary>One spell's record: level (0 = locked) and collected cards.</summary>
public class SpellSave
{
    [JsonPropertyName("SI"), JsonInclude] public SpellId SpellId { get; internal set; }
    [JsonPropertyName("L"), JsonInclude] public int Level { get; internal set; }
    [JsonPropertyName("CC"), JsonInclude] public int CollectedCards { get; internal set; }

    public SpellSave() { }

    public SpellSave(SpellSave other)
    {
        SpellId = other.SpellId;
        Level = other.Level;
        CollectedCards = other.CollectedCards;
    }
}
