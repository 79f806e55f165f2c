using System.Text.Json;
using Bastionfray.Engine.Storage;

namespace Bastionfray.Game.CloudSave;

/// <summary>The marks of saves this device has met at a choice, kept in the preferences under <paramref name="key"/>, the newest few.</summary>
internal sealed class MetMarks(string key)
{
    const int Most = 32;

    public bool Contains(string mark) => Read().Contains(mark);

    public void Add(string mark)
    {
        List<string> met = Read();
        if (met.Contains(mark)) return;
        met.Add(mark);
        if (met.Count > Most) met.RemoveRange(0, met.Count - Most);
        Prefs.SetString(key, JsonSerializer.Serialize(met));
        Prefs.Save();
    }

    List<string> Read()
    {
        string text = Prefs.GetString(key);
        if (text.Length == 0) return [];
        try { return JsonSerializer.Deserialize<List<string>>(text) ?? []; }
        catch (JsonException) { return []; }
    }
}
