namespace Bastionfray.Backend.LiveOps;

/// <summary>The containers a sync pass synced, served from the cache, and failed; a default value answers empty lists.</summary>
public readonly struct LiveOpsSyncLists<TFailure> where TFailure : struct
{
    readonly IReadOnlyList<string>? _synced;
    readonly IReadOnlyList<string>? _cached;
    readonly IReadOnlyList<TFailure>? _failures;

    public LiveOpsSyncLists(IReadOnlyList<string>? synced, IReadOnlyList<TFailure>? failures, IReadOnlyList<string>? cached)
    {
        _synced = synced ?? [];
        _failures = failures ?? [];
        _cached = cached ?? [];
    }

    public IReadOnlyList<string> Synced => _synced ?? [];

    public IReadOnlyList<string> Cached => _cached ?? [];

    public IReadOnlyList<TFailure> Failures => _failures ?? [];

    public TFailure? First => Failures.Count > 0 ? Failures[0] : null;
}
