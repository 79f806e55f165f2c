using System.Collections;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Routines;
using Bastionfray.Engine.Storage;
using Bastionfray.Engine.Timing;

namespace Bastionfray.Engine.Tests.Core;

public sealed class RoutineTests : IDisposable
{
    readonly EngineFixture m_Engine = new();
    readonly List<string> m_Events = new();

    public void Dispose() => m_Engine.Dispose();

    class Host : Behaviour;

    Host NewHost(string name = "host") => new SceneObject(name).AddComponent<Host>();

    IEnumerator Waiter(object wait, string tag)
    {
        try
        {
            m_Events.Add(tag + " start");
            yield return wait;
            m_Events.Add(tag + " done");
        }
        finally { m_Events.Add(tag + " finally"); }
    }

    [Fact]
    public void StopsWithFinally_WhenOwnerDisabledDeactivatedOrDestroyed()
    {
        Host a = NewHost("a"), b = NewHost("b"), c = NewHost("c");
        var parent = new SceneObject("parent");
        b.Transform.SetParent(parent.Transform);
        a.StartRoutine(Waiter(new WaitForSeconds(10), "A"));
        b.StartRoutine(Waiter(new WaitForSeconds(10), "B"));
        Routine rc = c.StartRoutine(Waiter(new WaitForSeconds(10), "C"));
        m_Engine.Frame();

        a.Enabled = false;
        parent.SetActive(false);
        EngineObject.Destroy(c.SceneObject);

        Assert.Equal(["A start", "B start", "C start", "A finally", "B finally", "C finally"], m_Events);
        Assert.Equal(RoutineStatus.Stopped, rc.Status);
        m_Engine.Host.RunSeconds(11);
        Assert.DoesNotContain(m_Events, e => e.EndsWith(" done"));
    }

    [Fact]
    public void ScaledWaitsFreezeAtTimeScaleZero_RealWaitsFinish()
    {
        Host h = NewHost();
        h.StartRoutine(Waiter(new WaitForSeconds(0.5f), "scaled"));
        h.StartRoutine(Waiter(new WaitForSecondsRealtime(0.5f), "real"));
        Time.TimeScale = 0f;
        m_Engine.Host.RunSeconds(2f);
        Assert.Contains("real done", m_Events);
        Assert.DoesNotContain("scaled done", m_Events);
        Time.TimeScale = 1f;
        m_Engine.Host.RunSeconds(0.6f);
        Assert.Contains("scaled done", m_Events);
    }

    [Fact]
    public void YieldKinds_ResumeInTheirPhase()
    {
        Host h = NewHost();
        bool flag = false;
        var tcs = new TaskCompletionSource();
        int startFrame = Time.FrameCount;
        int nullFrame = -1, untilFrame = -1, taskFrame = -1, fixedSteps = -1;
        IEnumerator Body()
        {
            yield return null;
            nullFrame = Time.FrameCount;
            yield return new WaitUntil(() => flag);
            untilFrame = Time.FrameCount;
            yield return tcs.Task;
            taskFrame = Time.FrameCount;
            int steps = m_Engine.Host.World.FixedStepCount;
            yield return WaitForFixedUpdate.Instance;
            fixedSteps = m_Engine.Host.World.FixedStepCount - steps;
        }
        h.StartRoutine(Body());
        m_Engine.Frame();
        Assert.Equal(startFrame + 1, nullFrame);
        m_Engine.Frame(3);
        Assert.Equal(-1, untilFrame);
        flag = true;
        m_Engine.Frame();
        Assert.Equal(startFrame + 5, untilFrame);
        tcs.SetResult();
        m_Engine.Frame(3);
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
        m_Engine.Frame();
        IEnumerator Body()
        {
            yield return WaitForEndOfFrame.Instance;
            order.Add("end of frame " + Time.FrameCount);
        }
        h.StartRoutine(Body());
        order.Clear();
        m_Engine.Frame();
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
                m_Events.Add("inner");
                yield return new WaitForSeconds(5);
            }
            finally { m_Events.Add("inner finally"); }
        }
        IEnumerator Outer()
        {
            try
            {
                m_Events.Add("outer");
                yield return Inner();
                m_Events.Add("after inner");
            }
            finally { m_Events.Add("outer finally"); }
        }
        Routine r = h.StartRoutine(Outer());
        Assert.Equal(["outer", "inner"], m_Events);
        r.Stop();
        Assert.Equal(["outer", "inner", "inner finally", "outer finally"], m_Events);
    }

    [Fact]
    public void StopWithoutCleanup_RunsNoFinally()
    {
        Host h = NewHost();
        Routine r = h.StartRoutine(Waiter(new WaitForSeconds(5), "r"));
        r.StopWithoutCleanup();
        Assert.Equal(["r start"], m_Events);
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
                m_Events.Add("parent resumed");
            }
            finally { m_Events.Add("parent finally"); }
        }
        IEnumerator NestedParent()
        {
            try
            {
                yield return Failing();
                m_Events.Add("nested parent resumed");
            }
            finally { m_Events.Add("nested parent finally"); }
        }
        Routine child = h.StartRoutine(Failing());
        Routine parent = h.StartRoutine(Parent(child));
        Routine nested = h.StartRoutine(NestedParent());
        m_Engine.Frame(3);
        Assert.Equal(RoutineStatus.Faulted, child.Status);
        Assert.Equal(RoutineStatus.Faulted, parent.Status);
        Assert.Equal(RoutineStatus.Faulted, nested.Status);
        Assert.IsType<InvalidOperationException>(parent.Exception);
        Assert.Equal(["nested parent finally", "parent finally"], m_Events.Order(StringComparer.Ordinal));
        Assert.Equal(2, m_Engine.Logged.Count(l => l.Level == LogLevel.Exception && l.Message.Contains("boom")));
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
        m_Engine.Host.RunSeconds(1.0f);
        Assert.Equal(1, once);
        Assert.InRange(repeated, 3, 4);
        h.CancelInvoke(Repeated);
        int soFar = repeated;
        m_Engine.Host.RunSeconds(1.0f);
        Assert.Equal(soFar, repeated);
        Assert.False(h.IsInvoking(Repeated));
    }
}
