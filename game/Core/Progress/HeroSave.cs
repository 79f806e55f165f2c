using System.Text.Json.Serialization;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Core.Progress;

/// <summary>One hero's record: level (0 = locked), cards toward the next upgrade and three match counters.</summary>
public class HeroSave
{
    [JsonPropertyName("HT")] public HeroType HeroType;
    [JsonPropertyName("L")] public int Level;
    [JsonPropertyName("CC")] public int CollectedCards;
    [JsonPropertyName("GA")] public int gamesAvailable;
    [JsonPropertyName("GU")] public int gamesUsed;
    [JsonPropertyName("WWH")] public int winWithHero;

    public HeroSave() { }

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
    [JsonPropertyName("SI")] public SpellId SpellId;
    [JsonPropertyName("L")] public int Level;
    [JsonPropertyName("CC")] public int CollectedCards;

    public SpellSave() { }

    public SpellSave(SpellSave other)
    {
        SpellId = other.SpellId;
        Level = other.Level;
        CollectedCards = other.CollectedCards;
    }
}
