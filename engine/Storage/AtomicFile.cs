using System.Text;

namespace Bastionfray.Engine;

/// <summary>
/// Whole-file writes that never leave a torn file: write "&lt;path&gt;.tmp", flush it to disk, then
/// replace the target in one step (keeping the old content as a backup when asked).
/// </summary>
public static class AtomicFile
{
    static readonly UTF8Encoding s_Utf8 = new(false);
    static readonly int[] s_RetryDelaysMs = [15, 30];

    public static void WriteAllText(string path, string text, string? backupPath = null) =>
        WriteAllBytes(path, s_Utf8.GetBytes(text), backupPath);

    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes, string? backupPath = null)
    {
        string full = Path.GetFullPath(path);
        string? dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        string tmp = full + ".tmp";
        using (var stream = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }
        for (int attempt = 0; ; attempt++)
        {
            try
            {
#pragma warning disable RS0030 // the atomic writer's own swap
                if (File.Exists(full)) File.Replace(tmp, full, backupPath is null ? null : Path.GetFullPath(backupPath), ignoreMetadataErrors: true);
                else File.Move(tmp, full);
#pragma warning restore RS0030
                return;
            }
            catch (IOException) when (attempt < s_RetryDelaysMs.Length)
            {
                Thread.Sleep(s_RetryDelaysMs[attempt]);
            }
        }
    }

    /// <summary>Reads a file others may be writing (shared read-write), as UTF-8 text.</summary>
    public static string ReadAllText(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream, s_Utf8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    public static byte[] ReadAllBytes(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var memory = new MemoryStream();
        stream.CopyTo(memory);
        return memory.ToArray();
    }
}
