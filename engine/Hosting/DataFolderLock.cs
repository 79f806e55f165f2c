using Bastionfray.Engine.Storage;

namespace Bastionfray.Engine.Hosting;

/// <summary>
/// The data folder, checked and held by this process alone: an OS lock on a file inside it stays
/// taken for the life of the process and the kernel drops it on any exit, a crash included, so a
/// lock file left behind by a killed game never blocks a start.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "instance.lock";

    // How .NET reports a lock held by another process: a sharing violation on Windows, the errno
    // of a lock that would block (EWOULDBLOCK) elsewhere.
    static bool HeldElsewhere(IOException e) =>
        e.HResult == unchecked((int)0x80070020) || e.HResult == (OperatingSystem.IsLinux() ? 11 : 35);

    readonly FileStream _stream;

    DataFolderLock(string path, FileStream stream)
    {
        Path = path;
        _stream = stream;
    }

    /// <summary>The full path of the folder.</summary>
    public string Path { get; }

    /// <summary>Checks and locks <paramref name="folder"/>, creating it when missing; nothing else in it is touched.</summary>
    /// <exception cref="HostStartException">The folder cannot be used; the message names it and says why.</exception>
    public static DataFolderLock Acquire(string folder)
    {
        if (string.IsNullOrWhiteSpace(folder))
            throw new HostStartException("The data folder is empty: pass --data-dir a folder path.");
        string full;
        try { full = System.IO.Path.GetFullPath(folder); }
        catch (ArgumentException e) { throw new HostStartException($"The data folder '{folder}' is not a valid path: {e.Message}"); }

        if (File.Exists(full))
            throw new HostStartException($"The data folder {full} cannot be used: it is a file.");
        if (!Directory.Exists(full))
        {
            for (string? up = System.IO.Path.GetDirectoryName(full); up is not null; up = System.IO.Path.GetDirectoryName(up))
            {
                if (Directory.Exists(up)) break;
                if (File.Exists(up)) throw new HostStartException($"The data folder {full} could not be created: {up} is a file.");
            }
            try { Directory.CreateDirectory(full); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new HostStartException($"The data folder {full} could not be created: {Reason(e)}");
            }
        }

        string lockPath = System.IO.Path.Combine(full, FileName);
        FileKind kind = RegularFile.KindOf(lockPath);
        if (kind is not (FileKind.Regular or FileKind.Missing))
            throw new HostStartException($"The data folder {full} cannot be used: its {FileName} is {RegularFile.Describe(kind)}, not a file; remove it.");
        try
        {
            if (!RegularFile.OpensWithoutFollowing)
                return new DataFolderLock(full, new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
            FileStream stream = RegularFile.OpenNoFollow(lockPath, FileAccess.ReadWrite, create: true);
            if (!TryLock(stream, out int errno))
            {
                stream.Dispose();
                if (errno == EWOULDBLOCK) throw InUse(full);
                throw new IOException($"{FileName} could not be locked: {System.Runtime.InteropServices.Marshal.GetPInvokeErrorMessage(errno)}.");
            }
            return new DataFolderLock(full, stream);
        }
        catch (IOException e) when (HeldElsewhere(e))
        {
            throw InUse(full);
        }
        catch (UnauthorizedAccessException) when (kind == FileKind.Regular && !OperatingSystem.IsWindows())
        {
            // Left behind by a copy, or by a run as another user.
            bool readOnly = (File.GetUnixFileMode(lockPath) & UnixFileMode.UserWrite) == 0;
            throw new HostStartException($"The data folder {full} cannot be used: its {FileName} {(readOnly ? "is read-only" : "may not be written by this user")}; remove it.");
        }
        catch (IOException) when (RegularFile.KindOf(lockPath) is var now and not (FileKind.Regular or FileKind.Missing))
        {
            // Swapped in between the check and the open.
            throw new HostStartException($"The data folder {full} cannot be used: its {FileName} is {RegularFile.Describe(now)}, not a file; remove it.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new HostStartException($"The data folder {full} cannot be written: {Reason(e)}");
        }
    }

    static HostStartException InUse(string full) =>
        new($"The data folder {full} is in use by another running game: quit that one first, or pass another --data-dir.");

    const int EWOULDBLOCK = 11, LOCK_EX = 2, LOCK_NB = 4;

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "flock", SetLastError = true)]
    static extern int flock(int fd, int operation);

    // The same whole-file OS lock .NET takes for an unshared open, so older and newer games exclude each other.
    static bool TryLock(FileStream stream, out int errno)
    {
        errno = 0;
        if (flock((int)stream.SafeFileHandle.DangerousGetHandle(), LOCK_EX | LOCK_NB) == 0) return true;
        errno = System.Runtime.InteropServices.Marshal.GetLastPInvokeError();
        return false;
    }

    static string Reason(Exception e) => e is UnauthorizedAccessException ? "permission denied." : e.Message;

    public void Dispose() => _stream.Dispose();
}
