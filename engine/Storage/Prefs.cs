using System.Text.Json;
using System.Text.Json.Nodes;

namespace Bastionfray.Engine;

/// <summary>
/// Small stored preferences (int, float, string) by key. Changes are visible at once and held in
/// memory until <see cref="Save"/> (the host also saves on pause and quit); the file
/// "prefs.json" in the data folder is written atomically.
/// </summary>
public static class Prefs
{
    const string FileName = "prefs.json";
    static readonly object s_Gate = new();
    static Dictionary<string, JsonNode?> s_Values = new(StringComparer.Ordinal);
    static string? s_Path;
    static bool s_Dirty;
    const long MaxBytes = 1 << 20;
    static readonly JsonDocumentOptions s_Strict = new() { AllowDuplicateProperties = false };

    /// <summary>Loads the preferences of <paramref name="dataFolder"/>; an unreadable file is set aside and replaced.</summary>
    public static void Open(string dataFolder)
    {
        lock (s_Gate)
        {
            s_Path = Path.Combine(dataFolder, FileName);
            s_Values = new Dictionary<string, JsonNode?>(StringComparer.Ordinal);
            s_Dirty = false;
            FileKind kind = RegularFile.KindOf(s_Path);
            if (kind == FileKind.Missing) return;
            if (kind != FileKind.Regular)
            {
                Log.Warning($"{FileName} is {RegularFile.Describe(kind)}, not a file; starting with default preferences.");
                return;
            }
            try
            {
                JsonNode? root = JsonNode.Parse(AtomicFile.ReadAllText(s_Path, MaxBytes), documentOptions: s_Strict);
                if (root is not JsonObject obj) throw new JsonException("the preferences are not a JSON object");
                foreach (var (key, value) in obj) s_Values[key] = value?.DeepClone();
            }
            catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
            {
                s_Values.Clear();
                string aside = s_Path + ".corrupt-" + Guid.NewGuid().ToString("N");
                try
                {
#pragma warning disable RS0030 // sets the unreadable file aside, writes nothing
                    File.Move(s_Path, aside);
#pragma warning restore RS0030
                    Log.Warning($"{FileName} could not be read ({e.Message}); kept as {Path.GetFileName(aside)}, starting with default preferences.");
                }
                catch (Exception move) when (move is IOException or UnauthorizedAccessException)
                {
                    Log.Warning($"{FileName} could not be read ({e.Message}) nor set aside ({move.Message}); starting with default preferences.");
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The file may hold good preferences once it can be read again: it is not written over.
                s_Path = null;
                Log.Warning($"{FileName} could not be read ({e.Message}); starting with default preferences, kept for this run only.");
            }
        }
    }

    public static bool HasKey(string key) { lock (s_Gate) return s_Values.ContainsKey(key); }

    public static int GetInt(string key, int defaultValue = 0)
    {
        lock (s_Gate)
            return s_Values.TryGetValue(key, out JsonNode? n) && n is JsonValue v && v.TryGetValue(out int i) ? i : defaultValue;
    }

    public static float GetFloat(string key, float defaultValue = 0f)
    {
        lock (s_Gate)
        {
            if (!s_Values.TryGetValue(key, out JsonNode? n) || n is not JsonValue v) return defaultValue;
            if (v.GetValueKind() != JsonValueKind.Number) return defaultValue;
            return v.TryGetValue(out float f) ? f : v.TryGetValue(out double d) ? (float)d : defaultValue;
        }
    }

    public static string GetString(string key, string defaultValue = "")
    {
        lock (s_Gate)
            return s_Values.TryGetValue(key, out JsonNode? n) && n is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : defaultValue;
    }

    public static void SetInt(string key, int value) => Set(key, JsonValue.Create(value));
    public static void SetFloat(string key, float value) => Set(key, JsonValue.Create(value));
    public static void SetString(string key, string value) => Set(key, JsonValue.Create(value ?? ""));

    static void Set(string key, JsonNode node)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        lock (s_Gate)
        {
            s_Values[key] = node;
            s_Dirty = true;
        }
    }

    public static void DeleteKey(string key)
    {
        lock (s_Gate) if (s_Values.Remove(key)) s_Dirty = true;
    }

    public static void DeleteAll()
    {
        lock (s_Gate)
        {
            s_Values.Clear();
            s_Dirty = true;
        }
    }

    /// <summary>Writes the preferences to disk when anything changed since the last save.</summary>
    public static void Save()
    {
        lock (s_Gate)
        {
            if (!s_Dirty || s_Path is null) return;
            var obj = new JsonObject();
            foreach (var (key, value) in s_Values.OrderBy(kv => kv.Key, StringComparer.Ordinal)) obj[key] = value?.DeepClone();
            try
            {
                AtomicFile.WriteAllText(s_Path, obj.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
                s_Dirty = false;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"Preferences could not be saved: {e.Message}");
            }
        }
    }
}
