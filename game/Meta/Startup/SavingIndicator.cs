using Bastionfray.Engine.Core;
using Bastionfray.Engine.Storage;
using Bastionfray.Engine.Timing;
using Bastionfray.Game.Core.Localization;
using Bastionfray.Game.Meta.Startup.Saving;

namespace Bastionfray.Game.Meta.Startup;

/// <summary>
/// Turns a burst of write requests into one file write: every request restarts a quiet period,
/// and the file is written once more than <see cref="m_minSavingTime"/> seconds (unscaled) pass
/// without a new one. The quiet period is capped: once the oldest change not yet on disk is
/// <see cref="m_maxSavingTime"/> old, everything is saved at once, however often requests come.
/// While writes fail the indicator shows the reason, and retries wait out a growing back-off.
/// </summary>
public sealed class SavingIndicator : Behaviour
{
    [Needs] readonly ServiceRef<GameDataManager> _gameDataManager = default;
    [Needs] readonly ServiceRef<SavingIndicator> _recorded = default;

    bool _isInSaving = true;
    public float m_minSavingTime = 1.0f;

    /// <summary>Longest time (unscaled seconds) a change may wait before it reaches the disk.</summary>
    public float m_maxSavingTime = 2.0f;
    float _savingCounter;

    /// <summary>The recorded instance; when none, the first one found in the scene.</summary>
    public static SavingIndicator? Instance
    {
        get
        {
            ServiceRegistry services = World.Current.Services;
            if (services.Get<SavingIndicator>() is { IsAlive: true } recorded) return recorded;
            SavingIndicator? found = SceneObject.FindFirstObjectByType<SavingIndicator>();
            services.Set(found);
            return found;
        }
    }

    /// <summary>A write has been requested and not done yet.</summary>
    public bool IsWritePending => !_isInSaving;

    public const string DiskFullTerm = "SaveWriteDiskFull", RefusedTerm = "SaveWriteRefused";

    /// <summary>The notice shown while writes of the save fail, or null: the progress is kept and saved once the
    /// disk allows. The reason with its paths is for the log only.</summary>
    public string? ErrorText => SaveWriteFailures.IsFailing ? LocaHelper.GetPhrase(SaveWriteFailures.IsDiskFull ? DiskFullTerm : RefusedTerm) : null;

    protected override void Start()
    {
        if (_recorded.Value is { IsAlive: true } other && !ReferenceEquals(other, this))
        {
            Destroy(SceneObject);
            return;
        }
        World.Services.Set(this);
    }

    public void StartSaving()
    {
        if (!IsAlive) return;
        _isInSaving = false;
        _savingCounter = 0f;
    }

    public void StopSaving() => _isInSaving = true;

    protected override void Update()
    {
        float delta = Time.UnscaledDeltaTime;
        _savingCounter += delta;
        GameDataManager? root = _gameDataManager.Value;
        // Capped when waiting one more frame would let the oldest unsaved change pass the limit.
        bool capped = root?.UnsavedSince is { } since && Time.RealtimeSinceStartupAsDouble - since + delta >= m_maxSavingTime;
        bool quiet = !_isInSaving && _savingCounter > m_minSavingTime;
        if (!quiet && !capped) return;
        if (quiet) _savingCounter = 0f;
        if (root is not { CanSaveState: true }) return;
        if (SaveWriteFailures.IsFailing && !SaveWriteFailures.MayRetry) return;
        _savingCounter = 0f;
        _isInSaving = true;
        try
        {
            if (capped) root.SaveData(true);
            else FileBasedPrefs.ManualySave(true);
        }
        catch (Exception e)
        {
            // The sections stay in the store's model (and dirty); the next try writes them.
            _isInSaving = false;
            if (e is not SaveWriteException) Log.Exception(e, "Saving the save file");
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_recorded.Value, this)) World.Services.Set<SavingIndicator>(null);
        try { FileBasedPrefs.ManualySave(true); }
        catch (SaveWriteException) { }
        catch (Exception e) { Log.Exception(e, "Saving the save file"); }
    }
}
