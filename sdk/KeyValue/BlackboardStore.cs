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
    static readonly JsonSerializerOptions s_Indented = new() { WriteIndented = true };

    readonly Dictionary<string, object> m_Session = new(StringComparer.Ordinal);
    readonly Lock m_Gate = new();
    Dictionary<string, string>? m_Persistent;
    readonly string m_File = filePath;
    string? m_Path = filePath;
    bool m_Writing, m_Dirty;
    Task m_Write = Task.CompletedTask;

    public string Path => m_File;

    public T Get<T>(string key, T defaultValue)
    {
        if (m_Session.TryGetValue(key, out object? held)) return ((ReactiveValue<T>)held).Value;
        string? json;
        lock (m_Gate) Persistent.TryGetValue(key, out json);
        if (json is null) return defaultValue;
        T value = ReadAs<T>(key, json);
        m_Session[key] = new ReactiveValue<T>(value);
        return value;
    }

    /// <summary>The session value under <paramref name="key"/>, made with the default when missing.</summary>
    public ReactiveValue<T> GetReactive<T>(string key, T defaultValue = default!)
    {
        if (m_Session.TryGetValue(key, out object? held)) return (ReactiveValue<T>)held;
        var made = new ReactiveValue<T>(defaultValue);
        m_Session[key] = made;
        return made;
    }

    public void Set<T>(string key, T value) => GetReactive<T>(key).Value = value;

    public void SetPersistent<T>(string key, T value)
    {
        try
        {
            Set(key, value);
        }
        finally
        {
            lock (m_Gate) Persistent[key] = JsonSerializer.Serialize(value, s_Indented);
            SdkLog.Blackboard.InfoTag(DataTag, "Set key " + key);
            RequestSave();
        }
    }

    public bool HasPersistent(string key)
    {
        lock (m_Gate) return Persistent.ContainsKey(key);
    }

    /// <summary>Waits for the writes asked for so far; false when they did not finish in time.</summary>
    public bool WaitForSave(TimeSpan timeout)
    {
        Task write;
        lock (m_Gate) write = m_Write;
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
            throw new InvalidCastException($"The blackboard value '{key}' is not a {typeof(T).Name}.", e);
        }
    }

    Dictionary<string, string> Persistent => m_Persistent ??= Load();

    void RequestSave()
    {
        lock (m_Gate)
        {
            if (m_Path is null) return;
            if (m_Writing)
            {
                SdkLog.Blackboard.InfoTag(DataTag, "Save already in progress wait and resave");
                if (m_Dirty)
                {
                    SdkLog.Blackboard.InfoTag(DataTag, "Save is already dirty and waiting");
                    return;
                }
                m_Dirty = true;
                return;
            }
            m_Writing = true;
            SdkLog.Blackboard.InfoTag(DataTag, "Try save");
            m_Write = Task.Run(WriteUntilClean);
        }
    }

    void WriteUntilClean()
    {
        while (true)
        {
            string json;
            string target;
            lock (m_Gate)
            {
                json = JsonSerializer.Serialize(m_Persistent);
                target = m_Path!;
            }
            try
            {
                AtomicFile.WriteAllText(target, json, mode: AtomicFile.OwnerOnly);
                SdkLog.Blackboard.InfoTag(DataTag, "Did save");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                SdkLog.Blackboard.WarnTag(DataTag, "Blackboard could not be saved: " + e.Message);
            }
            lock (m_Gate)
            {
                if (!m_Dirty)
                {
                    m_Writing = false;
                    return;
                }
                m_Dirty = false;
                SdkLog.Blackboard.InfoTag(DataTag, "Save after waiting");
            }
        }
    }

    Dictionary<string, string> Load()
    {
        var empty = new Dictionary<string, string>(StringComparer.Ordinal);
        FileKind kind = RegularFile.KindOf(m_File);
        if (kind == FileKind.Missing)
        {
            // A first start has the folder but no file yet: nothing is wrong then.
            if (Directory.Exists(System.IO.Path.GetDirectoryName(m_File))) SdkLog.Blackboard.InfoTag(FileTag, "Blackboard has no saved data yet, starting empty.");
            else SdkLog.Blackboard.InfoTag(FileTag, "Blackboard persistent data path is invalid\nPath: " + m_File + "\nReturning empty data.");
            return empty;
        }
        string text;
        try
        {
            if (kind != FileKind.Regular) throw new IOException($"{FileName} is {RegularFile.Describe(kind)}, not a file");
            text = AtomicFile.ReadAllText(m_File, 4 << 20);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The file may hold good values once it can be read again: it is not written over.
            m_Path = null;
            SdkLog.Blackboard.WarnTag(FileTag, $"Blackboard data read failed ({e.Message}); starting empty, kept for this run only.");
            return empty;
        }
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
                if (property.Value.ValueKind != JsonValueKind.String) throw new JsonException($"the value of '{property.Name}' is not a JSON text");
                empty[property.Name] = property.Value.GetString()!;
            }
            return empty;
        }
        catch (JsonException e)
        {
            empty.Clear();
            string outcome = CorruptFile.SetAside(m_File, out string? problem) is { } aside
                ? "kept as " + System.IO.Path.GetFileName(aside)
                : "could not be set aside (" + problem + ")";
            SdkLog.Blackboard.WarnTag(FileTag, $"Blackboard failed to read the persistent data ({e.Message}); {outcome}; starting empty.");
            return empty;
        }
    }
}
