using System.Globalization;
using Bastionfray.Engine.Hosting;
using Bastionfray.Engine.Storage;
using Bastionfray.Engine.Timing;
using Bastionfray.Game.Meta.Startup.Saving;

namespace Bastionfray.Game.Meta.Startup;

// Saving before the app pauses or quits, and holding a quit while the disk refuses what it would save.
public sealed partial class GameDataManager
{
    // The card a quit shows while the disk refuses what it would save.
    public const string UnsavedAtQuitName = "UnsavedAtQuit", UnsavedAtQuitTitle = "Progress not saved";
    public const string UnsavedAtQuitMessage =
        "Your latest progress could not be written to the disk. Free some room on the disk or make the game's folder writable: the game then saves it and closes. Close quits without it.";

    bool _quitHeld;
    double _heldQuitRetryAt;

    protected override void OnApplicationPause(bool paused)
    {
        if (paused) SaveBeforeLeaving(false);
    }

    protected override void OnApplicationQuit() => SaveBeforeLeaving(true);

    void SaveBeforeLeaving(bool quitting)
    {
        if (!ReferenceEquals(_registered.Value, this)) return;
        double? unsavedSince = UnsavedSince;
        // Tried whatever the back-off says: it is the last chance of this run.
        try { SaveData(true); }
        catch (SaveWriteException e)
        {
            if (quitting && unsavedSince is { } since) Log.Error(UnsavedAtQuit(e, Time.RealtimeSinceStartupAsDouble - since));
        }
        catch (Exception e) { Log.Exception(e, "Save before leaving"); }
    }

    /// <summary>
    /// The window's last word on a quit whose save the disk refuses: the card says so in the player's language and the
    /// game goes on until a write goes through (then it quits) or the player closes it. False, for the quit to go on,
    /// when everything is saved or there is no window to say it in.
    /// </summary>
    internal bool HoldQuitWhileUnsaved()
    {
        if (!ReferenceEquals(_registered.Value, this) || UnsavedSince is null) return false;
        try
        {
            SaveData(true);
            return false;
        }
        catch (SaveWriteException) { }
        catch (Exception e)
        {
            Log.Exception(e, "Save before quitting");
            return false;
        }
        _quitHeld = _stopPrompt.Value?.Show(UnsavedAtQuitName, UnsavedAtQuitTitle, UnsavedAtQuitMessage) == true;
        return _quitHeld;
    }

    // The player waits on the card: tried every second, not on the saving banner's back-off.
    void RetryHeldQuit()
    {
        if (UnsavedSince is not null)
        {
            if (Time.RealtimeSinceStartupAsDouble < _heldQuitRetryAt) return;
            _heldQuitRetryAt = Time.RealtimeSinceStartupAsDouble + 1;
            try { SaveData(true); }
            catch (SaveWriteException) { return; }
            catch (Exception e)
            {
                Log.Exception(e, "Save before quitting");
                return;
            }
        }
        _quitHeld = false;
        Log.Info("The progress the quit waited for is saved; quitting.");
        Application.Quit();
    }

    /// <summary>The quit's one line about results the disk never took, with how far back they go.</summary>
    public static string UnsavedAtQuit(SaveWriteException e, double unsavedSeconds) => string.Create(CultureInfo.InvariantCulture,
        $"The last results could not be saved before quitting ({e.Message}): what changed in the last {Math.Max(1, (int)Math.Ceiling(unsavedSeconds))} s is not on this device.");
}
