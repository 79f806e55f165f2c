namespace Bastionfray.Backend.Core.Platform;

/// <summary>Gets work onto the platform's main thread from any thread.</summary>
public interface IMainThreadDispatcher
{
    bool IsMainThread { get; }

    /// <summary>Queues <paramref name="action"/> for the main thread's next turn, whichever thread calls.</summary>
    void Post(Action action);
}
