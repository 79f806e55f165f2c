using Bastionfray.Engine.Hosting;
using Bastionfray.Engine.Storage;
using Bastionfray.Game.Meta.Startup;
using Bastionfray.Game.Meta.Startup.Saving;

namespace Bastionfray.Game.CloudSave;

/// <summary>
/// The copies kept beside the save when a cloud copy replaced it or lost to it, and bringing the
/// pre-cloud copy back: at once, or once the main menu is idle within a short wait.
/// </summary>
/// <param name="restoring">Called as a copy comes back, before the save is replaced (the cloud save goes offline).</param>
internal sealed class SaveBackupRestore(Func<GameDataManager?> root, Func<bool> mayReplaceSave, Action restoring)
{
    string? _requested;
    float _requestedUntil;

    public static string[] List() => PreCloudSaveBackup.List(Application.PersistentDataPath);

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
            if (Restore(fileName)) Log.Info("The save kept before the cloud save was restored.");
            else Log.Warning("The save backup could not be restored now.");
        }
        else if (now > _requestedUntil)
        {
            _requested = null;
            Log.Warning("The save backup was not restored: the main menu did not become idle in time.");
        }
    }

    /// <summary>The running save becomes the new pre-cloud copy; offline afterwards until the next reconnect.</summary>
    public bool Restore(string fileName)
    {
        GameDataManager? game = root();
        if (game is null || !game.CanReplaceSaveNow || !mayReplaceSave()) return false;
        try
        {
            FileBasedPrefsSaveFileModel copy = PreCloudSaveBackup.Load(Application.PersistentDataPath, fileName);
            game.SaveData(true);
            FileBasedPrefs.SavePreCloudSnapshot();
            restoring();
            game.ReplaceSaveAndReload(copy, "ManualRestore");
            return true;
        }
        catch (Exception e)
        {
            Log.Exception(e, "Restoring the save backup");
            return false;
        }
    }

    /// <summary>A copy kept beside the save, or null when there is none or it cannot be read.</summary>
    public static FileBasedPrefsSaveFileModel? Kept(string fileName)
    {
        string path = Path.Combine(Application.PersistentDataPath, fileName);
        if (!File.Exists(path)) return null;
        try
        {
            using FileStream stream = RegularFile.OpenRead(path, SaveFileFormat.MaxFileBytes);
            return SaveFileFormat.Deserialize(stream);
        }
        // A copy that cannot be read holds nothing to keep.
        catch (Exception e) when (e is not OutOfMemoryException) { return null; }
    }

    /// <summary>The cloud copy that lost to a newer local save, kept so that nothing the server held is lost; unless the
    /// local save holds all of it and the copy kept before holds more.</summary>
    public static void KeepReplacedCloudCopy(FileBasedPrefsSaveFileModel cloud, FileBasedPrefsSaveFileModel? local)
    {
        string fileName = CloudSaveManager.ReplacedCloudSaveFileName;
        if (SaveLineage.KeepsOlderCopy(Kept(fileName), cloud, local))
        {
            Log.Info($"The cloud copy the local save replaces is held whole by it; the older {fileName}, which holds more, stays.");
            return;
        }
        try
        {
            PreCloudSaveBackup.Write(Path.Combine(Application.PersistentDataPath, fileName), cloud);
            Log.Info($"The local save is newer than the cloud save and is kept; the cloud copy is kept as {fileName}.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("The replaced cloud copy could not be kept: " + e.Message);
        }
    }
}
