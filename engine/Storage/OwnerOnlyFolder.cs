namespace Bastionfray.Engine.Storage;

/// <summary>
/// The game's folders hold credentials (the guest login's device id, the keychain) and the player's
/// saves: only the player's own user may enter them or read what is in them.
/// </summary>
public static class OwnerOnlyFolder
{
    const UnixFileMode OthersAny = UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute
        | UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;

    /// <summary>Takes every right of other users from the folder and from all in it (links are left alone, never
    /// followed); the count of entries that had any. Nothing happens on Windows or for a missing folder.</summary>
    public static int Tighten(string folder)
    {
        if (OperatingSystem.IsWindows() || !Directory.Exists(folder)) return 0;
        int opened = TightenOne(folder);
        var walk = new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = FileAttributes.ReparsePoint, IgnoreInaccessible = true };
        foreach (string entry in Directory.EnumerateFileSystemEntries(folder, "*", walk))
        {
            try { opened += TightenOne(entry); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return opened;
    }

    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    static int TightenOne(string path)
    {
        UnixFileMode mode = File.GetUnixFileMode(path);
        if ((mode & OthersAny) == 0) return 0;
        File.SetUnixFileMode(path, mode & ~OthersAny);
        return 1;
    }
}
