using System.Globalization;
using Bastionfray.Engine.Storage;
using Bastionfray.Game.Core.Ports.CloudSave;
using Bastionfray.Game.Meta.Progression.Inventory;

namespace Bastionfray.Game.Meta.Startup.Saving;

/// <summary>
/// The copies of the save kept in the data folder that the player can bring back: the pre-cloud copy, the
/// cloud copy the local save replaced, and each save a restore replaced (one file each, so bringing one
/// back never writes over another); a pre-cloud or replaced cloud copy that held progress found nowhere else
/// when a new one of its kind came keeps a numbered name of its own.
/// </summary>
public static class KeptSaves
{
    public const string ReplacedCloudFileName = "saveData_cloud_replaced.save";
    public const string ReplacedByRestorePrefix = "saveData_restore_replaced";
    const string Extension = ".save";

    /// <summary>Every copy there is, newest first.</summary>
    public static IReadOnlyList<KeptSave> List(string directory)
    {
        var kept = new List<KeptSave>();
        foreach (string name in PreCloudSaveBackup.List(directory)) Add(kept, directory, name, KeptSaveKind.BeforeCloud);
        Add(kept, directory, ReplacedCloudFileName, KeptSaveKind.ReplacedCloudCopy);
        if (Directory.Exists(directory))
            foreach (string path in Directory.EnumerateFiles(directory, "saveData_*" + Extension))
            {
                string name = Path.GetFileName(path);
                if (IsNumbered(name, ReplacedByRestorePrefix, bare: true)) Add(kept, directory, name, KeptSaveKind.ReplacedByRestore);
                else if (IsNumbered(name, BaseOf(PreCloudSaveBackup.LatestFileName), bare: false)) Add(kept, directory, name, KeptSaveKind.BeforeCloud);
                else if (IsNumbered(name, BaseOf(ReplacedCloudFileName), bare: false)) Add(kept, directory, name, KeptSaveKind.ReplacedCloudCopy);
            }
        return [.. kept.OrderByDescending(k => k.KeptUtc).ThenBy(k => k.FileName, StringComparer.Ordinal)];
    }

    static void Add(List<KeptSave> kept, string directory, string name, KeptSaveKind kind)
    {
        string path = Path.Combine(directory, name);
        if (RegularFile.KindOf(path) == FileKind.Regular) kept.Add(new KeptSave(name, kind, File.GetLastWriteTimeUtc(path)));
    }

    static string BaseOf(string fileName) => fileName[..^Extension.Length];

    // "BASE_2.save", "BASE_3.save" …, and with <paramref name="bare"/> "BASE.save" as well.
    static bool IsNumbered(string name, string prefix, bool bare)
    {
        if (!name.StartsWith(prefix, StringComparison.Ordinal) || !name.EndsWith(Extension, StringComparison.Ordinal)) return false;
        string number = name[prefix.Length..^Extension.Length];
        return number.Length == 0 ? bare
            : number.Length > 1 && number[0] == '_' && int.TryParse(number.AsSpan(1), NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 1;
    }

    /// <summary>The first name of the form "BASE_2.save", "BASE_3.save" … that no file has, for a copy of <paramref name="fileName"/>'s kind.</summary>
    static string FreeName(string directory, string fileName)
    {
        string name = fileName;
        for (int n = 2; RegularFile.KindOf(Path.Combine(directory, name)) != FileKind.Missing; n++)
            name = BaseOf(fileName) + "_" + n.ToString(CultureInfo.InvariantCulture) + Extension;
        return name;
    }

    /// <summary>
    /// Copies the copy <paramref name="fileName"/> (the pre-cloud copy or the replaced cloud copy) to a name of its own, so that a
    /// new copy of its kind can take its name without writing over it; returns that name.
    /// </summary>
    /// <exception cref="IOException">The copy could not be read or written; nothing new is on disk.</exception>
    public static string CopyAside(string directory, string fileName)
    {
        byte[] bytes = RegularFile.ReadAllBytes(Path.Combine(directory, fileName), SaveFileFormat.MaxFileBytes);
        for (;;)
        {
            string name = FreeName(directory, fileName);
            if (AtomicFile.TryWriteNew(Path.Combine(directory, name), bytes, AtomicFile.OwnerOnly)) return name;
        }
    }

    /// <summary>True when two copies are one save kept twice (the local save and the cloud copy it replaced, both of one
    /// upload, say): last played at the same moment, and neither holds more of anything than the other.</summary>
    /// <exception cref="InvalidDataException">A section of either copy cannot be read.</exception>
    public static bool SameProgress(FileBasedPrefsSaveFileModel one, FileBasedPrefsSaveFileModel other) =>
        LastPlayedStamp.Of(one) == LastPlayedStamp.Of(other) && SaveRestorePlan.HoldingsOf(one).SameAs(SaveRestorePlan.HoldingsOf(other));

    /// <summary>Reads the copy named <paramref name="fileName"/>, which must be one <see cref="List"/> names.</summary>
    /// <exception cref="ArgumentException">No kept copy has that name.</exception>
    /// <exception cref="InvalidDataException">The file does not hold a save.</exception>
    public static FileBasedPrefsSaveFileModel Load(string directory, string fileName)
    {
        if (!List(directory).Any(k => k.FileName == fileName)) throw new ArgumentException("Invalid backup filename.", nameof(fileName));
        using FileStream stream = RegularFile.OpenRead(Path.Combine(directory, fileName), SaveFileFormat.MaxFileBytes);
        try
        {
            return SaveFileFormat.Deserialize(stream) ?? throw new InvalidDataException("The kept save " + fileName + " is empty.");
        }
        catch (Exception e) when (e is not (IOException or InvalidDataException or OutOfMemoryException))
        {
            throw new InvalidDataException("The kept save " + fileName + " is not a save.", e);
        }
    }

    /// <summary>A copy kept beside the save, or null when there is none or it cannot be read.</summary>
    public static FileBasedPrefsSaveFileModel? TryRead(string directory, string fileName)
    {
        string path = Path.Combine(directory, fileName);
        if (!File.Exists(path)) return null;
        try
        {
            using FileStream stream = RegularFile.OpenRead(path, SaveFileFormat.MaxFileBytes);
            return SaveFileFormat.Deserialize(stream);
        }
        // A copy that cannot be read holds nothing to keep.
        catch (Exception e) when (e is not OutOfMemoryException) { return null; }
    }

    /// <summary>Keeps <paramref name="save"/> as a copy of <paramref name="fileName"/>'s kind under a name no other copy has, and returns that name.</summary>
    public static string KeepBeside(string directory, string fileName, FileBasedPrefsSaveFileModel save)
    {
        string name = FreeName(directory, fileName);
        PreCloudSaveBackup.Write(Path.Combine(directory, name), save);
        return name;
    }

    /// <summary>Keeps the save a restore is about to replace under a name no other copy has, and returns that name.</summary>
    public static string KeepReplacedByRestore(string directory, FileBasedPrefsSaveFileModel save) => KeepBeside(directory, ReplacedByRestorePrefix + Extension, save);

    /// <summary>Removes a copy whose save runs now (a missing one is no error).</summary>
    public static void Remove(string directory, string fileName) => File.Delete(Path.Combine(directory, fileName));
}
