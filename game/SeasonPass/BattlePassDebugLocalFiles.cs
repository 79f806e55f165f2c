#if DEBUG
using Bastionfray.Engine.Storage;

namespace Bastionfray.Game.SeasonPass;

/// <summary>
/// The season pass files of one account (progress, reward journal, the shared feature cache, each with
/// its temporary file) held in memory while the debug reset runs, so a failed reset can put them back.
/// </summary>
public sealed class BattlePassDebugLocalFiles
{
    public const string NeedsAccount = "Debug reset requires an account ID.";

    // In reading order: each file before its ".tmp", since writing a file back goes through that name.
    readonly List<(string Path, byte[] Bytes)> _originals = [];
    readonly string _featureCachePath;

    public BattlePassDebugLocalFiles(string directory, string userId)
    {
        if (string.IsNullOrWhiteSpace(userId)) throw new ArgumentException(NeedsAccount, nameof(userId));
        string full = Path.GetFullPath(directory);
        _featureCachePath = Path.Combine(full, BattlePassFeatureCache.FileName);
        foreach (string basePath in new[]
                 {
                     Path.Combine(full, BattlePassProgressStore.FileName(userId)),
                     Path.Combine(full, BattlePassRewardJournal.FileName(userId)),
                     _featureCachePath,
                 })
            foreach (string path in new[] { basePath, basePath + ".tmp" })
                if (File.Exists(path)) _originals.Add((path, File.ReadAllBytes(path)));
    }

    /// <summary>The full paths held, in the order they are written back.</summary>
    public IReadOnlyList<string> Paths => [.. _originals.Select(o => o.Path)];

    /// <summary>Backs the files up and deletes them; when a deletion fails, everything is written back and the error passed on.</summary>
    public static BattlePassDebugLocalFiles DeleteForDebugReset(string directory, string userId)
    {
        var backup = new BattlePassDebugLocalFiles(directory, userId);
        try
        {
            foreach (var (path, _) in backup._originals) File.Delete(path);
        }
        catch
        {
            backup.Restore(true);
            throw;
        }
        return backup;
    }

    /// <summary>Writes the held files back, each replaced in one step; the first failure stops and is passed on.</summary>
    public void Restore(bool includeFeatureCache)
    {
        foreach (var (path, bytes) in _originals)
        {
            if (!includeFeatureCache && (path == _featureCachePath || path == _featureCachePath + ".tmp")) continue;
            AtomicFile.WriteAllBytes(path, bytes);
        }
    }
}
#endif
