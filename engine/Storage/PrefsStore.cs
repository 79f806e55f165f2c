/*
 * Keeps key-to-JSON-value preferences in a dictionary, loaded from a file by Open and written back
 * by Save. Getters and setters touch only that dictionary, so a change reaches the disk no sooner
 * than the next Save. One lock guards the dictionary, the path and the dirty flag together, and is
 * held during file reads and writes too. Until Open has set a path, or after it failed to read the
 * file for an I/O or access reason, values live in memory and Save does nothing.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Bastionfray.Engine.Storage;

/// <summary>One world's preferences (see <see cref="Prefs"/>).</summary>
internal sealed class PrefsStore
{
    const string FileName = "prefs.json";
    readonly object _gate = new();
    Dictionary<string, JsonNode?> _values = new(StringComparer.Ordinal);
    string? _path;
    bool _dirty;
    const long MaxBytes = 1 << 20;
    /// <summary>
    /// Makes a file that names a key twice fail to parse, so it is set aside rather than one of the
    /// two values being picked silently.
    /// </summary>
    static readonly JsonDocumentOptions s_strict = new() { AllowDuplicateProperties = false };

    /// <summary>Loads the preferences of <paramref name="dataFolder"/>; an unreadable file is set aside and replaced.</summary>
    public void Open(string dataFolder)
    {
        lock (_gate)
        {
            _path = Path.Combine(dataFolder, FileName);
            // Opening starts from nothing: values set before this call and not yet saved are
            // dropped.
            _values = new Dictionary<string, JsonNode?>(StringComparer.Ordinal);
            _dirty = false;
            // A missing file is no error: the path stays set, so the first Save after a change
            // writes there.
            FileKind kind = RegularFile.KindOf(_path);
            if (kind == FileKind.Missing) return;
            if (kind != FileKind.Regular)
            {
                Log.Warning($"{FileName} is {RegularFile.Describe(kind)}, not a file; starting with default preferences.");
                return;
            }
            try
            {
                JsonNode? root = JsonNode.Parse(AtomicFile.ReadAllText(_path, MaxBytes), documentOptions: s_strict);
                if (root is not JsonObject obj) throw new JsonException("the preferences are not a JSON object");
                // A JsonNode can have only one parent, so clones are stored, free of the parsed
                // tree.
                foreach (var (key, value) in obj) _values[key] = value?.DeepClone();
            }
            catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
            {
                _values.Clear();
                if (CorruptFile.SetAside(_path, out string? problem) is { } aside)
                    Log.Warning($"{FileName} could not be read ({e.Message}); kept as {Path.GetFileName(aside)}, starting with default preferences.");
                else
                    Log.Warning($"{FileName} could not be read ({e.Message}) nor set aside ({problem}); starting with default preferences.");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The file may hold good preferences once it can be read again: it is not written over.
                _path = null;
                Log.Warning($"{FileName} could not be read ({e.Message}); starting with default preferences, kept for this run only.");
            }
        }
    }

    /// <summary>
    /// True also for a key stored as JSON null, for which the getters still return their default.
    /// </summary>
    public bool HasKey(string key) { lock (_gate) return _values.ContainsKey(key); }

    public int GetInt(string key, int defaultValue = 0)
    {
        // A value that does not read as an int gives the default: 2.5 or "7" in the file is
        // neither rounded nor parsed.
        lock (_gate)
            return _values.TryGetValue(key, out JsonNode? n) && n is JsonValue v && v.TryGetValue(out int i) ? i : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (_gate)
        {
            if (!_values.TryGetValue(key, out JsonNode? n) || n is not JsonValue v) return defaultValue;
            if (v.GetValueKind() != JsonValueKind.Number) return defaultValue;
            return v.TryGetValue(out float f) ? f : v.TryGetValue(out double d) ? (float)d : defaultValue;
        }
    }

    public string GetString(string key, string defaultValue = "")
    {
        // The kind is checked first because GetValue<string> throws on a number or boolean; a
        // stored 5 gives the default, not "5".
        lock (_gate)
            return _values.TryGetValue(key, out JsonNode? n) && n is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : defaultValue;
    }

    public void SetInt(string key, int value) => Set(key, JsonValue.Create(value));
    public void SetFloat(string key, float value) => Set(key, JsonValue.Create(value));
    public void SetString(string key, string value) => Set(key, JsonValue.Create(value ?? ""));

    void Set(string key, JsonNode node)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        lock (_gate)
        {
            _values[key] = node;
            _dirty = true;
        }
    }

    public void DeleteKey(string key)
    {
        lock (_gate) if (_values.Remove(key)) _dirty = true;
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            _values.Clear();
            _dirty = true;
        }
    }

    /// <summary>Writes the preferences to disk when anything changed since the last save.</summary>
    public void Save()
    {
        lock (_gate)
        {
            // With no path the dirty flag stays set.
            if (!_dirty || _path is null) return;
            var obj = new JsonObject();
            // Ordinal order makes the text independent of the order keys were set in. Without the
            // clone, each node would belong to this object and the next Save would throw when
            // adding it to another.
            foreach (var (key, value) in _values.OrderBy(kv => kv.Key, StringComparer.Ordinal)) obj[key] = value?.DeepClone();
            try
            {
                AtomicFile.WriteAllText(_path, obj.ToJsonString(new JsonSerializerOptions { WriteIndented = true }), mode: AtomicFile.OwnerOnly);
                // Cleared only after the write succeeded, so a failed save is tried again by the
                // next call.
                _dirty = false;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"Preferences could not be saved: {e.Message}");
            }
        }
    }
}
