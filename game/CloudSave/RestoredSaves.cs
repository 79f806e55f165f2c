using Bastionfray.Game.Meta.Startup.Saving;

namespace Bastionfray.Game.CloudSave;

/// <summary>
/// A save the player restored is the account's save until the player chooses again on some device: it carries the mark of
/// that restore into its uploads, and another device plays it at the first choice that meets the mark, whatever the stamps
/// say, keeping its own save aside, as for a save an operator brought back; from then on it is chosen against like any other.
/// The marks this device has met are kept in the preferences.
/// </summary>
internal static class RestoredSaves
{
    /// <summary>The save's item that holds the mark of the restore that brought it back.</summary>
    public const string Key = "RSC";

    static readonly MetMarks s_met = new("cloudsave.restored");

    static string? MarkOf(FileBasedPrefsSaveFileModel? save) => save?.StringData?.FirstOrDefault(i => i?.Key == Key)?.Value is { Length: > 0 } mark ? mark : null;

    /// <summary>Gives <paramref name="restored"/>, the save a restore brings back, a mark of its own, met here already.</summary>
    public static void Mark(FileBasedPrefsSaveFileModel restored)
    {
        string mark = Guid.NewGuid().ToString("N");
        restored.UpdateOrAddData(Key, mark);
        s_met.Add(mark);
    }

    /// <summary>The cloud copy is a save the player restored on another device, which this device has not chosen against yet.</summary>
    public static bool Stands(FileBasedPrefsSaveFileModel? cloud, FileBasedPrefsSaveFileModel? local) =>
        MarkOf(cloud) is { } mark && mark != MarkOf(local) && !s_met.Contains(mark);

    /// <summary>A choice met <paramref name="cloud"/>: its mark stands no more here.</summary>
    public static void Met(FileBasedPrefsSaveFileModel? cloud)
    {
        if (MarkOf(cloud) is { } mark) s_met.Add(mark);
    }
}
