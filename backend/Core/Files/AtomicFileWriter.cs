/*
 * Replaces a file's whole content, with a blocking and an asynchronous form that take the same
 * steps: resolve the path, create the folder, write a new temporary file, flush and close it, then
 * rename it over the target. If a step fails, the temporary file is removed, the exception goes on
 * to the caller and the target keeps its old content. The temporary name depends on the target
 * alone, so callers must not write one path from two places at once.
 */
namespace Bastionfray.Backend.Core.Files;

/// <summary>
/// Whole-file writes that never leave a torn file: the bytes go to a fresh "&lt;path&gt;.tmp", are
/// flushed to disk, and the temporary file is renamed over the target in one step.
/// </summary>
public static class AtomicFileWriter
{
    /// <summary>
    /// Octal 600: the owner may read and write, nobody else has access.
    /// </summary>
    public const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes, UnixFileMode? mode = null)
    {
        string tmp = TemporaryFor(path, out string full);
        try
        {
            // The block closes the stream before the rename, since Windows does not move a file
            // that is held open without sharing.
            using (var stream = CreateFresh(tmp, mode, FileOptions.None))
            {
                stream.Write(bytes);
                // Forces the bytes to disk before the rename; otherwise a power loss could leave
                // the new name on incomplete content.
                stream.Flush(flushToDisk: true);
            }
            Replace(tmp, full);
        }
        catch
        {
            // TryDelete swallows file errors, so the exception rethrown below is the one that
            // stopped the write.
            TryDelete(tmp);
            throw;
        }
    }

    public static async Task WriteAllBytesAsync(string path, ReadOnlyMemory<byte> bytes, UnixFileMode? mode = null, CancellationToken cancellationToken = default)
    {
        string tmp = TemporaryFor(path, out string full);
        try
        {
            await using (var stream = CreateFresh(tmp, mode, FileOptions.Asynchronous))
            {
                // The token is used only here: a cancelled write ends in the catch, but once the
                // write is done the flush and rename run to the end.
                await stream.WriteAsync(bytes, cancellationToken).ConfigureAwait(false);
                stream.Flush(flushToDisk: true);
            }
            Replace(tmp, full);
        }
        catch
        {
            TryDelete(tmp);
            throw;
        }
    }

    static string TemporaryFor(string path, out string full)
    {
        // A bare name such as "a.json" has no folder part; the full path supplies the current
        // directory.
        full = Path.GetFullPath(path);
        string? folder = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        // Staying in the target's folder keeps both names on one volume, where the move is a
        // rename and not a copy.
        return full + ".tmp";
    }

    static FileStream CreateFresh(string tmp, UnixFileMode? mode, FileOptions fileOptions)
    {
        if (Directory.Exists(tmp)) throw new IOException($"'{Path.GetFileName(tmp)}' is a folder.");
        // Clears what an interrupted write left behind, and does nothing if no file is there.
        // CreateNew then guarantees a new file, which matters because the Unix mode applies only
        // on creation.
        File.Delete(tmp);
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None, Options = fileOptions };
        // Setting UnixCreateMode throws on Windows, so the mode is ignored there.
        if (mode is { } m && !OperatingSystem.IsWindows()) options.UnixCreateMode = m;
        return new FileStream(tmp, options);
    }

    static void Replace(string tmp, string full)
    {
#pragma warning disable RS0030 // the atomic writer's own swap
        File.Move(tmp, full, overwrite: true);
#pragma warning restore RS0030
    }

    static void TryDelete(string tmp)
    {
        try
        {
            File.Delete(tmp);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}
