/*
 * Turns the JSON text returned by the caller's loader into a list of wind rules, with a new empty
 * list as the fallback, so the result is never null.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using Bastionfray.Engine.Storage;

namespace Bastionfray.Game.Battle.Match.Setup;

/// <summary>The wind rules of particular turns, read from "setup/TurnWindRules.json"; missing or
/// unreadable rules leave every turn's wind free.</summary>
public static class TurnWindRules
{
    public const string ContentName = "setup/TurnWindRules.json";

    /// <summary>
    /// One unknown property name raises JsonException, which costs the whole list; without
    /// IncludeFields the rules field would not be filled.
    /// </summary>
    static readonly JsonSerializerOptions s_json = new()
    {
        IncludeFields = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        Converters = { new JsonStringEnumConverter() },
    };

    sealed class File
    {
        public List<TurnWindRule?> rules = new();
    }

    public static List<TurnWindRule?> Load(Func<string, string?> loadText, string name = ContentName)
    {
        if (loadText(name) is not { } text)
        {
            Log.Error("Turn wind rules " + name + " are missing; every turn's wind is drawn freely.");
            return new();
        }
        try
        {
            // Text of null or {"rules": null} gives an empty list with no error logged; single
            // entries may still be null.
            return JsonSerializer.Deserialize<File>(text, s_json)?.rules ?? new();
        }
        catch (JsonException e)
        {
            Log.Error("Turn wind rules " + name + " could not be read: " + e.Message);
            return new();
        }
    }
}
