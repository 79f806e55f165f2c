using static Bastionfray.Game.CloudSave.CloudSaveManager;

namespace Bastionfray.Game.CloudSave;

/// <summary>
/// When the local save goes up: a change waits a short delay so that the changes after it ride
/// along, a checkpoint goes at once, a failed upload is retried after a minute, and the clocks on
/// their own go up after a stretch in the main menu. Times are real seconds since start-up.
/// </summary>
internal sealed class UploadSchedule
{
    float _nextUploadTime;
    float _mainMenuSeconds;
    float _lastSuccessTime = float.NegativeInfinity;
    bool _requested;
    bool _clocksDue;

    /// <summary>The local save has changes the cloud copy lacks.</summary>
    public bool Dirty { get; private set; }

    /// <summary>Counts the changes, so an upload tells whether one came while it ran.</summary>
    public long Revision { get; private set; }

    public bool IsRequested => _requested;

    public float SecondsToUpload(float now) => Math.Max(0f, _nextUploadTime - now);

    public bool IsDue(float now) => Dirty && _requested && now >= _nextUploadTime;

    public bool ClocksDue(bool paused) => _clocksDue || paused || _mainMenuSeconds >= MainMenuSaveIntervalSeconds;

    public bool FocusUploadDue(float now) => now - _lastSuccessTime >= FocusUploadCooldownSeconds;

    /// <summary>A new account's save: nothing is owed to the cloud yet.</summary>
    public void Restart()
    {
        _nextUploadTime = 0f;
        _mainMenuSeconds = 0f;
        Dirty = false;
        _requested = false;
    }

    public void Changed(float now)
    {
        if (!Dirty && !_requested) _nextUploadTime = now + ChangedSaveUploadDelaySeconds;
        Dirty = true;
        _requested = true;
        Revision++;
    }

    public void Checkpoint()
    {
        _nextUploadTime = 0f;
        _mainMenuSeconds = 0f;
        _requested = true;
    }

    /// <summary>The changes are the cloud copy's business no more: it was replaced, or it is not this account's.</summary>
    public void Forget() => Dirty = false;

    /// <summary>Only the clocks moved: they ride along with the next change or checkpoint.</summary>
    public void SkipClocksOnly()
    {
        Dirty = false;
        _requested = false;
    }

    public void Started() => _requested = false;

    public void Deferred() => _requested = true;

    public void Succeeded(float now, bool paused, long uploadedRevision)
    {
        _mainMenuSeconds = 0f;
        _clocksDue = false;
        _lastSuccessTime = now;
        _nextUploadTime = paused ? 0f : now + ChangedSaveUploadDelaySeconds;
        if (Revision == uploadedRevision) Dirty = false;
    }

    public void RetryLater(float now)
    {
        _requested = true;
        _nextUploadTime = now + UploadRetryIntervalSeconds;
    }

    /// <summary>The save was put on the server outside the schedule; the next change waits its delay again.</summary>
    public void Pushed(float now)
    {
        Dirty = false;
        _requested = false;
        _lastSuccessTime = now;
        _mainMenuSeconds = 0f;
        _nextUploadTime = now + ChangedSaveUploadDelaySeconds;
    }

    /// <summary>A frame in the idle main menu; true when the clocks are due for a checkpoint of their own.</summary>
    public bool InMainMenu(float delta, bool uploading)
    {
        _mainMenuSeconds += delta;
        if (_mainMenuSeconds < MainMenuSaveIntervalSeconds || uploading || _requested) return false;
        _clocksDue = true;
        return true;
    }

    public void OutOfMainMenu() => _mainMenuSeconds = 0f;
}
