/*
 * Supplies the emote temperaments as plain objects with tunable fields. CreateDefaults has one
 * entry for each type except Auto, and their weights add up to 100, so a weight reads as a
 * percentage in a draw proportional to it.
 */
namespace Bastionfray.Game.Battle.Ai.Emotes;

public enum EmotePersonalityType { Auto = 0, Silent = 1, Quiet = 2, Normal = 3, Chatty = 4, Aloof = 5 }

/// <summary>How one kind of opponent emotes: its chance of being drawn and its factors on the base rates.</summary>
public sealed class EmotePersonality
{
    public EmotePersonalityType type = EmotePersonalityType.Normal;
    public float weight = 1f;
    public float frequency = 1f;
    public float reply = 1f;
    public float hello = 1f;
    public float goodGame = 1f;
    public float silentMatchChance;

    /// <summary>
    /// Builds new objects on each call, so a caller can tune its list without changing another's.
    /// Normal sets only its weight: its factors stay at the initialisers' 1 and its
    /// silentMatchChance at 0.
    /// </summary>
    public static List<EmotePersonality> CreateDefaults() =>
    [
        new() { type = EmotePersonalityType.Silent, weight = 10f, frequency = 0f, reply = 0f, hello = 0f, goodGame = 0f, silentMatchChance = 1f },
        new() { type = EmotePersonalityType.Quiet, weight = 20f, frequency = 0.5f, reply = 0.5f, hello = 0.5f, goodGame = 0.7f, silentMatchChance = 0.1f },
        new() { type = EmotePersonalityType.Normal, weight = 35f },
        new() { type = EmotePersonalityType.Chatty, weight = 20f, frequency = 1.4f, reply = 1.3f, hello = 1.5f, goodGame = 1f },
        new() { type = EmotePersonalityType.Aloof, weight = 15f, frequency = 1f, reply = 0f, hello = 1f, goodGame = 1f },
    ];
}
