using Bastionfray.Backend.Core.Contracts;

namespace Bastionfray.Backend.Storage.Conflicts;

/// <summary>Which side a resolver keeps when local and server copies both changed.</summary>
public enum ConflictResolution { UseLocal = 0, UseRemote = 1 }

/// <summary>One key whose local and server copies both moved since they last agreed.</summary>
public sealed class ConflictInfo
{
    public string Key { get; set; } = "";
    public IStorageObject? LocalObject { get; set; }
    public IStorageObject? RemoteObject { get; set; }
    public long LocalSequence { get; set; }
    public long RemoteSequence { get; set; }
    public long RemoteUpdatedAtUnix { get; set; }
}

/// <summary>Chooses the side to keep for every real conflict of one sync or one refused write.</summary>
public interface IConflictResolver
{
    Task<ConflictResolution> Resolve(IReadOnlyList<ConflictInfo> conflicts, CancellationToken cancellationToken);
}

/// <summary>A resolver that also wants to hear which keys were decided, once the sync completed.</summary>
public interface IConflictResolutionObserver
{
    Task OnConflictResolutionApplied(ConflictResolution resolution, IReadOnlyList<string> keys, CancellationToken cancellationToken);
}

/// <summary>Keeps the server's copy.</summary>
public sealed class RemoteConflictResolver : IConflictResolver
{
    public Task<ConflictResolution> Resolve(IReadOnlyList<ConflictInfo> conflicts, CancellationToken cancellationToken) => Task.FromResult(ConflictResolution.UseRemote);
}

/// <summary>Keeps this device's copy.</summary>
public sealed class LocalConflictResolver : IConflictResolver
{
    public Task<ConflictResolution> Resolve(IReadOnlyList<ConflictInfo> conflicts, CancellationToken cancellationToken) => Task.FromResult(ConflictResolution.UseLocal);
}
