using Bastionfray.Backend.Storage.Tracking;

namespace Bastionfray.Backend.Storage.Service;

internal static class StorageSubscribers
{
    /// <summary>Calls every subscriber in <paramref name="snapshot"/>; one that throws is logged and the rest still run.</summary>
    public static void RaiseSafely<THandler>(THandler? snapshot, Action<THandler> invoke, string subscriberFailureLabel) where THandler : Delegate
    {
        if (snapshot is null) return;
        foreach (var handler in snapshot.GetInvocationList().Cast<THandler>())
        {
            try
            {
                invoke(handler);
            }
            catch (Exception e)
            {
                CloudStorageLogger.Service.Exception(e, subscriberFailureLabel);
            }
        }
    }
}
