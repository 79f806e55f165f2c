namespace Bastionfray.Sdk.AdNetwork;

/// <summary>Actions from the native library's thread waiting for the main thread. A frame with nothing
/// queued costs one flag read; queued actions are never dropped, also while no executor drains them.</summary>
public sealed class KeshEventQueue
{
    readonly List<Action> _eventQueue = [];
    volatile bool _isQueueEmpty = true;

    public bool IsEmpty => _isQueueEmpty;

    public void ExecuteOnMainThread(Action? action)
    {
        if (action is null) return;
        lock (_eventQueue)
        {
            _eventQueue.Add(action);
            _isQueueEmpty = false;
        }
    }

    /// <summary>Takes everything queued, in arrival order, and runs it outside the lock.</summary>
    public void Drain(Action<Action> run)
    {
        if (_isQueueEmpty) return;
        Action[] due;
        lock (_eventQueue)
        {
            due = [.. _eventQueue];
            _eventQueue.Clear();
            _isQueueEmpty = true;
        }
        foreach (Action action in due) run(action);
    }
}
