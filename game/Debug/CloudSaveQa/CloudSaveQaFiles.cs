/*
 * Turns QA recorder data into comparable, durable form: hashes and timestamps, a short progress
 * extract, and file reads and writes. Text goes through Compact before Fingerprint hashes it, so
 * layout does not affect the result, while HashBytes takes raw bytes as they are. CopyFile joins
 * ReadShared to an atomic write. The methods share no changing state.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Bastionfray.Engine.Storage;

namespace Bastionfray.Game.Debug.CloudSaveQa;

/// <summary>Fingerprints, progress facts and the file writes of the QA recorder.</summary>
public static class CloudSaveQaFiles
{
    static readonly UTF8Encoding s_utf8 = new(false);
    public static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };

    /// <summary>
    /// Gives a fixed-width UTC text ending in Z, which the panel parses back with RoundtripKind. A
    /// DateTime of unspecified kind is treated as local time and shifted.
    /// </summary>
    public static string Iso(DateTime utc) => utc.ToUniversalTime().ToString("O", CultureInfo.InvariantCulture);

    /// <summary>SHA-256 of the compact form of a JSON text, as 64 lowercase hex digits.</summary>
    public static string Fingerprint(string json) => HashBytes(s_utf8.GetBytes(Compact(json)));

    public static string HashBytes(ReadOnlySpan<byte> bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));

    /// <summary>
    /// Drops whitespace between tokens but keeps property order, so reordered properties give
    /// another fingerprint. Malformed text throws JsonException to the caller.
    /// </summary>
    public static string Compact(string json) => JsonNode.Parse(json)?.ToJsonString() ?? "null";

    /// <summary>Arena, trophies, play time and matches from a save model's progress section; none without one.</summary>
    public static JsonObject? ProgressFacts(string? modelJson)
    {
        if (string.IsNullOrEmpty(modelJson)) return null;
        try
        {
            if (JsonNode.Parse(modelJson)?["StringData"] is not JsonArray items) return null;
            foreach (JsonNode? item in items)
            {
                if (item?["Key"]?.GetValue<string>() != "PSK") continue;
                // The entry's value is itself JSON held in a string, hence a second parse.
                JsonObject progress = JsonNode.Parse(item["Value"]?.GetValue<string>() ?? "") as JsonObject ?? throw new JsonException("no progress object");
                JsonNode? player = progress["PI"];
                // Each value is cloned because a JsonNode can have only one parent; an absent
                // field becomes a null entry.
                return new JsonObject
                {
                    ["totalAppSeconds"] = progress["TAT"]?.DeepClone(),
                    ["playedMatches"] = progress["APM"]?.DeepClone(),
                    ["playerLevel"] = player?["PlayerLevel"]?.DeepClone(),
                    ["victoryPoints"] = player?["VictoryPoints"]?.DeepClone(),
                    ["arenaProgressStep"] = player?["ArenaProgressStep"]?.DeepClone(),
                };
            }
            return null;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            return new JsonObject { ["progressParseError"] = true };
        }
    }

    public static void WriteText(string path, string text) => AtomicFile.WriteAllText(path, text);

    public static void AppendLine(string path, string line)
    {
        byte[] bytes = s_utf8.GetBytes(line + "\n");
        using var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read);
        stream.Write(bytes);
        // Passing true flushes through the operating system's buffers to disk before returning.
        stream.Flush(true);
    }

    /// <summary>The file's bytes, read while the game may be writing it.</summary>
    public static byte[] ReadShared(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }

    public static void CopyFile(string from, string to)
    {
        // With no source file nothing happens, and an existing target stays as it was.
        if (File.Exists(from)) AtomicFile.WriteAllBytes(to, ReadShared(from));
    }
}
