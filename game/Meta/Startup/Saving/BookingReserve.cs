using Bastionfray.Engine.Core;
using Bastionfray.Engine.Hosting;
using Bastionfray.Engine.Storage;
using Bastionfray.Engine.Timing;

namespace Bastionfray.Game.Meta.Startup.Saving;

/// <summary>
/// The room a match decided on a full disk needs, held in the data folder as files whose blocks the disk has given:
/// one for each file such a match writes (the save's new copy and its backup's, the match's record, and its first
/// turn's record). A write on a disk without room takes its file whole and writes over it in place, so no other
/// program can take that room between the reserve giving it up and the write. The files are made again once the
/// disk has room for them beside what the save's writes need.
/// </summary>
public sealed class BookingReserve : Behaviour
{
    public const string FileName = "booking.reserve";

    /// <summary>The least the reserve holds; a larger save makes it four times the save, as the save's write needs
    /// twice the save (its new copy and its backup's) and the match's records and log lines a little more.</summary>
    public const long MinimumBytes = 1 << 20;

    /// <summary>What each of the match's records takes of the reserve.</summary>
    public const long SpareBytes = 64 << 10;

    const double RetrySeconds = 60;

    [Needs] readonly ServiceRef<GameDataManager> _gameData = default;

    bool _held;
    bool _short;
    bool _saidNoRoom;
    long _lacking;
    double _tryAt;

    static string Folder => Application.PersistentDataPath;

    /// <summary>The reserve's files in the data folder: the save's new copy (under the name an older reserve of one
    /// file had, which counts for it), the backup's, the decided match's record and the first turn's.</summary>
    public static readonly IReadOnlyList<string> FileNames = [FileName, FileName + ".backup", FileName + ".record", FileName + ".turn"];

    public string Path => System.IO.Path.Combine(Folder, FileName);
    string BackupPath => System.IO.Path.Combine(Folder, FileNames[1]);
    string RecordPath => System.IO.Path.Combine(Folder, FileNames[2]);
    string TurnPath => System.IO.Path.Combine(Folder, FileNames[3]);

    /// <summary>Every file of the reserve.</summary>
    public IReadOnlyList<string> Paths => [Path, BackupPath, RecordPath, TurnPath];

    /// <summary>A decided match's room is in place, whole or short of what a first turn took.</summary>
    public bool IsHeld => _held;

    // Tried once the save is loaded, and while there is none or it is short, at most once a minute while the save's writes go through.
    protected override void Update()
    {
        if ((_held && !_short) || Time.RealtimeSinceStartupAsDouble < _tryAt || _gameData.Value is not { CanSaveState: true } || SaveWriteFailures.IsFailing) return;
        _tryAt = Time.RealtimeSinceStartupAsDouble + RetrySeconds;
        Make();
    }

    // Each file and the room it holds for a save of this size.
    (string Path, long Bytes)[] Pieces(long save, out long total)
    {
        total = Math.Max(MinimumBytes, 4 * save);
        long copy = (total - 2 * SpareBytes) / 2;
        return [(Path, copy), (BackupPath, copy), (RecordPath, SpareBytes), (TurnPath, SpareBytes)];
    }

    /// <summary>Makes each file of the reserve that is missing or holds less room than the save now needs (a file of
    /// holes holds none), if the disk has room for it beside the save's own writes; whether the reserve is whole.</summary>
    public bool Make()
    {
        long save = SaveBytes();
        (string Path, long Bytes)[] pieces = Pieces(save, out long total);
        try
        {
            long missing = 0, reclaimed = 0;
            foreach ((string path, long bytes) in pieces)
            {
                long held = PreallocatedFiles.HeldBytes(path);
                // A short file is made anew, and an older reserve larger than its part gives the rest to the others.
                if (held < bytes) (missing, reclaimed) = (missing + bytes, reclaimed + held);
                else reclaimed += held - bytes;
            }
            if (missing == 0)
            {
                _short = false;
                return _held = true;
            }
            long free = new DriveInfo(Folder).AvailableFreeSpace;
            if (free + reclaimed < missing + 4 * save) return NoRoom($"{free / 1024} KiB are free", missing + 4 * save - free - reclaimed);
            foreach ((string path, long bytes) in pieces)
            {
                long held = PreallocatedFiles.HeldBytes(path);
                if (held > bytes) Shrink(path, bytes);
                else if (held < bytes)
                {
                    if (RegularFile.KindOf(path) == FileKind.Regular) File.Delete(path);
                    PreallocatedFiles.Create(path, bytes, AtomicFile.OwnerOnly);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return NoRoom(e.Message, SaveWriteFailures.NoRoomLeft(e) ? total + 4 * save : 0);
        }
        Log.Info($"A reserve of {total / 1024} KiB is kept in the data folder for a match decided on a full disk.");
        _saidNoRoom = false;
        _short = false;
        _lacking = 0;
        return _held = true;
    }

    static void Shrink(string path, long bytes)
    {
        using FileStream file = RegularFile.OpenNoFollow(path, FileAccess.Write, create: false);
        file.SetLength(bytes);
    }

    // A reserve short of its first turn's part still holds a booking's room: it stays, and is made whole once the disk allows.
    bool NoRoom(string why, long lacking)
    {
        if (!_saidNoRoom) Log.Warning($"The data folder holds no reserve for a match decided on a full disk ({why}); it is made once the disk has room.");
        _saidNoRoom = true;
        _lacking = lacking;
        _held = HoldsABookingsRoom(SaveBytes());
        _short = _held;
        return false;
    }

    // The save's two copies and the decided match's record; the first turn's part may be spent.
    bool HoldsABookingsRoom(long save) => Pieces(save, out _).Where(p => p.Path != TurnPath).All(p => PreallocatedFiles.HeldBytes(p.Path) >= p.Bytes);

    /// <summary>
    /// Whether a match may start: a reserve is in place for its booking, or made now. False only when the disk has
    /// no room for one, with <paramref name="toFree"/> the bytes the disk lacks; a folder that refuses writes for
    /// another reason does not hold a match back (the saving banner tells of it).
    /// </summary>
    public bool HasRoomForAMatch(out long toFree)
    {
        toFree = 0;
        if (_held && HoldsABookingsRoom(SaveBytes())) return true;
        if (Make()) return true;
        toFree = _lacking;
        return _held || _lacking == 0;
    }

    /// <summary>Runs the save's write of a decided match on a disk without room, its files written over the reserve's
    /// own; whether it went through.</summary>
    public bool WriteBooking(Func<bool> write)
    {
        Log.Info("The disk is full: the decided match is written into the reserve's room.");
        bool written = FileBasedPrefs.WriteInRoom(new PreallocatedFiles(Path, BackupPath), write);
        Spent();
        return written;
    }

    /// <summary>The room a match's record takes on a disk without room: the decided match's part of the reserve, or the
    /// first turn's (the match's booking keeps the rest); none once it is spent.</summary>
    public IFileRoom? RoomForTheRecord(bool decided)
    {
        string path = decided ? RecordPath : TurnPath;
        if (PreallocatedFiles.HeldBytes(path) <= 0) return null;
        Log.Info(decided
            ? "The disk is full: the decided match's record is written into the reserve's room."
            : $"The disk is full: the match's first turn is written into {SpareBytes / 1024} KiB of the reserve; the rest stays for its booking.");
        if (decided) Spent();
        else
        {
            _short = true;
            _tryAt = Time.RealtimeSinceStartupAsDouble + RetrySeconds;
        }
        return new PreallocatedFiles(path);
    }

    // The reserve is made again once the disk has room, not sooner than a minute from now.
    void Spent()
    {
        _held = _short = false;
        _tryAt = Time.RealtimeSinceStartupAsDouble + RetrySeconds;
    }

    static long SaveBytes()
    {
        string save = FileBasedPrefs.GetSaveFilePath();
        return RegularFile.KindOf(save) == FileKind.Regular ? new FileInfo(save).Length : 0;
    }
}
