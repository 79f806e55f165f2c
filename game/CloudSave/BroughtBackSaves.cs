using static Bastionfray.Game.CloudSave.CloudSaveManager;

namespace Bastionfray.Game.CloudSave;

/// <summary>
/// The saves an operator brought back on the server that this device has met at a choice, by the bring-back's mark,
/// kept in the preferences: a save brought back stands against the local one at the first choice that meets it, as
/// a joined account's does, and from then on is chosen against like any other.
/// </summary>
internal static class BroughtBackSaves
{
    static readonly MetMarks s_met = new("cloudsave.broughtback");

    /// <summary>The cloud copy was brought back by an operator and this device has not chosen against it yet.</summary>
    public static bool Stands(FileBasedPrefsSaveRemote? save) => save?.BroughtBack is { Length: > 0 } mark && !s_met.Contains(mark);

    /// <summary>A choice met <paramref name="save"/>: its mark stands no more here.</summary>
    public static void Met(FileBasedPrefsSaveRemote? save)
    {
        if (save?.BroughtBack is { Length: > 0 } mark) s_met.Add(mark);
    }
}
