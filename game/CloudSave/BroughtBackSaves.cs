using System.Text.Json;
using Bastionfray.Engine.Storage;
using static Bastionfray.Game.CloudSave.CloudSaveManager;

namespace Bastionfray.Game.CloudSave;

/// <summary>
/// The saves an operator brought back on the server that this device has met at a choice, by the bring-back's mark,
/// kept in the preferences: a save brought back stands against the local one at the first choice that meets it, as
/// a joined account's does, and from then on is chosen against like any other.
/// </summary>
internal static class BroughtBackSaves
{
    const string Key = "cloudsave.broughtback";
    const int Most = 32;

    /// <summary>The cloud copy was brought back by an operator and this device has not chosen against it yet.</summary>
    public static bool Stands(FileBasedPrefsSaveRemote? save) => save?.BroughtBack is { Length: > 0 } mark && !Read().Contains(mark);

    /// <summary>A choice met <paramref name="save"/>: its mark stands no more here.</summary>
    public static void Met(FileBasedPrefsSaveRemote? save)
    {
        if (save?.BroughtBack is not { Length: > 0 } mark) return;
        List<string> met = Read();
        if (met.Contains(mark)) return;
        met.Add(mark);
        if (met.Count > Most) met.RemoveRange(0, met.Count - Most);
        Prefs.SetString(Key, JsonSerializer.Serialize(met));
        Prefs.Save();
    }

    static List<string> Read()
    {
        string text = Prefs.GetString(Key);
        if (text.Length == 0) return [];
        try { return JsonSerializer.Deserialize<List<string>>(text) ?? []; }
        catch (JsonException) { return []; }
    }
}
