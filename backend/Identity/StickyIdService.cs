namespace Bastionfray.Backend.Identity;

/// <summary>Joins a source of ids and a store: the stored id, or a new one from the source, saved.</summary>
public sealed class StickyIdService(IStickyIdProvider provider, IStickyIdStorage storage)
{
    public bool IsReady => storage.IsReady;

    /// <summary>The id, or null while the store is not ready; <paramref name="persisted"/> tells whether it is stored.</summary>
    public string? GetOrCreate(out bool persisted)
    {
        persisted = false;
        if (!storage.IsReady) return null;
        if (storage.Load() is { } stored && !string.IsNullOrWhiteSpace(stored))
        {
            persisted = true;
            return stored;
        }
        if (provider.GetStickyId() is not { Length: > 0 } id) return null;
        persisted = storage.Save(id);
        return id;
    }

    public string? GetOrCreate() => GetOrCreate(out _);

    /// <summary>Deletes the stored id, then resets the source; the result is the delete's.</summary>
    public bool Reset()
    {
        bool deleted = storage.Delete();
        provider.Reset();
        return deleted;
    }
}
