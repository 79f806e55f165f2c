using System.Collections;
using Bastionfray.Engine.Routines;
using Bastionfray.Engine.Storage;
using Bastionfray.Engine.Timing;
using Bastionfray.Game.Meta.Startup.Saving;

namespace Bastionfray.Game.Meta.Startup;

// Keeping the sections on disk: the full save, the one-second autosave of changed sections and its retries.
public sealed partial class GameDataManager
{
    Routine? _autosave;
    double? _dirtySince;

    /// <summary>Real time of the oldest change that is not on disk yet (a dirty section or an unwritten
    /// item of the store), or null when the disk holds everything.</summary>
    public double? UnsavedSince =>
        (_dirtySince, FileBasedPrefs.UnwrittenSince) switch
        {
            ({ } a, { } b) => Math.Min(a, b),
            (var a, var b) => a ?? b,
        };

    // Notes when a section first changed since the disk last held it, after every update of the frame.
    protected override void LateUpdate()
    {
        if (_quitHeld) RetryHeldQuit();
        if (!IsSaveLoaded) return;
        bool dirty = false;
        foreach ((_, BaseSave? section) in Sections())
            dirty |= section is { m_isDirty: true };
        if (!dirty) _dirtySince = null;
        else _dirtySince ??= Time.RealtimeSinceStartupAsDouble;
    }

    /// <summary>The full save: every section stored, the file written, every dirty flag cleared.</summary>
    internal void SaveData(bool updateTimestamp)
    {
        if (!IsSaveLoaded || !FileBasedPrefs.CanSave) return;
        _lastPlayed.Note(_inventoryData, _progressSave, _rankingSave, DeviceClock.UtcNow);
        foreach ((string key, BaseSave? section) in Sections())
            if (section is not null) StoreSection(key, section, false);
        FileBasedPrefs.ManualySave(updateTimestamp);
        foreach ((_, BaseSave? section) in Sections())
            if (section is not null) section.m_isDirty = false;
        if (FileBasedPrefs.UnwrittenSince is null) _dirtySince = null;
    }

    /// <summary>Stores every section in the save's model, in memory only, so that a copy taken of the model (a copy kept aside, the
    /// grants carried from it) is the save as it stands, the last second's changes with it; the next write takes them to disk.</summary>
    internal void StoreSections()
    {
        if (!IsSaveLoaded || FileBasedPrefs.LatestData is null) return;
        _lastPlayed.Note(_inventoryData, _progressSave, _rankingSave, DeviceClock.UtcNow);
        foreach ((string key, BaseSave? section) in Sections())
            if (section is not null) StoreSection(key, section, false);
    }

    /// <summary>The full save of a change a player made: true when the disk holds it. A write the disk refuses is
    /// not thrown: the saving banner says so and the saving indicator writes it once the disk allows.</summary>
    public bool TrySaveData(bool updateTimestamp)
    {
        if (!IsSaveLoaded || !FileBasedPrefs.CanSave) return false;
        try
        {
            SaveData(updateTimestamp);
            return true;
        }
        catch (SaveWriteException)
        {
            return false;
        }
    }

    /// <summary>The dirty-only save: changed sections stored one by one, then one debounced file write. Returns at once.</summary>
    internal void SaveData(float savingIntervall)
    {
        if (!IsSaveLoaded || !FileBasedPrefs.CanSave) return;
        StartRoutine(SaveDirtySections(savingIntervall));
    }

    IEnumerator Autosave()
    {
        while (true)
        {
            yield return new WaitForSecondsRealtime(1f);
            SaveData(1.0f);
        }
    }

    IEnumerator SaveDirtySections(float savingIntervall)
    {
        int generation = _saveGeneration;
        float pause = (int)(savingIntervall * 1000f / 12f) / 1000f;
        bool writeNeeded = false;
        if (_inventoryData is { m_isDirty: true } || _progressSave is { m_isDirty: true } || _rankingSave is { m_isDirty: true })
            _lastPlayed.Note(_inventoryData, _progressSave, _rankingSave, DeviceClock.UtcNow);
        // The sections are read as the walk reaches them, so one replaced during a pause is the one stored.
        foreach ((string key, BaseSave? section) in Sections())
        {
            if (section is null || !section.m_isDirty) continue;
            section.m_isDirty = false;
            writeNeeded = true;
            if (!TryStoreDirty(key, section)) yield break;
            yield return new WaitForSecondsRealtime(pause);
            if (_saveGeneration != generation) yield break;
        }
        if (!writeNeeded) yield break;
        try
        {
            if (_savingIndicator.Value is { } indicator) indicator.StartSaving();
            else FileBasedPrefs.ManualySave(true);
        }
        catch (SaveWriteException) { }
        catch (Exception e)
        {
            Log.Exception(e, "Autosave");
        }
    }

    // The flag is cleared before serialising so that a change during the pause is picked up by the
    // next run; when storing fails the section is marked again, so the change is not lost.
    bool TryStoreDirty(string key, BaseSave section)
    {
        try
        {
            StoreSection(key, section, false);
            return true;
        }
        catch (Exception e)
        {
            section.m_isDirty = true;
            Log.Exception(e, "Autosave of section " + key);
            return false;
        }
    }

    /// <summary>Suspends (true) or resumes (false) saving; resuming saves everything at once.</summary>
    public void DisableSave(bool state)
    {
        FileBasedPrefs.CanSave = !state;
        if (FileBasedPrefs.CanSave) TrySaveData(true);
    }
}
