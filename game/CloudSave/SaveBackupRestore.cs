using Bastionfray.Engine.Hosting;
using Bastionfray.Engine.Storage;
using Bastionfray.Game.Core.Ports.CloudSave;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Meta.Startup;
using Bastionfray.Game.Meta.Startup.Saving;

namespace Bastionfray.Game.CloudSave;

/// <summary>
/// The copies kept beside the save when a cloud copy replaced it or lost to it, or a restore replaced it, and
/// bringing one back: at once, or once the main menu is idle within a short wait.
/// </summary>
/// <param name="restoring">Called as a copy comes back, before the save is replaced (the cloud save goes offline).</param>
/// <param name="mark">Set as a copy comes back: it stands against the account's cloud copy at the next choice.</param>
/// <param name="restored">A copy came back in place of the running save, with why.</param>
internal sealed class SaveBackupRestore(Func<GameDataManager?> root, Func<bool> mayReplaceSave, Action restoring, RestoredSaveMark mark, Action<string> restored)
{
    string? _requested;
    float _requestedUntil;

    static string Folder => Application.PersistentDataPath;

    public static string[] List() => [.. KeptSaves.List(Folder).Select(k => k.FileName)];

    /// <summary>Each kept copy once, with when it was last played, what it holds and what the running save holds that it lacks.
    /// Two copies of one save are offered once, the newest kept; a copy of the save being played, or one that cannot be read,
    /// is left out, with a line saying so.</summary>
    public static IReadOnlyList<EarlierSave> Describe()
    {
        var offered = new List<(EarlierSave Entry, FileBasedPrefsSaveFileModel Save)>();
        foreach (KeptSave kept in KeptSaves.List(Folder))
        {
            try
            {
                FileBasedPrefsSaveFileModel copy = KeptSaves.Load(Folder, kept.FileName);
                if (offered.Find(o => KeptSaves.SameProgress(o.Save, copy)) is { Entry: { } same })
                {
                    Log.Info($"The kept save {kept.FileName} is the save {same.Copy.FileName} holds; it is offered once.");
                    continue;
                }
                if (FileBasedPrefs.LatestData is { } running && KeptSaves.SameProgress(copy, running))
                {
                    Log.Info($"The kept save {kept.FileName} is the save being played; it is not offered.");
                    continue;
                }
                SaveRestorePlan plan = SaveRestorePlan.For(copy, FileBasedPrefs.LatestData);
                offered.Add((new EarlierSave(kept, LastPlayedStamp.Of(copy) ?? kept.KeptUtc, AccountProgress.Read(copy), plan.Lacks), copy));
            }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or ArgumentException)
            {
                Log.Warning($"The kept save {kept.FileName} cannot be offered: {e.Message}");
            }
        }
        return [.. offered.Select(o => o.Entry)];
    }

    public void RequestWhenIdle(string fileName, float now, float waitSeconds)
    {
        _requested = fileName;
        _requestedUntil = now + waitSeconds;
    }

    public void RunWhenRequested(float now)
    {
        if (_requested is not { } fileName) return;
        if (root() is { CanReplaceSaveNow: true })
        {
            _requested = null;
            if (!Restore(fileName)) Log.Warning("The save backup could not be restored now.");
        }
        else if (now > _requestedUntil)
        {
            _requested = null;
            Log.Warning("The save backup was not restored: the main menu did not become idle in time.");
        }
    }

    /// <summary>
    /// Brings a kept copy back with the running save's newer grants in it; the running save is kept as a copy of its
    /// own first, and the copy brought back is removed once the save holds it. Offline afterwards until the next reconnect.
    /// </summary>
    public bool Restore(string fileName)
    {
        GameDataManager? game = root();
        if (game is null || !game.CanReplaceSaveNow || !mayReplaceSave()) return false;
        try
        {
            FileBasedPrefsSaveFileModel copy = KeptSaves.Load(Folder, fileName);
            game.SaveData(true);
            FileBasedPrefsSaveFileModel running = FileBasedPrefs.LatestData ?? throw new InvalidOperationException("No local save to keep.");
            TakeAsRunningAccounts(copy, running);
            SaveRestorePlan plan = SaveRestorePlan.For(copy, running);
            RestoredSaves.Mark(plan.Restored);
            string replaced = KeptSaves.KeepReplacedByRestore(Folder, running);
            try
            {
                mark.Set();
                restoring();
                game.ReplaceSaveAndReload(plan.Restored, "ManualRestore");
            }
            catch
            {
                mark.Clear();
                KeptSaves.Remove(Folder, replaced);
                throw;
            }
            try
            {
                KeptSaves.Remove(Folder, fileName);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"The restored copy {fileName} could not be removed: {e.Message}");
            }
            Log.Info($"The kept save {fileName} was restored with {plan.Carried.Count} later gifts, season pass rewards and purchases; the save it replaced is kept as {replaced}.");
            restored("the player restored an earlier save");
            return true;
        }
        catch (Exception e)
        {
            Log.Exception(e, "Restoring the save backup");
            return false;
        }
    }

    /// <summary>A copy from before its account was joined into the running save's is that account's save: it is marked so,
    /// and so takes the running save's grants and goes up to the account like its own.</summary>
    static void TakeAsRunningAccounts(FileBasedPrefsSaveFileModel copy, FileBasedPrefsSaveFileModel running)
    {
        string? owner = CloudSaveStamp.Owner(CloudSaveStamp.ReadProgress(running));
        if (CloudSaveStamp.ReadProgress(copy) is not { } progress || !JoinedAccounts.JoinedInto(CloudSaveStamp.Owner(progress), owner)) return;
        progress["SGUID"] = owner;
        copy.UpdateOrAddData(ProgressSave.SAVE_KEY, progress.ToJsonString());
    }

    /// <summary>A copy kept beside the save, or null when there is none or it cannot be read.</summary>
    public static FileBasedPrefsSaveFileModel? Kept(string fileName) => KeptSaves.TryRead(Folder, fileName);

    /// <summary>Keeps a copy of the local save, as <paramref name="played"/> holds it in memory, before another save replaces it (a local
    /// save that stays is no copy to bring back); unless <paramref name="next"/>, the save that runs after it, holds all of the local one
    /// and the copy kept before holds more (progress set aside earlier, which the player was told to bring back from there). A copy kept
    /// before that holds progress neither save holds stays beside the new one.</summary>
    public static void KeepPreCloudCopy(GameDataManager? played, FileBasedPrefsSaveFileModel? next)
    {
        played?.StoreSections();
        if (FileBasedPrefs.LatestData is not { } local) return;
        string fileName = PreCloudSaveBackup.LatestFileName;
        if (SaveLineage.KeepsOlderCopy(Kept(fileName), local, next))
        {
            Log.Info($"The local save is held whole by the save that runs next; the older {fileName}, which holds more, stays.");
            return;
        }
        if (KeepsItsOwnName(fileName, local, next)) FileBasedPrefs.SavePreCloudSnapshot();
        else WriteBeside(fileName, local);
    }

    /// <summary>The cloud copy that lost to a newer local save, kept so that nothing the server held is lost; unless the
    /// local save holds all of it and the copy kept before holds more. A copy kept before that holds progress neither save
    /// holds stays beside the new one.</summary>
    public static void KeepReplacedCloudCopy(FileBasedPrefsSaveFileModel cloud, FileBasedPrefsSaveFileModel? local)
    {
        string fileName = CloudSaveManager.ReplacedCloudSaveFileName;
        if (SaveLineage.KeepsOlderCopy(Kept(fileName), cloud, local))
        {
            Log.Info($"The cloud copy the local save replaces is held whole by it; the older {fileName}, which holds more, stays.");
            return;
        }
        if (!KeepsItsOwnName(fileName, cloud, local))
        {
            WriteBeside(fileName, cloud);
            return;
        }
        try
        {
            PreCloudSaveBackup.Write(Path.Combine(Folder, fileName), cloud);
            Log.Info($"The local save is newer than the cloud save and is kept; the cloud copy is kept as {fileName}.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("The replaced cloud copy could not be kept: " + e.Message);
        }
    }

    /// <summary>
    /// Whether the new copy may take <paramref name="fileName"/>: yes when there is no copy there, or the one there holds nothing
    /// <paramref name="holders"/> lack, or it could be copied to a name of its own; that copy stays on the restore card until the
    /// player restores or dismisses it.
    /// </summary>
    static bool KeepsItsOwnName(string fileName, params FileBasedPrefsSaveFileModel?[] holders)
    {
        if (Kept(fileName) is not { } kept || !SaveLineage.HoldsProgressNotIn(kept, holders)) return true;
        try
        {
            string moved = KeptSaves.CopyAside(Folder, fileName);
            Log.Info($"The kept save {fileName} holds progress found nowhere else; it stays, as {moved}.");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The kept save {fileName} holds progress found nowhere else and could not be set aside ({e.Message}); the new copy is kept beside it.");
            return false;
        }
    }

    /// <summary>The new copy under a name of its own, when the copy of its kind could not be set out of its way.</summary>
    static void WriteBeside(string fileName, FileBasedPrefsSaveFileModel save)
    {
        try
        {
            string name = KeptSaves.KeepBeside(Folder, fileName, save);
            Log.Info($"The save set aside is kept as {name}.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("The save set aside could not be kept: " + e.Message);
        }
    }

    /// <summary>The player gave up the kept copy <paramref name="fileName"/>: it is removed and offered no more.</summary>
    public static bool Dismiss(string fileName)
    {
        try
        {
            if (!KeptSaves.List(Folder).Any(k => k.FileName == fileName)) throw new ArgumentException("No kept save has that name.", nameof(fileName));
            KeptSaves.Remove(Folder, fileName);
            Log.Info($"The kept save {fileName} was dismissed by the player.");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Warning($"The kept save {fileName} could not be dismissed: {e.Message}");
            return false;
        }
    }
}
