using Bastionfray.Engine.Hosting;
using Bastionfray.Engine.Storage;
using Bastionfray.Engine.Timing;

namespace Bastionfray.Game.CloudSave;

/// <summary>
/// The player brought a kept save back: until the next choice between it and the account's cloud copy
/// it stands against that copy. Kept as a file beside the save, so a quit before that choice keeps it.
/// </summary>
internal sealed class RestoredSaveMark
{
    public const string FileName = "restored-save.mark";

    bool? _set;

    static string MarkPath => Path.Combine(Application.PersistentDataPath, FileName);

    public bool IsSet => _set ??= RegularFile.KindOf(MarkPath) == FileKind.Regular;

    /// <exception cref="IOException">The mark could not be written.</exception>
    public void Set()
    {
        AtomicFile.WriteAllText(MarkPath, DeviceClock.UtcNow.ToString("O", System.Globalization.CultureInfo.InvariantCulture), mode: AtomicFile.OwnerOnly);
        _set = true;
    }

    /// <summary>The choice it was for has been made (or the restore did not happen).</summary>
    public void Clear()
    {
        if (!IsSet) return;
        _set = false;
        try
        {
            File.Delete(MarkPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The next start's choice keeps the local save once more; the cloud copy it replaces is kept.
            Log.Warning("The mark of the restored save could not be removed: " + e.Message);
        }
    }
}
