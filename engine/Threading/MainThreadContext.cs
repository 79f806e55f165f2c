using System.Collections.Concurrent;
using System.Globalization;
using Bastionfray.Engine.Storage;

namespace Bastionfray.Engine.Threading;

/// <summary>
/// The main thread's synchronization context: posted work runs when the frame loop pumps it,
/// never inline, so an await begun on the main thread resumes there in a later frame.
/// </summary>
public sealed class MainThreadContext : SynchronizationContext
{
    readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> _queue = new();
    readonly int _threadId;

    public MainThreadContext(int mainThreadId) => _threadId = mainThreadId;

    public int MainThreadId => _threadId;

    /// <summary>How long <see cref="Send"/> from another thread waits for the frame loop to run the work.</summary>
    public TimeSpan SendTimeout { get; set; } = TimeSpan.FromSeconds(30);

    public override void Post(SendOrPostCallback d, object? state) => _queue.Enqueue((d, state));

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (Environment.CurrentManagedThreadId == _threadId)
        {
            d(state);
            return;
        }
        // Not disposed on a timeout: the work may still run later and signal it.
        var done = new ManualResetEventSlim();
        Exception? failure = null;
        Post(_ =>
        {
            try { d(state); }
            catch (Exception e) { failure = e; }
            finally { done.Set(); }
        }, null);
        if (!done.Wait(SendTimeout))
            throw new TimeoutException(string.Create(CultureInfo.InvariantCulture,
                $"Work sent to the main thread did not run within {SendTimeout.TotalSeconds:0.###} s; the frame loop is not pumping."));
        done.Dispose();
        if (failure is not null) throw new AggregateException("Work sent to the main thread failed.", failure);
    }

    public override SynchronizationContext CreateCopy() => this;

    public int Pending => _queue.Count;

    /// <summary>Runs what was posted before this call; work posted while pumping waits for the next pump.</summary>
    public void Pump()
    {
        int count = _queue.Count;
        for (int i = 0; i < count && _queue.TryDequeue(out var item); i++)
        {
            try { item.Callback(item.State); }
            catch (Exception e) { Log.Exception(e, "Main-thread continuation"); }
        }
    }
}
