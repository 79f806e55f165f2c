/*
 * Turns one JSON text into up to four configured behaviour objects and hands them to the
 * ModeManager. Load gets the text through the caller's delegate, parses it and calls Read once a
 * tier; Read looks the class up in s_behaviors and fills it from "settings". Failures are logged
 * at two levels: a missing or malformed text leaves all four tiers null, while unusable settings
 * cost only their own tier.
 */
using System.Text.Json;
using Bastionfray.Engine.Storage;
using Bastionfray.Game.Battle.Match.Setup;

namespace Bastionfray.Game.Battle.Ai;

/// <summary>
/// The opponent's four tiers, read from "ai/OpponentTiers.json": each names its behaviour and the
/// values that override the behaviour's defaults. A tier that is missing or unreadable is absent.
/// </summary>
public sealed class OpponentTiers
{
    public const string ContentName = "ai/OpponentTiers.json";

    // A misspelt setting would silently keep its default: unknown names make the tier unreadable.
    static readonly JsonSerializerOptions s_json = new()
    {
        IncludeFields = true,
        UnmappedMemberHandling = System.Text.Json.Serialization.JsonUnmappedMemberHandling.Disallow,
        Converters = { new System.Text.Json.Serialization.JsonStringEnumConverter() },
    };

    /// <summary>
    /// The keys come from nameof, so renaming a class also changes the name the JSON must use, and
    /// a new behaviour cannot be chosen until it is listed here. The lookup is case-sensitive.
    /// </summary>
    static readonly Dictionary<string, Type> s_behaviors = new()
    {
        [nameof(ShootVisibleHeroOrStructureAI)] = typeof(ShootVisibleHeroOrStructureAI),
        [nameof(ShootVisibleHeroOrStructureBadShotAI)] = typeof(ShootVisibleHeroOrStructureBadShotAI),
        [nameof(ShootSmartHeroOrWeakStructureAI)] = typeof(ShootSmartHeroOrWeakStructureAI),
        [nameof(ShootExpertAI)] = typeof(ShootExpertAI),
        [nameof(ShootHeroesAI)] = typeof(ShootHeroesAI),
        [nameof(ShootStructureAI)] = typeof(ShootStructureAI),
    };

    public TurnAIBehavior? Easy { get; private init; }
    public TurnAIBehavior? Medium { get; private init; }
    public TurnAIBehavior? Advanced { get; private init; }
    public TurnAIBehavior? Expert { get; private init; }

    /// <summary>Gives the match lifecycle its tiers.</summary>
    public void ApplyTo(ModeManager mode)
    {
        // Absent tiers are copied too: a null here replaces whatever the mode held before.
        mode.easyAI = Easy;
        mode.mediumAI = Medium;
        mode.advancedUI = Advanced;
        mode.expertAI = Expert;
    }

    public static OpponentTiers Load(Func<string, string?> loadText, string name = ContentName)
    {
        if (loadText(name) is not { } text)
        {
            Log.Error("Opponent tiers " + name + " are missing; the computer side will not play.");
            return new OpponentTiers();
        }
        try
        {
            using JsonDocument doc = JsonDocument.Parse(text);
            JsonElement root = doc.RootElement;
            // The elements are views into doc, so every tier must be built before the using
            // disposes it.
            return new OpponentTiers
            {
                Easy = Read(root, "easy", name),
                Medium = Read(root, "medium", name),
                Advanced = Read(root, "advanced", name),
                Expert = Read(root, "expert", name),
            };
        }
        catch (JsonException e)
        {
            Log.Error("Opponent tiers " + name + " could not be read: " + e.Message);
            return new OpponentTiers();
        }
    }

    static TurnAIBehavior? Read(JsonElement root, string tier, string name)
    {
        // A tier left out of the JSON gives null without a log entry, unlike one that names an
        // unknown behaviour.
        if (!root.TryGetProperty(tier, out JsonElement entry)) return null;
        string? behavior = entry.TryGetProperty("behavior", out JsonElement b) ? b.GetString() : null;
        if (behavior is null || !s_behaviors.TryGetValue(behavior, out Type? type))
        {
            Log.Error($"Opponent tier '{tier}' in {name} names no known behaviour ('{behavior}').");
            return null;
        }
        if (!entry.TryGetProperty("settings", out JsonElement settings)) return (TurnAIBehavior)Activator.CreateInstance(type)!;
        // Settings override only the fields they name: {"missRadius": 3} on ShootExpertAI leaves
        // the rest at their initialisers. A JSON null deserialises to null and so gives a default
        // instance. Catching here, not in Load, lets the other tiers survive.
        try
        {
            return (TurnAIBehavior?)settings.Deserialize(type, s_json) ?? (TurnAIBehavior)Activator.CreateInstance(type)!;
        }
        catch (JsonException e)
        {
            Log.Error($"Opponent tier '{tier}' in {name} could not be read: {e.Message}");
            return null;
        }
    }
}
