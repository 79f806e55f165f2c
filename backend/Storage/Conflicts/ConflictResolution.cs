namespace Bastionfray.Backend.Storage.Conflicts;

/// <summary>Which side a resolver keeps when local and server copies both changed.</summary>
public enum ConflictResolution { UseRemote = 0, UseLocal = 1 }

/// <summary>Chooses the side to keep in a conflict between a local and a server copy.</summary>
public interface IConflictResolver
{
    ConflictResolution Resolve(string key, Objects.IStorageObject? local, Objects.IStorageObject? remote);
}

/// <summary>Keeps the server's copy.</summary>
public sealed class RemoteConflictResolver : IConflictResolver
{
    public ConflictResolution Resolve(string key, Objects.IStorageObject? local, Objects.IStorageObject? remote) => ConflictResolution.UseRemote;
}
