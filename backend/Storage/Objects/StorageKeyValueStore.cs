/*
 * Makes the generic key-value store a concrete storage object, declared under "kvstore".
 */
using Bastionfray.Backend.Core.Contracts;

namespace Bastionfray.Backend.Storage.Objects;

[StorageObject(Key, false, false)]
public sealed class StorageKeyValueStore : BaseStorageKeyValueStore<StorageKeyValueStore>
{
    public const string Key = "kvstore";
}
