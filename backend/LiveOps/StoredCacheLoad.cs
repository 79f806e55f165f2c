using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Core.Logging;

namespace Bastionfray.Backend.LiveOps;

/// <summary>Loads one stored live-ops cache; a load that fails is logged and thrown on, never replaced by an empty cache.</summary>
internal static class StoredCacheLoad
{
    /// <param name="what">Names the cache in the warning: "data cache".</param>
    /// <param name="missingMessage">When set, an absent cache fails the load with it; otherwise absence is answered as null.</param>
    public static async Task<T?> LoadAsync<T>(IStorageService storage, LogCategory log, string what, string? missingMessage) where T : class, IStorageObject
    {
        try
        {
            T? loaded = await storage.LoadAsync<T>().ConfigureAwait(false);
            return loaded ?? (missingMessage is null ? null : throw new InvalidOperationException(missingMessage));
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            log.Warn("Failed to load " + what + ": " + e.Message);
            throw;
        }
    }
}
