/*
 * Turns the caller's tracks text into a JSON array string, so malformed JSON yields "[]" and a
 * warning instead of a JsonException.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Bastionfray.Backend.Core.Tracking;

/// <summary>The tracks text of a live-ops impression, always a JSON array: an array as given, the "tracks" array of an object form, else "[]" with a warning.</summary>
public static class ImpressionTracksJson
{
    public const string Empty = "[]";

    public static string NormalizeOrEmpty(string? json, string eventTypeName, Action<string> warn)
    {
        ArgumentNullException.ThrowIfNull(warn);
        // Blank input counts as having no tracks and falls back without a warning.
        if (string.IsNullOrWhiteSpace(json)) return Empty;
        try
        {
            // Parsed even when the text looks like an array, so broken JSON such as "[1," ends in
            // the catch.
            JsonNode? parsed = JsonNode.Parse(json);
            // Returns the caller's text unchanged, spacing included; the object form is rewritten
            // compactly, so {"tracks": [1, 2]} gives [1,2].
            if (json.TrimStart().StartsWith('[') && parsed is JsonArray) return json;
            switch (parsed is JsonObject obj ? obj["tracks"] : null)
            {
                case JsonArray array:
                    return array.ToJsonString(new JsonSerializerOptions { WriteIndented = false });
                // Covers a missing key, an explicit null and a root that is not an object.
                case null:
                    warn(eventTypeName + ": tracks JSON missing 'tracks' array; using empty tracks.");
                    return Empty;
                case JsonNode other:
                    warn(string.Format(CultureInfo.InvariantCulture, "{0}: 'tracks' is not a JSON array (type={1}); using empty tracks.", eventTypeName, other.GetValueKind()));
                    return Empty;
            }
        }
        catch (JsonException e)
        {
            warn(string.Format(CultureInfo.InvariantCulture, "{0}: failed to parse tracks JSON (len={1}): {2}", eventTypeName, json.Length, e.Message));
            return Empty;
        }
    }
}
