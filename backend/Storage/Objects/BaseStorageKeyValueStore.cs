/*
 * Holds strings, integers, doubles and booleans in four separate dictionaries that are stored
 * under short JSON names. Each getter and setter works on the dictionary of its own kind, so after
 * SetInt("x", 1) a GetString("x") still gives the default. HasKey, Remove and Clear span the four
 * kinds. The setters change memory only; nothing here saves the store or marks it as changed.
 */
using System.Text.Json.Serialization;
using Bastionfray.Backend.Core.Contracts;

namespace Bastionfray.Backend.Storage.Objects;

/// <summary>Values of four kinds under string keys; one key may hold a value of every kind at once.</summary>
public abstract class BaseStorageKeyValueStore<T> : StorageObject<T> where T : BaseStorageKeyValueStore<T>
{
    /// <summary>
    /// The short name is part of the stored data: values saved under "s" are no longer read into
    /// this property if the name changes.
    /// </summary>
    [JsonPropertyName("s")]
    public Dictionary<string, string?> StringValues { get; set; } = [];

    [JsonPropertyName("i")]
    public Dictionary<string, int> IntValues { get; set; } = [];

    [JsonPropertyName("d")]
    public Dictionary<string, double> DoubleValues { get; set; } = [];

    [JsonPropertyName("b")]
    public Dictionary<string, bool> BoolValues { get; set; } = [];

    /// <summary>
    /// A stored null counts as found, so it is returned instead of defaultValue.
    /// </summary>
    public string? GetString(string key, string? defaultValue = null) => StringValues.TryGetValue(key, out var v) ? v : defaultValue;
    public int GetInt(string key, int defaultValue = 0) => IntValues.TryGetValue(key, out var v) ? v : defaultValue;
    public double GetDouble(string key, double defaultValue = 0.0) => DoubleValues.TryGetValue(key, out var v) ? v : defaultValue;
    public bool GetBool(string key, bool defaultValue = false) => BoolValues.TryGetValue(key, out var v) ? v : defaultValue;

    public void SetString(string key, string? value) => StringValues[key] = value;
    public void SetInt(string key, int value) => IntValues[key] = value;
    public void SetDouble(string key, double value) => DoubleValues[key] = value;
    public void SetBool(string key, bool value) => BoolValues[key] = value;

    public bool HasKey(string key) =>
        StringValues.ContainsKey(key) || IntValues.ContainsKey(key) || DoubleValues.ContainsKey(key) || BoolValues.ContainsKey(key);

    public void Remove(string key)
    {
        StringValues.Remove(key);
        IntValues.Remove(key);
        DoubleValues.Remove(key);
        BoolValues.Remove(key);
    }

    public void Clear()
    {
        StringValues.Clear();
        IntValues.Clear();
        DoubleValues.Clear();
        BoolValues.Clear();
    }
}
