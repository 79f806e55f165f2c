using Bastionfray.Engine.Core;
using Bastionfray.Engine.Hosting;
using Bastionfray.Engine.Storage;
using Bastionfray.Engine.Timing;

namespace Bastionfray.Game.Meta.Startup.Saving;

/// <summary>
/// The room a match decided on a full disk needs: a file of zeros in the data folder, given up just before the
/// match's outcome and booking are written when the disk has no room left for them, and made again once the disk
/// has room for it beside what the save's writes need.
/// </summary>
public sealed class BookingReserve : Behaviour
{
    public const string FileName = "booking.reserve";

    /// <summary>The least the reserve holds; a larger save makes it four times the save, as the save's write needs
    /// twice the save (its new copy and its backup's) and the match's checkpoint and log lines a little more.</summary>
    public const long MinimumBytes = 1 << 20;

    const double RetrySeconds = 60;

    [Needs] readonly ServiceRef<GameDataManager> _gameData = default;

    bool _held;
    bool _saidNoRoom;
    double _tryAt;

    public string Path => System.IO.Path.Combine(Application.PersistentDataPath, FileName);

    /// <summary>The reserve is in place.</summary>
    public bool IsHeld => _held;

    // Tried once the save is loaded, and while there is none, at most once a minute while the save's writes go through.
    protected override void Update()
    {
        if (_held || Time.RealtimeSinceStartupAsDouble < _tryAt || _gameData.Value is not { CanSaveState: true } || SaveWriteFailures.IsFailing) return;
        _tryAt = Time.RealtimeSinceStartupAsDouble + RetrySeconds;
        Make();
    }

    /// <summary>Makes the reserve when it is missing or smaller than the save now needs, if the disk has room for it
    /// beside the save's own writes; whether it is in place.</summary>
    public bool Make()
    {
        long save = SaveBytes(), size = Math.Max(MinimumBytes, 4 * save);
        try
        {
            if (RegularFile.KindOf(Path) == FileKind.Regular && new FileInfo(Path).Length >= size) return _held = true;
            long free = new DriveInfo(Application.PersistentDataPath).AvailableFreeSpace;
            if (free < size + 4 * save) return NoRoom($"{free / 1024} KiB are free");
            AtomicFile.WriteAllBytes(Path, new byte[size], mode: AtomicFile.OwnerOnly);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return NoRoom(e.Message);
        }
        Log.Info($"A reserve of {size / 1024} KiB is kept in the data folder for a match decided on a full disk.");
        _saidNoRoom = false;
        return _held = true;
    }

    bool NoRoom(string why)
    {
        if (!_saidNoRoom) Log.Warning($"The data folder holds no reserve for a match decided on a full disk ({why}); it is made once the disk has room.");
        _saidNoRoom = true;
        return _held = false;
    }

    /// <summary>Gives the reserve up for a decided match's write on a disk without room; true when that freed room.</summary>
    public bool Release()
    {
        if (RegularFile.KindOf(Path) != FileKind.Regular) return _held = false;
        try
        {
            long size = new FileInfo(Path).Length;
            File.Delete(Path);
            Log.Info($"The disk is full: the reserve of {size / 1024} KiB is given up for the decided match.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("The reserve for a decided match could not be given up: " + e.Message);
            return false;
        }
        _held = false;
        _tryAt = Time.RealtimeSinceStartupAsDouble + RetrySeconds;
        return true;
    }

    static long SaveBytes()
    {
        string save = FileBasedPrefs.GetSaveFilePath();
        return RegularFile.KindOf(save) == FileKind.Regular ? new FileInfo(save).Length : 0;
    }
}
