using System.Runtime.InteropServices;

namespace Bastionfray.Engine.Storage;

/// <summary>Room on a disk held ahead of a write: a file whose blocks are allocated already, handed to a writer under
/// the name it asks for, so the write takes no room that another program could have taken meanwhile.</summary>
public interface IFileRoom
{
    /// <summary>Moves a held file of at least <paramref name="bytes"/> allocated bytes to <paramref name="path"/> (in the
    /// same folder), replacing what stands there; false when none that large is held.</summary>
    bool MoveTo(string path, long bytes);
}

/// <summary>
/// Files made with their blocks allocated on the disk, held as room for later writes: the smallest that fits is
/// handed over whole by a rename, so none of its room is free on the disk between the hand-over and the write.
/// </summary>
public sealed class PreallocatedFiles(params string[] paths) : IFileRoom
{
    readonly string[] _paths = paths;
    readonly Lock _gate = new();

    /// <summary>Makes <paramref name="path"/> anew as <paramref name="bytes"/> bytes whose blocks the disk has given now
    /// (a file of holes would give nothing back when it is needed). It is made under a temporary name and
    /// renamed, so a file cut short by a full disk or a kill never stands under the name.</summary>
    /// <exception cref="IOException">The disk has no room for it, or the write failed.</exception>
    public static void Create(string path, long bytes, UnixFileMode mode)
    {
        string full = Path.GetFullPath(path), tmp = full + ".tmp";
        try
        {
            if (RegularFile.KindOf(tmp) != FileKind.Missing) File.Delete(tmp);
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = mode;
            using (var stream = new FileStream(tmp, options))
            {
                Allocate(stream, bytes);
                stream.Flush(flushToDisk: true);
                // A file system that stores zeros as nothing (compressed) gave no blocks: bytes it cannot shrink take them.
                if (HeldBytes(tmp) < bytes)
                {
                    stream.Position = 0;
                    var noise = new byte[64 << 10];
                    for (long left = bytes; left > 0; left -= noise.Length)
                    {
                        System.Security.Cryptography.RandomNumberGenerator.Fill(noise);
                        stream.Write(noise, 0, (int)Math.Min(noise.Length, left));
                    }
                    stream.Flush(flushToDisk: true);
                }
            }
#pragma warning disable RS0030 // a whole file moved under its name, as the atomic writer does
            File.Move(tmp, full, overwrite: true);
#pragma warning restore RS0030
        }
        catch
        {
            try { if (RegularFile.KindOf(tmp) == FileKind.Regular) File.Delete(tmp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            throw;
        }
    }

    /// <summary>The room <paramref name="path"/> holds on its disk (<see cref="RegularFile.AllocatedBytes"/>).</summary>
    public static long HeldBytes(string path) => RegularFile.AllocatedBytes(path);

    public bool MoveTo(string path, long bytes)
    {
        lock (_gate)
        {
            string? best = null;
            long bestHeld = long.MaxValue;
            foreach (string candidate in _paths)
            {
                long held = HeldBytes(candidate);
                if (held >= Math.Max(bytes, 1) && held < bestHeld) (best, bestHeld) = (candidate, held);
            }
            if (best is null) return false;
#pragma warning disable RS0030 // the held file becomes the writer's temporary file in one step
            File.Move(best, path, overwrite: true);
#pragma warning restore RS0030
            return true;
        }
    }

    // posix_fallocate takes the blocks without writing them; where it cannot (another system), zeros are written.
    static void Allocate(FileStream stream, long bytes)
    {
        if (OperatingSystem.IsLinux())
        {
            int error;
            try
            {
                error = posix_fallocate((int)stream.SafeFileHandle.DangerousGetHandle(), 0, bytes);
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                error = EOPNOTSUPP;
            }
            if (error == 0) return;
            if (error != EOPNOTSUPP && error != EINVAL)
                throw new IOException($"'{Path.GetFileName(stream.Name)}' could not be given {bytes} bytes: {Marshal.GetPInvokeErrorMessage(error)}.", error);
        }
        var zeros = new byte[64 << 10];
        for (long left = bytes; left > 0; left -= zeros.Length) stream.Write(zeros, 0, (int)Math.Min(zeros.Length, left));
    }

    const int EINVAL = 22, EOPNOTSUPP = 95;

    [DllImport("libc", EntryPoint = "posix_fallocate")]
    static extern int posix_fallocate(int fd, long offset, long length);
}
