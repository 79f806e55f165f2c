/*
 * Supplies the object and user-object definitions, and the conflict resolver that
 * AccountConflictResolver keeps until reset.
 */
using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Storage.Conflicts;

namespace Bastionfray.Backend.Storage.Registry;

public interface IStorageTypeRegistry
{
    IEnumerable<StorageObjectDefinition> GetTypes();
    IEnumerable<UserObjectDefinition> GetUserTypes();
    IConflictResolver ConflictResolver { get; }
}
