/*
 * Get looks among the session values first, then in the persistent texts, and keeps what it parsed
 * as a session value. SetPersistent updates both and asks for a save. RequestSave starts one
 * WriteUntilClean task and folds requests made during a write into one further pass. The lock
 * _gate guards _persistent, _path and the save state, which callers share with that task.
 */
using System.Text.Json;
using Bastionfray.Engine.Storage;
using Bastionfray.Sdk.Core;

namespace Bastionfray.Sdk.KeyValue;

/// <summary>
/// The SDK's key-value store: session values that notify their subscribers, and persistent values
/// kept as JSON texts in "blackboardData.json", read at first use and written whole after every
/// persistent change, one write at a time off the main thread (the last change always reaches the file).
/// </summary>
public sealed class BlackboardStore(string filePath)
{
    public const string FileName = "blackboardData.json";
    const string DataTag = "Blackboard/PersistentData";
    const string FileTag = "Blackboard/FileIO";
    static readonly JsonSerializerOptions s_indented = new() { WriteIndented = true };

    /// <summary>
    /// Holds ReactiveValue&lt;T&gt; objects, so a key is bound to the type it was first used with:
    /// after Set("a", 1), Get&lt;long&gt;("a", 0) throws InvalidCastException.
    /// </summary>
    readonly Dictionary<string, object> _session = new(StringComparer.Ordinal);
    readonly Lock _gate = new();
    /// <summary>
    /// Null until first use. Each value is itself JSON, so the string hi is held with its quotes.
    /// </summary>
    Dictionary<string, string>? _persistent;
    readonly string _file = filePath;
    /// <summary>
    /// The target of writes, apart from _file because Load sets it to null when an existing file
    /// cannot be read, which turns saving off for this run.
    /// </summary>
    string? _path = filePath;
    bool _writing, _dirty;
    Task _write = Task.CompletedTask;

    public string Path => _file;

    public T Get<T>(string key, T defaultValue)
    {
        if (_session.TryGetValue(key, out object? held)) return ((ReactiveValue<T>)held).Value;
        string? json;
        lock (_gate) Persistent.TryGetValue(key, out json);
        // The default is not stored, so a later call may pass another one. A saved JSON null is
        // not "missing" and goes on to ReadAs.
        if (json is null) return defaultValue;
        T value = ReadAs<T>(key, json);
        _session[key] = new ReactiveValue<T>(value);
        return value;
    }

    /// <summary>The session value under <paramref name="key"/>, made with the default when missing.</summary>
    public ReactiveValue<T> GetReactive<T>(string key, T defaultValue = default!)
    {
        if (_session.TryGetValue(key, out object? held)) return (ReactiveValue<T>)held;
        var made = new ReactiveValue<T>(defaultValue);
        _session[key] = made;
        return made;
    }

    public void Set<T>(string key, T value) => GetReactive<T>(key).Value = value;

    public void SetPersistent<T>(string key, T value)
    {
        // Set can throw, for instance when the key is held with another type. The finally block
        // still stores and saves the value before the exception reaches the caller.
        try
        {
            Set(key, value);
        }
        finally
        {
            lock (_gate) Persistent[key] = JsonSerializer.Serialize(value, s_indented);
            SdkLog.Blackboard.InfoTag(DataTag, "Set key " + key);
            RequestSave();
        }
    }

    public bool HasPersistent(string key)
    {
        lock (_gate) return Persistent.ContainsKey(key);
    }

    /// <summary>Waits for the writes asked for so far; false when they did not finish in time.</summary>
    public bool WaitForSave(TimeSpan timeout)
    {
        Task write;
        // Only the task is taken under the lock. Waiting inside it would hold up the writer, which
        // needs the same lock to finish.
        lock (_gate) write = _write;
        return write.Wait(timeout);
    }

    static T ReadAs<T>(string key, string json)
    {
        try
        {
            return JsonSerializer.Deserialize<T>(json)!;
        }
        catch (JsonException e)
        {
            // Gives a parse failure the same exception type as a wrong cast of a session value.
            throw new InvalidCastException($"The blackboard value '{key}' is not a {typeof(T).Name}.", e);
        }
    }

    /// <summary>
    /// Use only with _gate held: the first access runs Load, which may also change _path.
    /// </summary>
    Dictionary<string, string> Persistent => _persistent ??= Load();

    void RequestSave()
    {
        lock (_gate)
        {
            if (_path is null) return;
            // With three changes during one write, the first sets _dirty, the other two find it
            // set, and a single further pass saves all three.
            if (_writing)
            {
                SdkLog.Blackboard.InfoTag(DataTag, "Save already in progress wait and resave");
                if (_dirty)
                {
                    SdkLog.Blackboard.InfoTag(DataTag, "Save is already dirty and waiting");
                    return;
                }
                _dirty = true;
                return;
            }
            _writing = true;
            SdkLog.Blackboard.InfoTag(DataTag, "Try save");
            _write = Task.Run(WriteUntilClean);
        }
    }

    void WriteUntilClean()
    {
        while (true)
        {
            string json;
            string target;
            lock (_gate)
            {
                // Serialised under the lock so that no change alters the map midway; the slow file
                // write stays outside it.
                json = JsonSerializer.Serialize(_persistent);
                target = _path!;
            }
            try
            {
                AtomicFile.WriteAllText(target, json, mode: AtomicFile.OwnerOnly);
                SdkLog.Blackboard.InfoTag(DataTag, "Did save");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The failed text is not retried by itself, but the next persistent change writes
                // the whole map again.
                SdkLog.Blackboard.WarnTag(DataTag, "Blackboard could not be saved: " + e.Message);
            }
            lock (_gate)
            {
                // The check and the reset of _writing share one lock, so a request either sets
                // _dirty in time to be seen here or finds _writing false and starts a new task.
                if (!_dirty)
                {
                    _writing = false;
                    return;
                }
                _dirty = false;
                SdkLog.Blackboard.InfoTag(DataTag, "Save after waiting");
            }
        }
    }

    Dictionary<string, string> Load()
    {
        var empty = new Dictionary<string, string>(StringComparer.Ordinal);
        FileKind kind = RegularFile.KindOf(_file);
        if (kind == FileKind.Missing)
        {
            // A first start has the folder but no file yet: nothing is wrong then.
            if (Directory.Exists(System.IO.Path.GetDirectoryName(_file))) SdkLog.Blackboard.InfoTag(FileTag, "Blackboard has no saved data yet, starting empty.");
            else SdkLog.Blackboard.InfoTag(FileTag, "Blackboard persistent data path is invalid\nPath: " + _file + "\nReturning empty data.");
            return empty;
        }
        string text;
        try
        {
            // Thrown into the catch below, so a folder at this path, for example, also turns
            // saving off.
            if (kind != FileKind.Regular) throw new IOException($"{FileName} is {RegularFile.Describe(kind)}, not a file");
            text = AtomicFile.ReadAllText(_file, 4 << 20);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The file may hold good values once it can be read again: it is not written over.
            _path = null;
            SdkLog.Blackboard.WarnTag(FileTag, $"Blackboard data read failed ({e.Message}); starting empty, kept for this run only.");
            return empty;
        }
        // Empty text is not valid JSON; leaving here keeps an empty file from being treated as
        // corrupt.
        if (text.Length == 0)
        {
            SdkLog.Blackboard.InfoTag(FileTag, "Blackboard has no persistent data, returning empty data.");
            return empty;
        }
        try
        {
            using JsonDocument document = JsonDocument.Parse(text, new JsonDocumentOptions { AllowDuplicateProperties = false });
            if (document.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the data is not a JSON object");
            foreach (JsonProperty property in document.RootElement.EnumerateObject())
            {
                // The writer stores only strings, so one value of another kind rejects the whole
                // file.
                if (property.Value.ValueKind != JsonValueKind.String) throw new JsonException($"the value of '{property.Name}' is not a JSON text");
                empty[property.Name] = property.Value.GetString()!;
            }
            return empty;
        }
        catch (JsonException e)
        {
            // Drops entries read before the error, so loading is all or nothing. Here _path stays
            // set, and later changes are still saved.
            empty.Clear();
            string outcome = CorruptFile.SetAside(_file, out string? problem) is { } aside
                ? "kept as " + System.IO.Path.GetFileName(aside)
                : "could not be set aside (" + problem + ")";
            SdkLog.Blackboard.WarnTag(FileTag, $"Blackboard failed to read the persistent data ({e.Message}); {outcome}; starting empty.");
            return empty;
        }
    }
}
