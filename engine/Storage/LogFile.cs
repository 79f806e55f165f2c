using System.Text;

namespace Bastionfray.Engine.Storage;

/// <summary>
/// The file copy of a log, written through line by line: a line goes in whole or not at all. A line the
/// disk refuses (full, say) is cut back off the file, and the lines after it are counted, not written,
/// until one goes in again.
/// </summary>
internal sealed class LogFile(FileStream stream) : IDisposable
{
    /// <summary>Lines the file lacks since it last refused one; 0 while it takes every line.</summary>
    public int Missing { get; private set; }

    /// <summary>Why the file refused the first of the missing lines.</summary>
    public string? Why { get; private set; }

    public static LogFile Create(string path)
    {
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.ReadWrite, BufferSize = 0 };
        // The log names the player's account fingerprints and folders: the player's alone, as the data folder is.
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = AtomicFile.OwnerOnly;
        return new LogFile(new FileStream(path, options));
    }

    /// <summary>Appends <paramref name="line"/>; false when the disk refused it, the file left as it was.</summary>
    public bool TryAppend(string line)
    {
        long before = stream.Position;
        try
        {
            stream.Write(Encoding.UTF8.GetBytes(line + Environment.NewLine));
            return true;
        }
        catch (IOException e)
        {
            // Part of the line may have gone in: the file ends with the last whole line.
            try
            {
                stream.SetLength(before);
                stream.Position = before;
            }
            catch (IOException) { }
            if (Missing == 0) Why = e.Message;
            return false;
        }
    }

    public void CountMissing() => Missing++;

    public void Resumed() => (Missing, Why) = (0, null);

    public void Dispose()
    {
        try { stream.Dispose(); }
        catch (IOException) { }
    }
}
