using System.Collections.Concurrent;
using Bastionfray.Backend.Core.Caching;
using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Core.Files;
using Bastionfray.Backend.Storage.Files;
using Bastionfray.Backend.Storage.Tracking;

namespace Bastionfray.Backend.Storage.Service;

/// <summary>
/// This device's copy: the folder of object files, the shared instance of each loaded type, and the
/// hash of each file's last known content, which spares writing what did not change.
/// </summary>
internal sealed class LocalObjectStore
{
    const int JsonHashCacheCapacity = 128;

    readonly ICompressedFileSystem _files;
    readonly CompressionAlgo _compressionAlgo;
    readonly ConcurrentDictionary<string, string> _localPathCache = new(StringComparer.Ordinal);
    readonly LruCache<string, string> _jsonHashCache = new(JsonHashCacheCapacity);

    /// <summary>Makes the folder; a file or a link standing in its place is kept aside first.</summary>
    public LocalObjectStore(ICompressedFileSystem files, string folder, CompressionAlgo compressionAlgo, bool objectCacheEnabled)
    {
        _files = files;
        _compressionAlgo = compressionAlgo;
        Folder = folder;
        ObjectCacheEnabled = objectCacheEnabled;
        if (File.Exists(folder) || (Directory.Exists(folder) && new DirectoryInfo(folder).LinkTarget is not null))
        {
            string aside = LocalFileKind.KeepAside(folder);
            CloudStorageLogger.Service.Warn($"{folder} was not a folder; kept aside as {Path.GetFileName(aside)} and made anew.");
        }
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(folder);
        else Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    public string Folder { get; }

    public bool ObjectCacheEnabled { get; }

    /// <summary>The shared instance of each type, as its load (or the write that replaced it) left it.</summary>
    public ConcurrentDictionary<Type, Lazy<Task<IStorageObject>>> Objects { get; } = new();

    public string PathOf(string key) =>
        _localPathCache.GetOrAdd(key, k => Path.Combine(Folder, Bastionfray.Backend.Core.Text.HashExtensions.ToSha1(k) + ".dat"));

    public bool Exists(string path) => _files.Exists(path);

    public Task<string> ReadTextAsync(string path, CancellationToken token) => _files.ReadTextAsync(path, token);

    public Task WriteAsync(string path, string json, bool encrypt, CancellationToken token) =>
        _files.WriteTextAsync(path, json, _compressionAlgo, encrypt, token);

    public void DeleteIfExists(string path) => _files.DeleteIfExists(path);

    public bool TryGetJsonHash(string key, out string? hash) => _jsonHashCache.TryGet(key, out hash);

    public void SetJsonHash(string key, string? hash)
    {
        if (!string.IsNullOrEmpty(key) && !string.IsNullOrEmpty(hash))
            _jsonHashCache.Set(key, hash);
    }

    public void EvictJsonHash(string key) => _jsonHashCache.Evict(key);

    public void ClearJsonHashes() => _jsonHashCache.Clear();
}
