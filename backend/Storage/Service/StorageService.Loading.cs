/*
 * Loads objects through the shared loader and tells whether the cache has an entry for a type. The
 * overloads that take a Type check it at run time, as no generic constraint does so for them;
 * LoadCachedAsync or LoadManyAsync then does the work.
 */
using Bastionfray.Backend.Core.Files;
using Bastionfray.Backend.Core.Async;
using Bastionfray.Backend.Storage.Objects;
using Bastionfray.Backend.Storage.Serialization;
using Bastionfray.Backend.Storage.Tracking;

namespace Bastionfray.Backend.Storage.Service;

public sealed partial class StorageService
{
    public bool IsLoaded<T>() where T : IStorageObject => _store.Objects.ContainsKey(typeof(T));

    public bool IsLoaded(Type type)
    {
        CheckStorageType(type);
        // The entry may hold a load that is still running, so true does not promise a finished
        // object.
        return _store.Objects.ContainsKey(type);
    }

    public async Task<T> LoadAsync<T>(CancellationToken cancellationToken = default) where T : class, IStorageObject =>
        (T)await _loader.LoadCachedAsync(typeof(T), cancellationToken).ConfigureAwait(false);

    public Task<IStorageObject> LoadAsync(Type type, CancellationToken cancellationToken = default)
    {
        CheckStorageType(type);
        return _loader.LoadCachedAsync(type, cancellationToken);
    }

    public Task<Dictionary<Type, IStorageObject>> LoadsAsync(IEnumerable<Type> types, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(types);
        // The sequence is counted and then walked, so it is copied to be enumerated only once.
        var list = types.ToList();
        if (list.Count == 0) throw new ArgumentException("Types list cannot be empty", nameof(types));
        var pairs = new List<(Type Type, StorageObjectDefinition Definition)>();
        foreach (var type in list)
        {
            // Types are checked and looked up before the loader starts, so a bad one at the end of
            // the list prevents the whole load.
            if (type is null || !typeof(IStorageObject).IsAssignableFrom(type))
                throw new ArgumentException("Type " + (type?.FullName ?? "null") + " must implement IStorageObject", nameof(types));
            pairs.Add((type, GetDefinitionByType(type)));
        }
        return _loader.LoadManyAsync(pairs, cancellationToken);
    }

    /// <summary>One load as the cache would make it; tests reach the outcome this way.</summary>
    internal Task<LoadResult> LoadAsyncInternalWithResult(StorageObjectDefinition definition, CancellationToken cancellationToken, bool tryRemote) =>
        _loader.LoadAsyncInternalWithResult(definition, cancellationToken, tryRemote);

    static void CheckStorageType(Type type)
    {
        if (type is null) throw new ArgumentNullException(nameof(type), "Type cannot be null");
        if (!typeof(IStorageObject).IsAssignableFrom(type)) throw new ArgumentException("Type must implement ICloudStorageObject", nameof(type));
    }
}
