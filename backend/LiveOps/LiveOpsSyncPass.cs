using Bastionfray.Backend.Core.Results;

namespace Bastionfray.Backend.LiveOps;

/// <summary>
/// One sync of every bound container in turn. It stops when the cache it began on is dropped (an
/// account link or switch) and at the caller's cancellation; any other failure is noted and the next
/// container still syncs.
/// </summary>
public sealed class LiveOpsSyncPass<TFailure>
{
    readonly Func<int> _cacheGeneration;
    readonly Action _applyPendingInvalidation;

    public LiveOpsSyncPass(Func<int> cacheGeneration, Action applyPendingInvalidation)
    {
        _cacheGeneration = cacheGeneration ?? throw new ArgumentNullException(nameof(cacheGeneration));
        _applyPendingInvalidation = applyPendingInvalidation ?? throw new ArgumentNullException(nameof(applyPendingInvalidation));
        Generation = cacheGeneration();
    }

    /// <summary>The cache generation the pass began on.</summary>
    public int Generation { get; }

    /// <summary>The cache the pass began on is still the live one.</summary>
    public bool OnSameCache => _cacheGeneration() == Generation;

    public List<string> Synced { get; } = [];

    public List<TFailure> Failures { get; } = [];

    /// <returns>False when the cache was dropped on the way; the caller's cancellation as its error.</returns>
    public async Task<Result<bool, TCode>> RunAsync<TResult, TCode>(IEnumerable<string> containerIds, Func<string, CancellationToken, Task<Result<TResult, TCode>>> sync,
        TCode cancelled, Func<string, Error<TCode>, TFailure> failure, Action<string, TResult> onSynced, CancellationToken cancellationToken) where TCode : struct, Enum
    {
        foreach (string id in containerIds)
        {
            _applyPendingInvalidation();
            if (!OnSameCache) return false;
            Result<TResult, TCode> result = await sync(id, cancellationToken).ConfigureAwait(false);
            if (result.IsFailure)
            {
                if (EqualityComparer<TCode>.Default.Equals(result.Error.Code, cancelled)) return result.Error;
                Failures.Add(failure(id, result.Error));
                continue;
            }
            Synced.Add(id);
            onSynced(id, result.Value);
        }
        _applyPendingInvalidation();
        return OnSameCache;
    }
}
