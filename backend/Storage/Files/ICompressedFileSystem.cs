/*
 * Keeps callers apart from the file format: a write chooses compression and encryption, a read is
 * told neither.
 */
namespace Bastionfray.Backend.Storage.Files;

/// <summary>
/// CompressedFileSystem stores these numbers in its files, so renumbering would make existing ones
/// unreadable; they must stay below 128.
/// </summary>
public enum CompressionAlgo { None = 0, GZip = 1 }

/// <summary>Text files kept compressed and optionally encrypted, each written atomically.</summary>
public interface ICompressedFileSystem
{
    bool Exists(string path);

    Task<string> ReadTextAsync(string path, CancellationToken cancellationToken = default);

    Task WriteTextAsync(string path, string contents, CompressionAlgo compressionAlgo, bool encryption, CancellationToken cancellationToken = default);

    void DeleteIfExists(string path);
}
