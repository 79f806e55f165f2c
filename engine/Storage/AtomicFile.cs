using System.Runtime.InteropServices;
using System.Text;

namespace Bastionfray.Engine.Storage;

/// <summary>
/// Whole-file writes that never leave a torn file and never write through a link: the bytes go
/// to a freshly created "&lt;path&gt;.tmp" (an old entry under that name is removed first, never
/// followed), flushed to disk, and renamed over the target in one step. When a backup is asked
/// for, the old content is copied to the backup first, so at every moment the target holds either
/// its old or its new content and the backup holds a complete earlier version.
/// </summary>
public static class AtomicFile
{
    static readonly UTF8Encoding s_utf8 = new(false);
    static readonly int[] s_retryDelaysMs = [15, 30];

    /// <summary>Owner read and write only.</summary>
    public const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    public static void WriteAllText(string path, string text, string? backupPath = null, UnixFileMode? mode = null, IFileRoom? room = null) =>
        WriteAllBytes(path, s_utf8.GetBytes(text), backupPath, mode, room);

    /// <param name="mode">The file's permissions from its creation on (ignored on Windows).</param>
    /// <param name="room">Where the temporary files take their blocks from, when they can (a disk without room):
    /// each is a held file written over in place, so its room is never free for another program to take.</param>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes, string? backupPath = null, UnixFileMode? mode = null, IFileRoom? room = null)
    {
        string full = FullPathInItsFolder(path);
        string tmp = full + ".tmp";
        try
        {
            WriteFresh(tmp, bytes, mode, room);
            if (backupPath is not null && RegularFile.KindOf(full) == FileKind.Regular) CopyAside(full, Path.GetFullPath(backupPath), mode, room);
            Rename(tmp, full);
        }
        catch
        {
            TryDelete(tmp);
            throw;
        }
    }

    /// <summary>
    /// Writes a file that must not replace one made meanwhile by another process: the bytes go to a
    /// temporary file of this call's own and are moved to <paramref name="path"/> only if nothing stands
    /// there yet. Returns false, and leaves the other file as it is, when something does.
    /// </summary>
    public static bool TryWriteNew(string path, ReadOnlySpan<byte> bytes, UnixFileMode? mode = null)
    {
        string full = FullPathInItsFolder(path);
        string tmp = $"{full}.{Guid.NewGuid():N}.tmp";
        try
        {
            WriteFresh(tmp, bytes, mode, null);
            return MoveIfAbsent(tmp, full);
        }
        finally
        {
            TryDelete(tmp);
        }
    }

    // The full path, with its folder made if it is missing.
    static string FullPathInItsFolder(string path)
    {
        string full = Path.GetFullPath(path);
        string? dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        return full;
    }

    // The bytes in a freshly created file, or over a held one cut to their length, flushed to disk.
    static void WriteFresh(string path, ReadOnlySpan<byte> bytes, UnixFileMode? mode, IFileRoom? room)
    {
        using FileStream stream = CreateFresh(path, mode, room, bytes.Length);
        stream.Write(bytes);
        stream.SetLength(bytes.Length);
        stream.Flush(flushToDisk: true);
    }

    // The check and the move are one step: link(2) fails when the name exists, where the managed
    // move without overwrite checks first and renames after, so two writers can both "win".
    static bool MoveIfAbsent(string from, string to)
    {
        if (OperatingSystem.IsWindows())
        {
            try
            {
#pragma warning disable RS0030 // MoveFileEx without replace is one step on Windows
                File.Move(from, to, overwrite: false);
#pragma warning restore RS0030
                return true;
            }
            catch (IOException) when (File.Exists(to))
            {
                return false;
            }
        }
        if (link(from, to) == 0) return true;
        int errno = Marshal.GetLastPInvokeError();
        if (errno == EEXIST) return false;
        throw new IOException($"'{Path.GetFileName(to)}' could not be written (error {errno}).");
    }

    const int EEXIST = 17;

    [DllImport("libc", SetLastError = true)]
    static extern int link([MarshalAs(UnmanagedType.LPUTF8Str)] string oldPath, [MarshalAs(UnmanagedType.LPUTF8Str)] string newPath);

    // The old content reaches the backup name complete, through a temporary copy of its own.
    static void CopyAside(string source, string backup, UnixFileMode? mode, IFileRoom? room)
    {
        string tmp = backup + ".tmp";
        try
        {
            using (var from = new FileStream(source, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete))
            using (FileStream to = CreateFresh(tmp, mode, room, from.Length))
            {
                from.CopyTo(to);
                to.SetLength(to.Position);
                to.Flush(flushToDisk: true);
            }
            Rename(tmp, backup);
        }
        catch
        {
            TryDelete(tmp);
            throw;
        }
    }

    /// <summary>Creates <paramref name="path"/> new: whatever stands under that name (a file or a link) is
    /// removed first, and the create fails rather than open anything that appears meanwhile. A held file of
    /// <paramref name="room"/> large enough for <paramref name="bytes"/> is taken instead, when there is one.</summary>
    static FileStream CreateFresh(string path, UnixFileMode? mode, IFileRoom? room, long bytes)
    {
        if (room?.MoveTo(path, bytes) == true)
        {
            FileStream held = RegularFile.OpenNoFollow(path, FileAccess.Write, create: false);
            if (mode is { } heldMode && !OperatingSystem.IsWindows()) File.SetUnixFileMode(held.SafeFileHandle, heldMode);
            return held;
        }
        FileKind kind = RegularFile.KindOf(path);
        if (kind == FileKind.Directory) throw new IOException($"'{Path.GetFileName(path)}' is a folder.");
        if (kind != FileKind.Missing) File.Delete(path);
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (mode is { } m && !OperatingSystem.IsWindows()) options.UnixCreateMode = m;
        return new FileStream(path, options);
    }

    static void Rename(string from, string to)
    {
        for (int attempt = 0; ; attempt++)
        {
            try
            {
#pragma warning disable RS0030 // the atomic writer's own swap
                File.Move(from, to, overwrite: true);
#pragma warning restore RS0030
                return;
            }
            catch (IOException) when (attempt < s_retryDelaysMs.Length && OperatingSystem.IsWindows())
            {
                Thread.Sleep(s_retryDelaysMs[attempt]);
            }
        }
    }

    static void TryDelete(string path)
    {
        try
        {
            if (RegularFile.KindOf(path) == FileKind.Regular) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>Reads a regular file others may be writing (shared read-write), as UTF-8 text, up to <paramref name="maxBytes"/>.</summary>
    public static string ReadAllText(string path, long maxBytes = 16 << 20) => RegularFile.ReadAllText(path, maxBytes);

    public static byte[] ReadAllBytes(string path, long maxBytes = 16 << 20) => RegularFile.ReadAllBytes(path, maxBytes);
}
