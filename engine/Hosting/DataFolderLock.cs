namespace Bastionfray.Engine;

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

    readonly FileStream m_Stream;

    DataFolderLock(string path, FileStream stream)
    {
        Path = path;
        m_Stream = stream;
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
        try
        {
            var stream = new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            return new DataFolderLock(full, stream);
        }
        catch (IOException e) when (HeldElsewhere(e))
        {
            throw new HostStartException($"The data folder {full} is in use by another running game: quit that one first, or pass another --data-dir.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new HostStartException($"The data folder {full} cannot be written: {Reason(e)}");
        }
    }

    static string Reason(Exception e) => e is UnauthorizedAccessException ? "permission denied." : e.Message;

    public void Dispose() => m_Stream.Dispose();
}
