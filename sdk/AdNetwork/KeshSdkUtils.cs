/*
 * Reads typed values out of a parsed event without throwing on missing or badly formed members.
 * The getters first go through Value, which treats an absent key and a JSON null alike, and then
 * through ToInvariantString, so a number and the same number in quotes give the same result.
 */
using System.Globalization;
using System.Text.Json;

namespace Bastionfray.Sdk.AdNetwork;

/// <summary>Typed reads from a parsed event: booleans and numbers may also arrive as text.</summary>
public static class KeshSdkUtils
{
    public static string GetStringFromDictionary(IReadOnlyDictionary<string, object?>? map, string key, string defaultValue) =>
        Value(map, key) is { } value ? ToInvariantString(value) : defaultValue;

    /// <summary>
    /// Real booleans are taken directly and text is parsed without regard to case. The number 1 is
    /// not a boolean here: it becomes "1", fails to parse and yields the default.
    /// </summary>
    public static bool GetBoolFromDictionary(IReadOnlyDictionary<string, object?>? map, string key, bool defaultValue)
    {
        object? value = Value(map, key);
        if (value is bool b) return b;
        if (value is JsonElement { ValueKind: JsonValueKind.True or JsonValueKind.False } json) return json.GetBoolean();
        return value is not null && bool.TryParse(ToInvariantString(value), out bool parsed) ? parsed : defaultValue;
    }

    public static double GetDoubleFromDictionary(IReadOnlyDictionary<string, object?>? map, string key, double defaultValue) =>
        Value(map, key) is { } value && double.TryParse(ToInvariantString(value), NumberStyles.Any, CultureInfo.InvariantCulture, out double parsed)
            ? parsed : defaultValue;

    /// <summary>
    /// "42" and 42 both give 42; 1.5 or a value beyond the int range gives the default.
    /// </summary>
    public static int GetIntFromDictionary(IReadOnlyDictionary<string, object?>? map, string key, int defaultValue) =>
        Value(map, key) is { } value && int.TryParse(ToInvariantString(value), NumberStyles.Any, CultureInfo.InvariantCulture, out int parsed)
            ? parsed : defaultValue;

    /// <summary>
    /// JSON strings lose their quotes; other JSON values keep their exact source text.
    /// </summary>
    public static string ToInvariantString(object value) => value switch
    {
        JsonElement { ValueKind: JsonValueKind.String } json => json.GetString() ?? "",
        JsonElement json => json.GetRawText(),
        _ => string.Format(CultureInfo.InvariantCulture, "{0}", value),
    };

    static object? Value(IReadOnlyDictionary<string, object?>? map, string key) =>
        map is not null && map.TryGetValue(key, out object? value) && value is not null and not JsonElement { ValueKind: JsonValueKind.Null } ? value : null;
}
