using Bastionfray.Engine.Core;
using Bastionfray.Engine.Hosting;
using Bastionfray.Engine.Storage;
using Bastionfray.Engine.Timing;

namespace Bastionfray.Game.Meta.Startup.Saving;

/// <summary>
/// The room a match decided on a full disk needs: a file of zeros in the data folder, given up just before the
/// match's outcome and booking are written when the disk has no room left for them, and made again once the disk
/// has room for it beside what the save's writes need. A match's first turn on a disk without room takes a small
/// part of it, so that the next start knows the match was played; the rest stays for the match's booking.
/// </summary>
public sealed class BookingReserve : Behaviour
{
    public const string FileName = "booking.reserve";

    /// <summary>The least the reserve holds; a larger save makes it four times the save, as the save's write needs
    /// twice the save (its new copy and its backup's) and the match's checkpoint and log lines a little more.</summary>
    public const long MinimumBytes = 1 << 20;

    /// <summary>The least a first turn's record takes of the reserve: the record, its temporary copy and the log
    /// lines written meanwhile.</summary>
    public const long SpareBytes = 64 << 10;

    const double RetrySeconds = 60;

    [Needs] readonly ServiceRef<GameDataManager> _gameData = default;

    bool _held;
    bool _short;
    bool _saidNoRoom;
    long _lacking;
    double _tryAt;

    public string Path => System.IO.Path.Combine(Application.PersistentDataPath, FileName);

    /// <summary>A reserve is in place, whole or short of what a first turn took.</summary>
    public bool IsHeld => _held;

    // Tried once the save is loaded, and while there is none or it is short, at most once a minute while the save's writes go through.
    protected override void Update()
    {
        if ((_held && !_short) || Time.RealtimeSinceStartupAsDouble < _tryAt || _gameData.Value is not { CanSaveState: true } || SaveWriteFailures.IsFailing) return;
        _tryAt = Time.RealtimeSinceStartupAsDouble + RetrySeconds;
        Make();
    }

    /// <summary>Makes the reserve when it is missing or smaller than the save now needs, if the disk has room for it
    /// beside the save's own writes; whether it is in place at its full size.</summary>
    public bool Make()
    {
        long save = SaveBytes(), size = Math.Max(MinimumBytes, 4 * save);
        try
        {
            if (RegularFile.KindOf(Path) == FileKind.Regular && new FileInfo(Path).Length >= size)
            {
                _short = false;
                return _held = true;
            }
            long free = new DriveInfo(Application.PersistentDataPath).AvailableFreeSpace;
            if (free < size + 4 * save) return NoRoom($"{free / 1024} KiB are free", size + 4 * save - free);
            AtomicFile.WriteAllBytes(Path, new byte[size], mode: AtomicFile.OwnerOnly);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return NoRoom(e.Message, SaveWriteFailures.NoRoomLeft(e) ? size + 4 * save : 0);
        }
        Log.Info($"A reserve of {size / 1024} KiB is kept in the data folder for a match decided on a full disk.");
        _saidNoRoom = false;
        _short = false;
        _lacking = 0;
        return _held = true;
    }

    // A reserve short of its size still holds a booking's room: it stays, and is made whole once the disk allows.
    bool NoRoom(string why, long lacking)
    {
        if (!_saidNoRoom) Log.Warning($"The data folder holds no reserve for a match decided on a full disk ({why}); it is made once the disk has room.");
        _saidNoRoom = true;
        _lacking = lacking;
        _held = _short = RegularFile.KindOf(Path) == FileKind.Regular;
        return false;
    }

    /// <summary>
    /// Whether a match may start: a reserve is in place for its booking, or made now. False only when the disk has
    /// no room for one, with <paramref name="toFree"/> the bytes the disk lacks; a folder that refuses writes for
    /// another reason does not hold a match back (the saving banner tells of it).
    /// </summary>
    public bool HasRoomForAMatch(out long toFree)
    {
        toFree = 0;
        if (_held && RegularFile.KindOf(Path) == FileKind.Regular) return true;
        if (Make()) return true;
        toFree = _lacking;
        return _held || _lacking == 0;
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
        _held = _short = false;
        _tryAt = Time.RealtimeSinceStartupAsDouble + RetrySeconds;
        return true;
    }

    /// <summary>Gives up as much of the reserve as a small record of <paramref name="bytes"/> needs on a disk without
    /// room (a match's first turn), keeping the rest for the match's booking; true when that freed room.</summary>
    public bool Spare(long bytes)
    {
        if (RegularFile.KindOf(Path) != FileKind.Regular) return false;
        long spared = Math.Max(SpareBytes, 2 * bytes), left;
        try
        {
            using FileStream file = RegularFile.OpenNoFollow(Path, FileAccess.Write, create: false);
            left = Math.Max(0, file.Length - spared);
            file.SetLength(left);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("The reserve could not spare room for the match's first turn: " + e.Message);
            return false;
        }
        Log.Info($"The disk is full: {spared / 1024} KiB of the reserve are given up for the match's first turn; {left / 1024} KiB stay for its booking.");
        _short = true;
        _tryAt = Time.RealtimeSinceStartupAsDouble + RetrySeconds;
        return true;
    }

    static long SaveBytes()
    {
        string save = FileBasedPrefs.GetSaveFilePath();
        return RegularFile.KindOf(save) == FileKind.Regular ? new FileInfo(save).Length : 0;
    }
}
