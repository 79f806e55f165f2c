using System.Collections.Concurrent;

namespace Bastionfray.Backend.Tests.Package;

/// <summary>A main thread whose posted work runs only when the test pumps it.</summary>
internal sealed class ManualMainThread : SynchronizationContext
{
    readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State, ExecutionContext? Flow)> _queue = new();

    public int Pending => _queue.Count;

    public override void Post(SendOrPostCallback d, object? state) => _queue.Enqueue((d, state, ExecutionContext.Capture()));

    /// <summary>Runs what is queued, and what that queues, as this context, until the queue is empty.</summary>
    public void Pump()
    {
        SynchronizationContext? before = Current;
        SetSynchronizationContext(this);
        try
        {
            while (_queue.TryDequeue(out var item))
            {
                if (item.Flow is null) item.Callback(item.State);
                else ExecutionContext.Run(item.Flow, s => item.Callback(s), item.State);
            }
        }
        finally { SetSynchronizationContext(before); }
    }

    /// <summary>Runs <paramref name="action"/> as if on this main thread.</summary>
    public T RunHere<T>(Func<T> action)
    {
        SynchronizationContext? before = Current;
        SetSynchronizationContext(this);
        try { return action(); }
        finally { SetSynchronizationContext(before); }
    }
}
