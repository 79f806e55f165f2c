namespace Bastionfray.Backend.LiveOps.PostAuth;

/// <summary>A container-based package's persisted state, emptied when the schedule lists no instance of its feature.</summary>
public interface IEmptyOnlineSnapshotApplier
{
    Task ApplyEmptyOnlineSnapshotAsync(CancellationToken cancellationToken);
}
