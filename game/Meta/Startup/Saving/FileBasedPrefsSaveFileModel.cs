using System.Text.Json.Serialization;

namespace Bastionfray.Game.Meta.Startup.Saving;

/// <summary>
/// The whole local save: four arrays of key-value items. Items keep the order they were added in;
/// a key is unique within one array, but the same key may stand in several arrays. The arrays are
/// replaced, never grown in place.
/// </summary>
public sealed class FileBasedPrefsSaveFileModel
{
    public StringItem[] StringData = [];
    public IntItem[] IntData = [];
    public FloatItem[] FloatData = [];
    public BoolItem[] BoolData = [];

    public sealed class StringItem
    {
        public string Key = "";
        public string Value = "";

        [JsonConstructor]
        public StringItem() { }

        public StringItem(string key, string value)
        {
            Key = key;
            Value = value;
        }
    }

    public sealed class IntItem
    {
        public string Key = "";
        public int Value;

        [JsonConstructor]
        public IntItem() { }

        public IntItem(string key, int value)
        {
            Key = key;
            Value = value;
        }
    }

    public sealed class FloatItem
    {
        public string Key = "";
        public float Value;

        [JsonConstructor]
        public FloatItem() { }

        public FloatItem(string key, float value)
        {
            Key = key;
            Value = value;
        }
    }

    public sealed class BoolItem
    {
        public string Key = "";
        public bool Value;

        [JsonConstructor]
        public BoolItem() { }

        public BoolItem(string key, bool value)
        {
            Key = key;
            Value = value;
        }
    }

    // The kind of the value (or of the sample) picks the array: string, int, float or bool.
    // Any other kind picks none, so setters do nothing and queries answer false or null.

    public void UpdateOrAddData(string key, object? value)
    {
        if (HasKeyFromObject(key, value)) SetValueForExistingKey(key, value);
        else SetValueForNewKey(key, value);
    }

    public void SetValueForExistingKey(string key, object? value)
    {
        switch (value)
        {
            case string s:
                foreach (StringItem item in StringData) if (item?.Key == key) item.Value = s;
                break;
            case int i:
                foreach (IntItem item in IntData) if (item?.Key == key) item.Value = i;
                break;
            case float f:
                foreach (FloatItem item in FloatData) if (item?.Key == key) item.Value = f;
                break;
            case bool b:
                foreach (BoolItem item in BoolData) if (item?.Key == key) item.Value = b;
                break;
        }
    }

    public void SetValueForNewKey(string key, object? value)
    {
        switch (value)
        {
            case string s: StringData = [.. StringData, new StringItem(key, s)]; break;
            case int i: IntData = [.. IntData, new IntItem(key, i)]; break;
            case float f: FloatData = [.. FloatData, new FloatItem(key, f)]; break;
            case bool b: BoolData = [.. BoolData, new BoolItem(key, b)]; break;
        }
    }

    public bool HasKeyFromObject(string key, object? sample) => sample switch
    {
        string => Array.Exists(StringData, i => i?.Key == key),
        int => Array.Exists(IntData, i => i?.Key == key),
        float => Array.Exists(FloatData, i => i?.Key == key),
        bool => Array.Exists(BoolData, i => i?.Key == key),
        _ => false,
    };

    /// <summary>The value of the first item with <paramref name="key"/> in the array the default picks;
    /// null when none has it. The default only picks the array and is never returned.</summary>
    public object? GetValueFromKey(string key, object? defaultValue) => defaultValue switch
    {
        string => Array.Find(StringData, i => i?.Key == key)?.Value,
        int => Array.Find(IntData, i => i?.Key == key) is { } item ? item.Value : null,
        float => Array.Find(FloatData, i => i?.Key == key) is { } item ? item.Value : null,
        bool => Array.Find(BoolData, i => i?.Key == key) is { } item ? item.Value : null,
        _ => null,
    };

    public bool HasKey(string key) =>
        Array.Exists(StringData, i => i?.Key == key) || Array.Exists(IntData, i => i?.Key == key) ||
        Array.Exists(FloatData, i => i?.Key == key) || Array.Exists(BoolData, i => i?.Key == key);

    public bool HasKeyForString(string key) => Array.Exists(StringData, i => i?.Key == key);
    public bool HasKeyForInt(string key) => Array.Exists(IntData, i => i?.Key == key);
    public bool HasKeyForFloat(string key) => Array.Exists(FloatData, i => i?.Key == key);
    public bool HasKeyForBool(string key) => Array.Exists(BoolData, i => i?.Key == key);

    public void DeleteKey(string key)
    {
        DeleteString(key);
        DeleteInt(key);
        DeleteFloat(key);
        DeleteBool(key);
    }

    public void DeleteString(string key) => StringData = Array.FindAll(StringData, i => i?.Key != key);
    public void DeleteInt(string key) => IntData = Array.FindAll(IntData, i => i?.Key != key);
    public void DeleteFloat(string key) => FloatData = Array.FindAll(FloatData, i => i?.Key != key);
    public void DeleteBool(string key) => BoolData = Array.FindAll(BoolData, i => i?.Key != key);
}
