using Bastionfray.Backend.Storage.Conflicts;
using Bastionfray.Backend.Storage.Registry;

namespace Bastionfray.Backend.Storage.Service;

/// <summary>The resolver of this account's conflicts, fetched once per owner and dropped when the owner changes.</summary>
internal sealed class AccountConflictResolver(IStorageTypeRegistry storageTypeRegistry)
{
    IConflictResolver? _conflictResolverInstance;

    public IConflictResolver Get() => _conflictResolverInstance ??= storageTypeRegistry.ConflictResolver;

    /// <summary>The resolver fetched so far; null when none was since the last reset.</summary>
    public IConflictResolver? Current => _conflictResolverInstance;

    public void Reset() => _conflictResolverInstance = null;
}
