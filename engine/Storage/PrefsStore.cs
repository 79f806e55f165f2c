using System.Text.Json;
using System.Text.Json.Nodes;

namespace Bastionfray.Engine.Storage;

/// <summary>One world's preferences (see <see cref="Prefs"/>).</summary>
internal sealed class PrefsStore
{
    const string FileName = "prefs.json";
    readonly object m_Gate = new();
    Dictionary<string, JsonNode?> m_Values = new(StringComparer.Ordinal);
    string? m_Path;
    bool m_Dirty;
    const long MaxBytes = 1 << 20;
    static readonly JsonDocumentOptions s_Strict = new() { AllowDuplicateProperties = false };

    /// <summary>Loads the preferences of <paramref name="dataFolder"/>; an unreadable file is set aside and replaced.</summary>
    public void Open(string dataFolder)
    {
        lock (m_Gate)
        {
            m_Path = Path.Combine(dataFolder, FileName);
            m_Values = new Dictionary<string, JsonNode?>(StringComparer.Ordinal);
            m_Dirty = false;
            FileKind kind = RegularFile.KindOf(m_Path);
            if (kind == FileKind.Missing) return;
            if (kind != FileKind.Regular)
            {
                Log.Warning($"{FileName} is {RegularFile.Describe(kind)}, not a file; starting with default preferences.");
                return;
            }
            try
            {
                JsonNode? root = JsonNode.Parse(AtomicFile.ReadAllText(m_Path, MaxBytes), documentOptions: s_Strict);
                if (root is not JsonObject obj) throw new JsonException("the preferences are not a JSON object");
                foreach (var (key, value) in obj) m_Values[key] = value?.DeepClone();
            }
            catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
            {
                m_Values.Clear();
                if (CorruptFile.SetAside(m_Path, out string? problem) is { } aside)
                    Log.Warning($"{FileName} could not be read ({e.Message}); kept as {Path.GetFileName(aside)}, starting with default preferences.");
                else
                    Log.Warning($"{FileName} could not be read ({e.Message}) nor set aside ({problem}); starting with default preferences.");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The file may hold good preferences once it can be read again: it is not written over.
                m_Path = null;
                Log.Warning($"{FileName} could not be read ({e.Message}); starting with default preferences, kept for this run only.");
            }
        }
    }

    public bool HasKey(string key) { lock (m_Gate) return m_Values.ContainsKey(key); }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (m_Gate)
            return m_Values.TryGetValue(key, out JsonNode? n) && n is JsonValue v && v.TryGetValue(out int i) ? i : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (m_Gate)
        {
            if (!m_Values.TryGetValue(key, out JsonNode? n) || n is not JsonValue v) return defaultValue;
            if (v.GetValueKind() != JsonValueKind.Number) return defaultValue;
            return v.TryGetValue(out float f) ? f : v.TryGetValue(out double d) ? (float)d : defaultValue;
        }
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (m_Gate)
            return m_Values.TryGetValue(key, out JsonNode? n) && n is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : defaultValue;
    }

    public void SetInt(string key, int value) => Set(key, JsonValue.Create(value));
    public void SetFloat(string key, float value) => Set(key, JsonValue.Create(value));
    public void SetString(string key, string value) => Set(key, JsonValue.Create(value ?? ""));

    void Set(string key, JsonNode node)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        lock (m_Gate)
        {
            m_Values[key] = node;
            m_Dirty = true;
        }
    }

    public void DeleteKey(string key)
    {
        lock (m_Gate) if (m_Values.Remove(key)) m_Dirty = true;
    }

    public void DeleteAll()
    {
        lock (m_Gate)
        {
            m_Values.Clear();
            m_Dirty = true;
        }
    }

    /// <summary>Writes the preferences to disk when anything changed since the last save.</summary>
    public void Save()
    {
        lock (m_Gate)
        {
            if (!m_Dirty || m_Path is null) return;
            var obj = new JsonObject();
            foreach (var (key, value) in m_Values.OrderBy(kv => kv.Key, StringComparer.Ordinal)) obj[key] = value?.DeepClone();
            try
            {
                AtomicFile.WriteAllText(m_Path, obj.ToJsonString(new JsonSerializerOptions { WriteIndented = true }), mode: AtomicFile.OwnerOnly);
                m_Dirty = false;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"Preferences could not be saved: {e.Message}");
            }
        }
    }
}
