using System.Collections.Concurrent;
using System.Runtime.ExceptionServices;
using Bastionfray.Engine.Threading;
using Bastionfray.Tests;

namespace Bastionfray.Game.Tests;

/// <summary>
/// Another world in the process beside the test's, on a thread of its own as every world is: its run is
/// made there (from a clean flow, so it shares nothing the test's flow holds), handed work there, and
/// disposed there.
/// </summary>
internal sealed class WorldOnItsThread<TRun> : IDisposable where TRun : class, IDisposable
{
    readonly BlockingCollection<Action> _work = new();
    readonly Thread _thread;
    ExceptionDispatchInfo? _ended;
    TRun? _run;

    public WorldOnItsThread(Func<TRun> start)
    {
        var started = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _thread = new Thread(() =>
        {
            try
            {
                _run = start();
                started.SetResult();
            }
            catch (Exception e)
            {
                started.SetException(e);
                return;
            }
            foreach (Action work in _work.GetConsumingEnumerable()) work();
            try { _run.Dispose(); }
            catch (Exception e) { _ended = ExceptionDispatchInfo.Capture(e); }
        }) { IsBackground = true, Name = "The other world" };
        using (ExecutionContext.SuppressFlow()) _thread.Start();
        Wait(started.Task, "the other world to start");
    }

    /// <summary>Runs <paramref name="work"/> on the other world's thread and gives its result.</summary>
    public T Run<T>(Func<TRun, T> work)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        _work.Add(() =>
        {
            try { done.SetResult(work(_run!)); }
            catch (Exception e) { done.SetException(e); }
        });
        return Wait(done.Task, "the other world's work");
    }

    public void Dispose()
    {
        _work.CompleteAdding();
        Assert.True(_thread.Join(HeadlessFixture.WallCeiling), "The other world's thread did not end.");
        _ended?.Throw();
    }

    static T Wait<T>(Task<T> task, string what)
    {
        Assert.True(task.Wait(HeadlessFixture.WallCeiling), "Timed out waiting for " + what + ".");
        return task.FinishedResult();
    }

    static void Wait(Task task, string what) => Assert.True(task.Wait(HeadlessFixture.WallCeiling), "Timed out waiting for " + what + ".");
}
