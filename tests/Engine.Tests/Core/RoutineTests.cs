/*
 * Runs coroutines on a Host behaviour and checks when they resume, how they nest, and what
 * stopping or failing does to them, along with the Invoke timers. StartRoutine runs a body up to
 * its first unfinished wait at once, so some entries are there before any frame has run. After
 * that the tests step frames or simulated seconds through the fixture and compare what the
 * iterators noted down. The finally blocks are the probe for disposal: their entry shows that an
 * iterator was ended and not just forgotten.
 */
using System.Collections;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Routines;
using Bastionfray.Engine.Storage;
using Bastionfray.Engine.Timing;

namespace Bastionfray.Engine.Tests.Core;

public sealed class RoutineTests : IDisposable
{
    readonly EngineFixture _engine = new();
    readonly List<string> _events = new();

    public void Dispose() => _engine.Dispose();

    class Host : Behaviour;

    Host NewHost(string name = "host") => new SceneObject(name).AddComponent<Host>();

    /// <summary>
    /// Leaves up to three marks: start when the routine begins, done only if the wait ran out, and
    /// finally when the iterator ends or is disposed.
    /// </summary>
    IEnumerator Waiter(object wait, string tag)
    {
        try
        {
            _events.Add(tag + " start");
            yield return wait;
            _events.Add(tag + " done");
        }
        finally { _events.Add(tag + " finally"); }
    }

    [Fact]
    public void StopsWithFinally_WhenOwnerDisabledDeactivatedOrDestroyed()
    {
        Host a = NewHost("a"), b = NewHost("b"), c = NewHost("c");
        var parent = new SceneObject("parent");
        // Puts b below parent, so that deactivating the parent reaches it through the hierarchy
        // and not directly.
        b.Transform.SetParent(parent.Transform);
        a.StartRoutine(Waiter(new WaitForSeconds(10), "A"));
        b.StartRoutine(Waiter(new WaitForSeconds(10), "B"));
        Routine rc = c.StartRoutine(Waiter(new WaitForSeconds(10), "C"));
        _engine.Frame();

        // Three ways to end a routine: its component is disabled, an ancestor is deactivated, its
        // object is destroyed. The finally blocks must run inside these calls, as no frame passes
        // before the events are compared.
        a.Enabled = false;
        parent.SetActive(false);
        EngineObject.Destroy(c.SceneObject);

        Assert.Equal(["A start", "B start", "C start", "A finally", "B finally", "C finally"], _events);
        Assert.Equal(RoutineStatus.Stopped, rc.Status);
        // Goes past the 10 second waits, so a routine still scheduled would now report done.
        _engine.Host.RunSeconds(11);
        Assert.DoesNotContain(_events, e => e.EndsWith(" done"));
    }

    [Fact]
    public void ScaledWaitsFreezeAtTimeScaleZero_RealWaitsFinish()
    {
        Host h = NewHost();
        h.StartRoutine(Waiter(new WaitForSeconds(0.5f), "scaled"));
        h.StartRoutine(Waiter(new WaitForSecondsRealtime(0.5f), "real"));
        Time.TimeScale = 0f;
        // Two seconds are four times the wait, yet at scale zero none of it counts for the scaled
        // routine.
        _engine.Host.RunSeconds(2f);
        Assert.Contains("real done", _events);
        Assert.DoesNotContain("scaled done", _events);
        Time.TimeScale = 1f;
        // The scaled wait still has its full 0.5 s to go, which 0.6 s at normal speed covers.
        _engine.Host.RunSeconds(0.6f);
        Assert.Contains("scaled done", _events);
    }

    [Fact]
    public void YieldKinds_ResumeInTheirPhase()
    {
        Host h = NewHost();
        bool flag = false;
        var tcs = new TaskCompletionSource();
        int startFrame = Time.FrameCount;
        // A value of -1 means the body has not got that far.
        int nullFrame = -1, untilFrame = -1, taskFrame = -1, fixedSteps = -1;
        IEnumerator Body()
        {
            yield return null;
            nullFrame = Time.FrameCount;
            yield return new WaitUntil(() => flag);
            untilFrame = Time.FrameCount;
            yield return tcs.Task;
            taskFrame = Time.FrameCount;
            int steps = _engine.Host.World.FixedStepCount;
            // The step count is read just before the wait, so the difference is the number of
            // fixed steps gone by on resuming: exactly one.
            yield return WaitForFixedUpdate.Instance;
            fixedSteps = _engine.Host.World.FixedStepCount - steps;
        }
        h.StartRoutine(Body());
        _engine.Frame();
        Assert.Equal(startFrame + 1, nullFrame);
        // The first frame resumed the null yield at start + 1. These three reach start + 4 with
        // the flag still false, so the frame after it is set is start + 5.
        _engine.Frame(3);
        Assert.Equal(-1, untilFrame);
        flag = true;
        _engine.Frame();
        Assert.Equal(startFrame + 5, untilFrame);
        tcs.SetResult();
        // Several frames leave room for the finished task to be noticed and for a fixed step,
        // which a given frame need not contain.
        _engine.Frame(3);
        Assert.True(taskFrame > untilFrame);
        Assert.Equal(1, fixedSteps);
    }

    [Fact]
    public void EndOfFrame_ResumesAfterLateUpdateOfTheSameFrame()
    {
        var order = new List<string>();
        var so = new SceneObject("late");
        so.AddComponent<LateRecorder>().Sink = order;
        Host h = NewHost();
        // Gets the recorder going before the routine starts; what it notes in this frame is
        // cleared below, so only the next frame is compared.
        _engine.Frame();
        IEnumerator Body()
        {
            yield return WaitForEndOfFrame.Instance;
            order.Add("end of frame " + Time.FrameCount);
        }
        h.StartRoutine(Body());
        order.Clear();
        _engine.Frame();
        // Both entries carry the same frame number, so the routine resumed in that frame and not
        // at the start of the next.
        Assert.Equal([$"late {Time.FrameCount}", $"end of frame {Time.FrameCount}"], order);
    }

    class LateRecorder : Behaviour
    {
        public List<string>? Sink;
        protected override void LateUpdate() => Sink?.Add("late " + Time.FrameCount);
    }

    [Fact]
    public void NestedRoutines_RunInline_AndStopDisposesInnermostFirst()
    {
        Host h = NewHost();
        IEnumerator Inner()
        {
            try
            {
                _events.Add("inner");
                yield return new WaitForSeconds(5);
            }
            finally { _events.Add("inner finally"); }
        }
        IEnumerator Outer()
        {
            try
            {
                _events.Add("outer");
                // A yielded IEnumerator runs as part of the same routine and starts at once:
                // "inner" is noted before any frame has run.
                yield return Inner();
                _events.Add("after inner");
            }
            finally { _events.Add("outer finally"); }
        }
        Routine r = h.StartRoutine(Outer());
        Assert.Equal(["outer", "inner"], _events);
        // Disposal goes from the inside out, as leaving nested try blocks would.
        r.Stop();
        Assert.Equal(["outer", "inner", "inner finally", "outer finally"], _events);
    }

    [Fact]
    public void StopWithoutCleanup_RunsNoFinally()
    {
        Host h = NewHost();
        Routine r = h.StartRoutine(Waiter(new WaitForSeconds(5), "r"));
        // Ends the routine without disposing its iterator, so the finally entry stays away
        // although the routine counts as done.
        r.StopWithoutCleanup();
        Assert.Equal(["r start"], _events);
        Assert.True(r.IsDone);
    }

    [Fact]
    public void ThrowingRoutine_IsLoggedOnce_FaultsItsWaiters_FinallyRuns()
    {
        Host h = NewHost();
        IEnumerator Failing()
        {
            yield return null;
            throw new InvalidOperationException("boom");
        }
        IEnumerator Parent(Routine child)
        {
            try
            {
                yield return child;
                _events.Add("parent resumed");
            }
            finally { _events.Add("parent finally"); }
        }
        IEnumerator NestedParent()
        {
            try
            {
                yield return Failing();
                _events.Add("nested parent resumed");
            }
            finally { _events.Add("nested parent finally"); }
        }
        // The parent waits on a routine that was started separately, while the nested one runs its
        // own Failing iterator inline. The failure must reach both waiters, so neither gets to its
        // "resumed" entry.
        Routine child = h.StartRoutine(Failing());
        Routine parent = h.StartRoutine(Parent(child));
        Routine nested = h.StartRoutine(NestedParent());
        _engine.Frame(3);
        Assert.Equal(RoutineStatus.Faulted, child.Status);
        Assert.Equal(RoutineStatus.Faulted, parent.Status);
        Assert.Equal(RoutineStatus.Faulted, nested.Status);
        Assert.IsType<InvalidOperationException>(parent.Exception);
        // Sorted first, because the order in which the two parents are ended is not what is
        // checked.
        Assert.Equal(["nested parent finally", "parent finally"], _events.Order(StringComparer.Ordinal));
        // Two throws, two lines: one from the child and one from the nested routine. The parent
        // that only waited on the child adds no line of its own.
        Assert.Equal(2, _engine.Logged.Count(l => l.Level == LogLevel.Exception && l.Message.Contains("boom")));
    }

    [Fact]
    public void Invoke_AndInvokeRepeating_UseScaledTime_AndCancel()
    {
        Host h = NewHost();
        int once = 0, repeated = 0;
        void Once() => once++;
        void Repeated() => repeated++;
        h.Invoke(Once, 0.5f);
        h.InvokeRepeating(Repeated, 0.1f, 0.25f);
        _engine.Host.RunSeconds(1.0f);
        Assert.Equal(1, once);
        // Calls fall due at 0.1, 0.35, 0.6 and 0.85 s, which makes four in a second; three are
        // accepted because calls can only happen on frames.
        Assert.InRange(repeated, 3, 4);
        // Naming the local function again creates another delegate object, so the timer has to be
        // matched by equality of target and method, not by reference.
        h.CancelInvoke(Repeated);
        int soFar = repeated;
        _engine.Host.RunSeconds(1.0f);
        Assert.Equal(soFar, repeated);
        Assert.False(h.IsInvoking(Repeated));
    }
}
