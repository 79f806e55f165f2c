using System.Text.Json;
using System.Text.Json.Nodes;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Hosting;
using Bastionfray.Engine.Storage;
using Bastionfray.Engine.Timing;
using Bastionfray.Game.Core.Ports.CloudSave;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Meta.Startup.Loading;

namespace Bastionfray.Game.Meta.Startup.Saving;

/// <summary>
/// The local save store: one model of key-value items for the run's world, kept on disk as
/// "saveData.save" (with "saveData_backup.save" holding the version the last write replaced).
/// During start-up nothing is written until a verified save is committed, and an unreadable save
/// is set aside under a ".corrupt-" name instead of being overwritten. One re-entrant lock
/// serialises model changes and file writes.
/// </summary>
public static class FileBasedPrefs
{
    public const string SaveFileName = "saveData.save";
    public const string SaveFileNameBackup = "saveData_backup.save";
    public const string CorruptSuffix = ".corrupt-";

    /// <summary>The character scrambler is off; no key for it ships with the game.</summary>
    public const bool ScrambleSaveData = false;

    public static readonly object SaveLock = new();

    static SaveStoreState S => World.Current.Services.GetOrAdd<SaveStoreState>();

    /// <summary>The current model was created empty.</summary>
    public static bool NewSave { get => S.NewSave; set => S.NewSave = value; }

    /// <summary>Writing is allowed: the game allows it, no start-up is pending and no local load failed.
    /// The setter only sets the game's permission.</summary>
    public static bool CanSave
    {
        get => S.SavingAllowed && !S.StartupPending && !S.LocalLoadFailed;
        set => S.SavingAllowed = value;
    }

    public static bool HasLoadFailure => S.LocalLoadFailed;
    public static bool IsStartupPending => S.StartupPending;

    /// <summary>The current model, or null when none is loaded yet (read without touching the disk).</summary>
    public static FileBasedPrefsSaveFileModel? LatestData => S.LatestModel;

    /// <summary>Real time of the oldest change to the model that is not on disk yet, or null.</summary>
    public static double? UnwrittenSince => S.UnwrittenSince;

    /// <summary>Dates the model's unwritten changes back to <paramref name="since"/> when that is earlier
    /// (a section stored now may have changed a while ago).</summary>
    public static void NoteUnwrittenSince(double? since)
    {
        lock (SaveLock)
        {
            if (since is { } t && (S.UnwrittenSince is null || t < S.UnwrittenSince)) S.UnwrittenSince = t;
        }
    }

    static void NoteChange() => S.UnwrittenSince ??= Time.RealtimeSinceStartupAsDouble;

    /// <summary>Raised after each file write of the save (the path written).</summary>
    internal static event Action<string>? Written { add => S.Written += value; remove => S.Written -= value; }

    // ---- start-up gate ---------------------------------------------------------------------------

    public static void BeginStartup()
    {
        lock (SaveLock) SetGate(startup: true);
    }

    // The whole gate at once, with nothing loaded: open (no start-up) or waiting for the start-up to read and commit.
    static void SetGate(bool startup)
    {
        S.LatestModel = null;
        S.SavingAllowed = true;
        S.StartupPending = startup;
        S.StartupReadAllowed = !startup;
        S.RecoveryStaged = false;
        S.LocalLoadFailed = false;
        NewSave = false;
    }

    public static void BeginLocalLoad() => S.StartupReadAllowed = true;

    public static void BlockAfterLoadFailure()
    {
        lock (SaveLock)
        {
            S.LatestModel = null;
            S.RecoveryStaged = false;
            S.LocalLoadFailed = true;
            S.SavingAllowed = false;
        }
    }

    /// <summary>Puts a validated copy of a cloud save in place of a local save that failed to load.</summary>
    public static void StageCloudRecovery(FileBasedPrefsSaveFileModel model, string? accountId)
    {
        if (!(S.StartupPending && S.LocalLoadFailed))
            throw new InvalidOperationException("Cloud recovery requires a failed local startup load.");
        SaveFileValidation.Validate(model, true, accountId);
        FileBasedPrefsSaveFileModel copy = SaveFileValidation.Clone(model);
        lock (SaveLock)
        {
            S.LatestModel = copy;
            S.RecoveryStaged = true;
        }
    }

    /// <summary>Writes the start-up save and opens the store for writing. Errors leave the flags as they were.</summary>
    public static void CommitStartupSave()
    {
        lock (SaveLock)
        {
            if (!S.StartupPending || S.LatestModel is null || (S.LocalLoadFailed && !S.RecoveryStaged))
                throw new InvalidOperationException("There is no verified startup save to commit.");
            SaveFileValidation.Validate(S.LatestModel, false, null);
            byte[] bytes = SaveFileFormat.Serialize(S.LatestModel);
            if (S.LocalLoadFailed)
            {
                string guid = Guid.NewGuid().ToString("N");
                CommitSnapshot(bytes, BackupPath, BackupPath + CorruptSuffix + guid);
                CommitSnapshot(bytes, SavePath, SavePath + CorruptSuffix + guid);
            }
            else
            {
                if (!File.Exists(BackupPath)) CommitSnapshot(bytes, BackupPath, null);
                CommitSnapshot(bytes, SavePath, BackupPath);
            }
            S.RecoveryStaged = false;
            S.LocalLoadFailed = false;
            S.SavingAllowed = true;
            S.StartupPending = false;
            S.UnwrittenSince = null;
        }
    }

    // ---- items -----------------------------------------------------------------------------------

    /// <summary>Stores a text item in memory; with <paramref name="saveFile"/> a file write is requested
    /// (debounced by the saving indicator when there is one).</summary>
    internal static void SetString(string key, string value, bool saveFile = false)
    {
        AddDataToSaveFile(key, value);
        if (!saveFile) return;
        if (SavingIndicator.Instance is { } indicator) indicator.StartSaving();
        else ManualySave(true);
    }

    public static void SetInt(string key, int value) => AddDataToSaveFile(key, value);
    public static void SetFloat(string key, float value) => AddDataToSaveFile(key, value);
    public static void SetBool(string key, bool value) => AddDataToSaveFile(key, value);

    /// <summary>Changes the model in memory only; a value of another kind than text, int, float or bool changes nothing.</summary>
    public static void AddDataToSaveFile(string key, object? value)
    {
        lock (SaveLock)
        {
            GetSaveFile().UpdateOrAddData(key, value);
            NoteChange();
            SaveSaveFile(false);
        }
    }

    /// <summary>The text stored under <paramref name="key"/>, or null when there is none (also for an empty default).</summary>
    public static string? GetString(string key, string defaultValue = "") => GetDataFromSaveFile(key, defaultValue) as string;

    // For a key that does not exist, the default is answered.
    public static int GetInt(string key, int defaultValue = 0) => GetDataFromSaveFile(key, defaultValue) is int v ? v : defaultValue;
    public static float GetFloat(string key, float defaultValue = 0f) => GetDataFromSaveFile(key, defaultValue) is float v ? v : defaultValue;
    public static bool GetBool(string key, bool defaultValue = false) => GetDataFromSaveFile(key, defaultValue) is bool v ? v : defaultValue;

    public static object? GetDataFromSaveFile(string key, object? defaultValue) => GetSaveFile().GetValueFromKey(key, defaultValue);

    public static bool HasKey(string key) => GetSaveFile().HasKey(key);
    public static bool HasKeyForString(string key) => GetSaveFile().HasKeyForString(key);
    public static bool HasKeyForInt(string key) => GetSaveFile().HasKeyForInt(key);
    public static bool HasKeyForFloat(string key) => GetSaveFile().HasKeyForFloat(key);
    public static bool HasKeyForBool(string key) => GetSaveFile().HasKeyForBool(key);

    public static void DeleteKey(string key) => Change(m => m.DeleteKey(key));
    public static void DeleteString(string key) => Change(m => m.DeleteString(key));
    public static void DeleteInt(string key) => Change(m => m.DeleteInt(key));
    public static void DeleteFloat(string key) => Change(m => m.DeleteFloat(key));
    public static void DeleteBool(string key) => Change(m => m.DeleteBool(key));

    static void Change(Action<FileBasedPrefsSaveFileModel> change)
    {
        lock (SaveLock)
        {
            change(GetSaveFile());
            NoteChange();
            SaveSaveFile(false);
        }
    }

    // ---- model and file --------------------------------------------------------------------------

    public static string GetSaveFilePath() => Path.Combine(Application.PersistentDataPath, SaveFileName);
    static string SavePath => GetSaveFilePath();
    static string BackupPath => Path.Combine(Application.PersistentDataPath, SaveFileNameBackup);

    public static bool DoesSaveFileExist() => File.Exists(SavePath);

    /// <summary>The current model, read or created when needed. Throws when none can be had.</summary>
    public static FileBasedPrefsSaveFileModel GetSaveFile()
    {
        lock (SaveLock)
        {
            return ReadSaveFile() ?? throw new InvalidOperationException("The save store has no model: the local save could not be read.");
        }
    }

    /// <summary>When the save this run read from disk was written (the backup's time when the backup took its
    /// place); null for a new player's save.</summary>
    public static DateTime? ReadSaveWrittenUtc => S.ReadFileWrittenUtc;

    /// <summary>The model in memory, or none before one was read.</summary>
    internal static FileBasedPrefsSaveFileModel? LoadedModel
    {
        get
        {
            lock (SaveLock) return S.LatestModel;
        }
    }

    /// <summary>Makes <paramref name="model"/> the current model (it must have been validated).</summary>
    public static void SetLatestData(FileBasedPrefsSaveFileModel model)
    {
        ArgumentNullException.ThrowIfNull(model);
        lock (SaveLock) S.LatestModel = model;
    }

    internal static FileBasedPrefsSaveFileModel? ReadSaveFile()
    {
        lock (SaveLock)
        {
            if (!S.StartupReadAllowed) throw new InvalidOperationException("Save reading must wait for startup services.");
            if (S.LocalLoadFailed)
            {
                if (S.RecoveryStaged) return S.LatestModel;
                throw new InvalidDataException("Local save loading failed. Restart is required before saving can resume.");
            }
            CheckSaveFileExists();
            if (S.LatestModel is not null) return S.LatestModel;
            if (!S.SavingAllowed && !S.StartupPending)
            {
                S.LatestModel = new FileBasedPrefsSaveFileModel();
                return S.LatestModel;
            }
            CloudSaveTestDiagnostics.Record("LocalSaveReadStarted");
            try
            {
                FileBasedPrefsSaveFileModel model = ReadModelFile(SavePath) ?? throw new InvalidDataException("The local save contains an invalid save model.");
                SaveFileValidation.Validate(model, false, null);
                SaveFileValidation.RequireSections(model);
                S.LatestModel = model;
                S.ReadFileWrittenUtc = File.GetLastWriteTimeUtc(SavePath);
                CloudSaveTestDiagnostics.Record("LocalDiskLoaded", null, model);
            }
            catch (Exception e) when (e is not SaveWriteException)
            {
                Log.Warning("Local save could not be read; attempting backup recovery. Error: " + e.GetType().Name);
                CloudSaveTestDiagnostics.Record("LocalSaveReadFailed", new { errorType = e.GetType().Name });
                RestoreBackup();
                if (S.LatestModel is { } restored) CloudSaveTestDiagnostics.Record("LocalBackupRestored", null, restored);
            }
            CloudSaveTestDiagnostics.Record("LocalSaveReadCompleted", null, S.LatestModel);
            return S.LatestModel;
        }
    }

    internal static FileBasedPrefsSaveFileModel? ReadModelFile(string path)
    {
        using FileStream stream = RegularFile.OpenRead(path, SaveFileFormat.MaxFileBytes);
        return SaveFileFormat.Deserialize(stream);
    }

    /// <summary>
    /// Keeps a save file in place. A file that disappeared while a model is loaded is written again
    /// from memory, so newer progress is never traded for the older backup.
    /// </summary>
    public static void CheckSaveFileExists()
    {
        lock (SaveLock)
        {
            if (File.Exists(SavePath)) return;
            if (S.LatestModel is not null) CreateNewSaveFile();
            else if (File.Exists(BackupPath)) RestoreBackup();
            else CreateNewFile();
        }
    }

    public static void CreateNewFile()
    {
        lock (SaveLock)
        {
            if (S.LocalLoadFailed || !S.StartupReadAllowed) return;
            S.LatestModel = new FileBasedPrefsSaveFileModel();
            NewSave = true;
            saveState(S.LatestModel);
        }
    }

    public static void CreateNewSaveFile() => saveState(S.LatestModel);

    /// <summary>Writes the file now (nothing when saving is not allowed) and lets the cloud save know.</summary>
    internal static void ManualySave(bool updateTimestamp)
    {
        if (!CanSave) return;
        lock (SaveLock)
        {
            if (updateTimestamp && (LoadingManager.Instance?.IsLoadingComplete == true || World.Current.Services.Get<ICloudSaveController>() is { IsReady: true }))
                RestampProgressOwner();
            try
            {
                SaveSaveFile(true);
            }
            catch (SaveWriteException e)
            {
                SaveWriteFailures.Report(e);
                throw;
            }
            SaveWriteFailures.Succeeded();
        }
        if (CanSave) World.Current.Services.Get<ICloudSaveController>()?.UpdateSave();
    }

    // Re-reads the progress section's owner id into the live section and stores the section compactly.
    static void RestampProgressOwner()
    {
        string? text = GetString(ProgressSave.SAVE_KEY, "");
        if (string.IsNullOrEmpty(text)) return;
        JsonObject obj = JsonNode.Parse(text) as JsonObject ?? throw new InvalidDataException("The save section 'PSK' is invalid.");
        if (GameDataManager.Instance?.ProgressSave is { } progress)
            progress.SaveGameUserId = obj["SGUID"] is JsonValue v && v.TryGetValue(out string? id) ? id : null;
        GetSaveFile().UpdateOrAddData(ProgressSave.SAVE_KEY, obj.ToJsonString());
    }

    public static void SaveSaveFile(bool manualSave)
    {
        if (!CanSave || !manualSave) return;
        lock (SaveLock) saveState(GetSaveFile());
    }

    /// <summary>Writes a model to the save file and, when there is none yet, to the backup.</summary>
    internal static void saveState(FileBasedPrefsSaveFileModel? filePref)
    {
        if (S.LocalLoadFailed || filePref is null || !CanSave) return;
        lock (SaveLock)
        {
            byte[] bytes = SaveFileFormat.Serialize(filePref);
            if (NewSave) WarnWhenBackupHoldsMoreProgress();
            // A missing backup is written first, so that no moment leaves a save without one.
            if (!File.Exists(BackupPath)) CommitSnapshot(bytes, BackupPath, null);
            CommitSnapshot(bytes, SavePath, BackupPath);
            S.UnwrittenSince = null;
            CloudSaveTestDiagnostics.RecordCheckpoint(bytes, filePref);
        }
    }

    // While a new player's save is being written, each write copies the save it replaces over the
    // backup: say so when that backup held more play time than the copy that takes its place.
    static void WarnWhenBackupHoldsMoreProgress()
    {
        if (!File.Exists(SavePath) || !File.Exists(BackupPath)) return;
        try
        {
            long backup = PlayTimeOfFile(BackupPath), replacing = PlayTimeOfFile(SavePath);
            if (backup > replacing)
                Log.Warning($"The backup with {backup} s of play time is replaced by a new player's save with {replacing} s.");
        }
        catch (Exception e) when (e is IOException or InvalidDataException or System.Text.Json.JsonException or UnauthorizedAccessException) { }
    }

    static long PlayTimeOfFile(string path) => ReadModelFile(path) is { } model ? SaveFileValidation.PlayTimeOf(model) : 0;

    /// <summary>Runs <paramref name="write"/> with the save's file writes taking their blocks from <paramref name="room"/>
    /// while it holds some (a decided match's booking on a full disk).</summary>
    public static bool WriteInRoom(IFileRoom room, Func<bool> write)
    {
        lock (SaveLock)
        {
            IFileRoom? before = S.Room;
            S.Room = room;
            try
            {
                return write();
            }
            finally
            {
                S.Room = before;
            }
        }
    }

    /// <summary>Atomic replacement of one file; the old content is first copied to <paramref name="backupPath"/>
    /// (when given). A refused write throws <see cref="SaveWriteException"/>, with the target untouched.</summary>
    internal static void CommitSnapshot(byte[] snapshot, string path, string? backupPath)
    {
        try
        {
            AtomicFile.WriteAllBytes(path, snapshot, backupPath, AtomicFile.OwnerOnly, S.Room);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SaveWriteException(e);
        }
        S.Written?.Invoke(path);
    }

    /// <summary>Replaces an unreadable save by the backup, setting the unreadable file aside.</summary>
    public static void RestoreBackup()
    {
        if (!S.SavingAllowed || S.LocalLoadFailed) return;
        if (!File.Exists(BackupPath)) throw new InvalidDataException("The save is unreadable and no backup is available.");
        FileBasedPrefsSaveFileModel model = ReadModelFile(BackupPath) ?? throw new InvalidDataException("The backup contains an invalid save model.");
        SaveFileValidation.Validate(model, false, null);
        SaveFileValidation.RequireSections(model);
        DateTime written = File.GetLastWriteTimeUtc(BackupPath);
        lock (SaveLock)
        {
            byte[] bytes = SaveFileFormat.Serialize(model);
            CommitSnapshot(bytes, SavePath, SavePath + CorruptSuffix + Guid.NewGuid().ToString("N"));
            S.LatestModel = model;
            S.RestoredBackupWrittenUtc = written;
            S.ReadFileWrittenUtc = written;
        }
    }

    /// <summary>When the backup this run restored had been written (UTC), or null when none was restored;
    /// answered once, so that the player is told once.</summary>
    public static DateTime? TakeRestoredBackup()
    {
        lock (SaveLock)
        {
            DateTime? written = S.RestoredBackupWrittenUtc;
            S.RestoredBackupWrittenUtc = null;
            return written;
        }
    }

    /// <summary>Keeps a copy of the local save before a save from the server replaces it.</summary>
    public static void SavePreCloudSnapshot()
    {
        lock (SaveLock)
        {
            if (S.LatestModel is not null && !S.LocalLoadFailed)
                PreCloudSaveBackup.Create(Application.PersistentDataPath, S.LatestModel);
        }
    }

    public static string GetFileToString(FileBasedPrefsSaveFileModel? data = null) =>
        SaveModelJson.ToJson(data ?? S.LatestModel ?? new FileBasedPrefsSaveFileModel());

    public static FileBasedPrefsSaveFileModel GetFileFromString(string filestring) =>
        SaveModelJson.FromJson(filestring) ?? throw new JsonException("The save text holds no model.");

    /// <summary>Each character exclusive-or'ed with the codeword's character at the same index (modulo its length).</summary>
    public static string DataScrambler(string data, string codeword)
    {
        ArgumentException.ThrowIfNullOrEmpty(codeword);
        return string.Create(data.Length, (data, codeword), static (span, s) =>
        {
            for (int i = 0; i < span.Length; i++) span[i] = (char)(s.data[i] ^ s.codeword[i % s.codeword.Length]);
        });
    }
}
