using System.ComponentModel;
using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Storage.Conflicts;
using Bastionfray.Backend.Storage.Files;
using Bastionfray.Backend.Storage.Registry;
using Bastionfray.Backend.Storage.Service;

namespace Bastionfray.Backend.Tests.Storage;

[StorageObject("playerSave", false, false)]
public sealed class TestSave : StorageObject<TestSave>
{
    public int Gold { get; set; }
    public List<string> Order { get; set; } = [];
    public HashSet<string> Tags { get; set; } = [];
    public Rank Rank { get; set; }

    /// <summary>Runs while the flush serialises the object.</summary>
    [System.Text.Json.Serialization.JsonIgnore]
    public Action? BeforeSave { get; set; }

    public override void OnBeforeSave() => BeforeSave?.Invoke();
}

[DefaultValue(Silver)]
public enum Rank { Bronze = 0, Silver = 1, Gold = 2 }

[StorageObject("testcache", true, true)]
public sealed class TestCache : StorageObject<TestCache>
{
    public string Note { get; set; } = "";
}

/// <summary>A cache that goes to the server too, as a live-ops feature's does.</summary>
[StorageObject("sharedcache", false, false)]
public sealed class SharedCache : StorageObject<SharedCache>
{
    public string Note { get; set; } = "";
}

/// <summary>The synced save beside a synced cache.</summary>
internal sealed class SaveAndSharedCacheRegistry : IStorageTypeRegistry
{
    public IEnumerable<StorageObjectDefinition> GetTypes() =>
    [
        new("playerSave", typeof(TestSave), false, false),
        new("sharedcache", typeof(SharedCache), false, false),
    ];

    public IEnumerable<UserObjectDefinition> GetUserTypes() => [];

    public IConflictResolver ConflictResolver => new RemoteConflictResolver();
}

/// <summary>The registry the storage tests run with: a synced save and a local-only encrypted cache.</summary>
internal sealed class TestRegistry : IStorageTypeRegistry
{
    public IEnumerable<StorageObjectDefinition> GetTypes() =>
    [
        new("playerSave", typeof(TestSave), false, false),
        new("testcache", typeof(TestCache), true, true),
    ];

    public IEnumerable<UserObjectDefinition> GetUserTypes() => [];

    public IConflictResolver ConflictResolver => new RemoteConflictResolver();
}

internal sealed class FixedSession(string? userId) : IStorageSession
{
    public string? UserId { get; set; } = userId;
    public bool IsUserAuthenticated => UserId is not null;
}

/// <summary>The real file system, with reads of chosen paths failing as an I/O error, a write that can be held, and a
/// disk that fills up.</summary>
internal sealed class FaultyFiles(ICompressedFileSystem inner) : ICompressedFileSystem
{
    public HashSet<string> Unreadable { get; } = [];
    public int Writes;
    HeldWrite? _hold;
    int _room = -1;

    /// <summary>The disk takes this many more writes, then refuses every one as full (ENOSPC); -1 for no end.</summary>
    public int RoomForWrites { get => Volatile.Read(ref _room); set => Volatile.Write(ref _room, value); }

    public sealed class HeldWrite
    {
        internal readonly TaskCompletionSource ArrivedSource = new(TaskCreationOptions.RunContinuationsAsynchronously);
        internal readonly TaskCompletionSource Released = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public Task Arrived => ArrivedSource.Task;

        public void Release() => Released.TrySetResult();
    }

    /// <summary>The next write waits, whatever its token says (as a write under way does), until released.</summary>
    public HeldWrite HoldNextWrite() => _hold = new HeldWrite();

    public bool Exists(string path) => Unreadable.Contains(path) || inner.Exists(path);

    public Task<string> ReadTextAsync(string path, CancellationToken cancellationToken = default) =>
        Unreadable.Contains(path) ? throw new IOException("disk read error") : inner.ReadTextAsync(path, cancellationToken);

    public async Task WriteTextAsync(string path, string contents, CompressionAlgo compressionAlgo, bool encryption, CancellationToken cancellationToken = default)
    {
        Interlocked.Increment(ref Writes);
        if (RoomForWrites == 0) throw new IOException($"No space left on device : '{path}'", 28);
        if (RoomForWrites > 0) Interlocked.Decrement(ref _room);
        if (Interlocked.Exchange(ref _hold, null) is { } hold)
        {
            hold.ArrivedSource.TrySetResult();
            await hold.Released.Task;
        }
        await inner.WriteTextAsync(path, contents, compressionAlgo, encryption, cancellationToken);
    }

    public void DeleteIfExists(string path) => inner.DeleteIfExists(path);
}

/// <summary>A scratch data folder deleted at the end.</summary>
internal sealed class ScratchFolder : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "i60-storage-tests", Guid.NewGuid().ToString("N"));

    public ScratchFolder() => Directory.CreateDirectory(Path);

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
