using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Storage;

namespace Bastionfray.Engine.Threading;

/// <summary>
/// Getting work onto the main thread from anywhere. Queued actions run at the start of the next
/// frame, in order; one that throws is logged and the rest still run.
/// </summary>
public static class MainThread
{
    static ConcurrentQueue<Action> s_Queue => World.Ambient.MainQueue;

    public static int ThreadId => World.Ambient.MainThreadId;

    public static bool IsMainThread => Environment.CurrentManagedThreadId == ThreadId;

    internal static void Bind(World world, int threadId) => world.MainThreadId = threadId;

    /// <summary>Runs <paramref name="action"/> now when on the main thread, else at the next frame.</summary>
    public static void Run(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (IsMainThread)
        {
            try { action(); }
            catch (Exception e) { Log.Exception(e, "Main-thread action"); }
        }
        else s_Queue.Enqueue(action);
    }

    /// <summary>Queues <paramref name="action"/> for the next frame, whichever thread calls.</summary>
    public static void Enqueue(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        s_Queue.Enqueue(action);
    }

    public static int PendingCount => s_Queue.Count;

    internal static void Drain(World world)
    {
        ConcurrentQueue<Action> queue = world.MainQueue;
        int count = queue.Count;
        for (int i = 0; i < count && queue.TryDequeue(out Action? action); i++)
        {
            try { action(); }
            catch (Exception e) { Log.Exception(e, "Main-thread action"); }
        }
    }

    /// <summary>await MainThread.Switch(): continues on the main thread (at once when already there).</summary>
    public static SwitchAwaitable Switch() => default;

    public readonly struct SwitchAwaitable : INotifyCompletion
    {
        public SwitchAwaitable GetAwaiter() => this;
        public bool IsCompleted => IsMainThread;
        public void OnCompleted(Action continuation) => s_Queue.Enqueue(continuation);
        public void GetResult() { }
    }
}
