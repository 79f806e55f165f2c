using Bastionfray.Engine.Storage;

namespace Bastionfray.Game.Meta.Startup.Saving;

/// <summary>
/// The one copy of the local save kept before a save from the server (or another account)
/// replaces it, and the reading of such copies for a manual restore.
/// </summary>
public static class PreCloudSaveBackup
{
    public const string LatestFileName = "saveData_precloud_latest.save";
    public const string OlderFileName = "saveData_precloud.save";
    public const string OlderFolderName = "precloud_backups";
    const string OlderPrefix = "saveData_precloud_";

    public static void Create(string directory, FileBasedPrefsSaveFileModel? save)
    {
        if (save is null) throw new InvalidOperationException("No local save to back up.");
        Directory.CreateDirectory(directory);
        Write(Path.Combine(directory, LatestFileName), save);
        RemoveOlderBackups(directory);
    }

    /// <summary>Writes one model to one file atomically; the replaced copy is "path.previous" until the cleanup.</summary>
    public static void Write(string path, FileBasedPrefsSaveFileModel save)
    {
        AtomicFile.WriteAllBytes(path, SaveFileFormat.Serialize(save), path + ".previous", AtomicFile.OwnerOnly);
    }

    public static void RemoveOlderBackups(string directory)
    {
        try
        {
            foreach (string name in (string[])[OlderFileName, OlderFileName + ".previous", OlderFileName + ".tmp", LatestFileName + ".previous"])
                File.Delete(Path.Combine(directory, name));
            string folder = Path.Combine(directory, OlderFolderName);
            if (!Directory.Exists(folder)) return;
            foreach (string pattern in (string[])[OlderPrefix + "*.save", OlderPrefix + "*.save.previous", OlderPrefix + "*.save.tmp"])
                foreach (string file in Directory.GetFiles(folder, pattern))
                    File.Delete(file);
            if (!Directory.EnumerateFileSystemEntries(folder).Any()) Directory.Delete(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Could not remove older pre-cloud backups: " + e.Message);
        }
    }

    /// <summary>The one copy that exists, newest name first; empty when there is none.</summary>
    public static string[] List(string directory)
    {
        if (File.Exists(Path.Combine(directory, LatestFileName))) return [LatestFileName];
        if (File.Exists(Path.Combine(directory, OlderFileName))) return [OlderFileName];
        return [];
    }

    /// <summary>Reads a copy by one of the known names (not validated: the caller applies it through the root).</summary>
    public static FileBasedPrefsSaveFileModel Load(string directory, string? fileName)
    {
        string path = Path.Combine(directory, ChooseFile(directory, fileName));
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        FileBasedPrefsSaveFileModel? model;
        try { model = SaveFileFormat.Deserialize(stream); }
        catch (Exception e) when (e is not IOException) { throw new InvalidDataException("Pre-cloud backup is invalid.", e); }
        return model ?? throw new InvalidDataException("Pre-cloud backup is invalid.");
    }

    // Only bare names: no folder part, no parent step, nothing rooted.
    static string ChooseFile(string directory, string? fileName)
    {
        if (fileName is null) return File.Exists(Path.Combine(directory, LatestFileName)) ? LatestFileName : OlderFileName;
        if (fileName is LatestFileName or OlderFileName) return fileName;
        bool bare = fileName.Length > 0 && !Path.IsPathRooted(fileName) && fileName.IndexOfAny(['/', '\\']) < 0 &&
                    !fileName.Contains("..", StringComparison.Ordinal) && fileName.IndexOfAny(Path.GetInvalidFileNameChars()) < 0;
        if (bare && fileName.StartsWith(OlderPrefix, StringComparison.Ordinal) && fileName.EndsWith(".save", StringComparison.Ordinal))
            return Path.Combine(OlderFolderName, fileName);
        throw new ArgumentException("Invalid backup filename.", nameof(fileName));
    }
}
