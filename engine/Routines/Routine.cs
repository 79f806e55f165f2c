/*
 * Advances one routine through its enumerators and records what it waits for. Step moves the
 * innermost enumerator until SetWait stores an unmet wait in the m_ fields, which RoutineScheduler
 * reads to choose a queue. The frame phase asks IsReadyInFramePhase and then calls Resume, while
 * end-of-frame and fixed waits go straight to Step. A running routine ends through Finish alone,
 * which drops its enumerators and tells the owner. Check IsDone before stepping, since a finished
 * routine has an empty stack.
 */
using System.Collections;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Storage;

namespace Bastionfray.Engine.Routines;

public enum RoutineStatus { Running, Completed, Stopped, Faulted }

/// <summary>
/// A running waiting routine: a stack of enumerators (nested routines run inline) owned by a behaviour.
/// Stopping disposes the enumerators innermost first, so their finally blocks run. A routine whose
/// code throws is logged and ends as <see cref="RoutineStatus.Faulted"/>, together with every
/// enclosing enumerator; a routine waiting on a faulted one ends faulted too.
/// </summary>
public sealed class Routine
{
    internal enum WaitKind { None, NextFrame, EndOfFrame, Fixed, ScaledTime, RealTime, Custom, Handle, Task }

    readonly List<IEnumerator> _stack = new(2);
    internal WaitKind m_Kind;
    /// <summary>
    /// A point on the game clock or the real clock, depending on m_Kind; stale under other kinds,
    /// because SetWait does not reset it.
    /// </summary>
    internal double m_Until;
    internal int m_YieldFrame;
    internal int m_YieldFixedStep;
    internal CustomYield? m_Custom;
    internal Routine? m_Awaited;
    internal Task? m_Task;
    internal bool m_Stepping;
    bool _stopRequested;
    /// <summary>
    /// Starts true so that &amp;= in RequestStop lets one no-cleanup request win: Stop then
    /// StopWithoutCleanup in the same step gives true &amp; false = false.
    /// </summary>
    bool _stopCleanup = true;

    internal Routine(Behaviour owner, IEnumerator body)
    {
        Owner = owner;
        _stack.Add(body);
    }

    /// <summary>
    /// A handle that is done from the start: its stack is empty and Finish is bypassed, so the
    /// owner is not told to forget it.
    /// </summary>
    internal static Routine CreateStopped(Behaviour owner)
    {
        var r = new Routine(owner, Array.Empty<object>().GetEnumerator());
        r._stack.Clear();
        r.Status = RoutineStatus.Stopped;
        return r;
    }

    public Behaviour Owner { get; }

    public RoutineStatus Status { get; private set; } = RoutineStatus.Running;

    public bool IsDone => Status != RoutineStatus.Running;

    /// <summary>What ended the routine when it faulted.</summary>
    public Exception? Exception { get; private set; }

    /// <summary>Stops the routine; its finally blocks run (innermost first).</summary>
    public void Stop() => RequestStop(cleanup: true);

    /// <summary>Stops the routine without disposing its enumerators: no finally block runs.</summary>
    public void StopWithoutCleanup() => RequestStop(cleanup: false);

    void RequestStop(bool cleanup)
    {
        if (IsDone) return;
        // Reached when the routine's own code asks for the stop: the stack is in use, so Step
        // carries it out once MoveNext returns.
        if (m_Stepping)
        {
            _stopRequested = true;
            _stopCleanup &= cleanup;
            return;
        }
        Finish(RoutineStatus.Stopped, cleanup);
    }

    /// <summary>Runs the routine until it yields a wait that is not satisfied yet, or ends.</summary>
    internal void Step(World world)
    {
        m_Stepping = true;
        try
        {
            while (true)
            {
                IEnumerator top = _stack[^1];
                bool moved;
                try { moved = top.MoveNext(); }
                catch (Exception e)
                {
                    m_Stepping = false;
                    Log.Exception(e, $"Routine on '{Owner.Name}' ({Owner.GetType().Name})");
                    Exception = e;
                    // A C# iterator that throws has already run its own finally blocks, so it is
                    // popped undisposed; Finish disposes the enclosing ones, still suspended at
                    // their yields.
                    _stack.RemoveAt(_stack.Count - 1);
                    Finish(RoutineStatus.Faulted, cleanup: true);
                    return;
                }
                // A stop requested during MoveNext outranks its result: the yielded value is
                // ignored, and a body that just ended counts as Stopped, not Completed.
                if (_stopRequested)
                {
                    m_Stepping = false;
                    Finish(RoutineStatus.Stopped, _stopCleanup);
                    return;
                }
                if (!moved)
                {
                    // With stack [A, B], the end of B leaves [A], and the loop advances A in the
                    // same frame.
                    _stack.RemoveAt(_stack.Count - 1);
                    DisposeQuietly(top);
                    if (_stack.Count == 0)
                    {
                        m_Stepping = false;
                        Finish(RoutineStatus.Completed, cleanup: false);
                        return;
                    }
                    continue;
                }
                if (SetWait(top.Current, world)) return;
            }
        }
        finally
        {
            m_Stepping = false;
        }
    }

    /// <summary>Records what the routine waits for; false when it can go on at once.</summary>
    bool SetWait(object? yielded, World world)
    {
        m_YieldFrame = world.Time.FrameCount;
        m_Custom = null;
        m_Awaited = null;
        m_Task = null;
        switch (yielded)
        {
            case null:
                m_Kind = WaitKind.NextFrame;
                return true;
            case IEnumerator nested:
                _stack.Add(nested);
                return false;
            case Routine other:
                if (other.IsDone)
                {
                    // True here means leave the loop, not wait: the stack is now empty and another
                    // pass would index into it.
                    if (other.Status == RoutineStatus.Faulted) { FailFromAwaited(other); return true; }
                    return false;
                }
                m_Kind = WaitKind.Handle;
                m_Awaited = other;
                return true;
            case Task task:
                // Failed and cancelled tasks count as completed too and let the routine go on; its
                // code has to inspect the task.
                if (task.IsCompleted) return false;
                m_Kind = WaitKind.Task;
                m_Task = task;
                return true;
            case WaitForEndOfFrame:
                m_Kind = WaitKind.EndOfFrame;
                return true;
            case WaitForFixedUpdate:
                m_Kind = WaitKind.Fixed;
                m_YieldFixedStep = world.FixedStepCount;
                return true;
            case WaitForSeconds s:
                m_Kind = WaitKind.ScaledTime;
                // At game time 10 a 2.5 second wait ends in the first frame phase at or past 12.5.
                m_Until = world.Time.GameTimeExact + s.Seconds;
                return true;
            case WaitForSecondsRealtime s:
                m_Kind = WaitKind.RealTime;
                m_Until = world.Time.RealtimeSinceStartupExact + s.Seconds;
                return true;
            case CustomYield custom:
                m_Kind = WaitKind.Custom;
                m_Custom = custom;
                return true;
            default:
                // Any other value just waits one frame.
                m_Kind = WaitKind.NextFrame;
                return true;
        }
    }

    /// <summary>True when the frame-phase wait is over (never in the frame the wait began).</summary>
    internal bool IsReadyInFramePhase(World world)
    {
        // A wait begun in frame 100 is first tested in frame 101, so even zero seconds cost a
        // frame.
        if (world.Time.FrameCount <= m_YieldFrame) return false;
        switch (m_Kind)
        {
            case WaitKind.NextFrame: return true;
            case WaitKind.ScaledTime: return world.Time.GameTimeExact >= m_Until;
            case WaitKind.RealTime: return world.Time.RealtimeSinceStartupExact >= m_Until;
            case WaitKind.Task: return m_Task!.IsCompleted;
            case WaitKind.Handle: return m_Awaited!.IsDone;
            case WaitKind.Custom:
                try { return !m_Custom!.KeepWaiting; }
                catch (Exception e)
                {
                    Log.Exception(e, $"Wait condition of a routine on '{Owner.Name}'");
                    Exception = e;
                    // The false below then means ended, not still waiting; RunFramePhase checks
                    // IsDone again to tell them apart.
                    Finish(RoutineStatus.Faulted, cleanup: true);
                    return false;
                }
            default: return false;
        }
    }

    /// <summary>Resumes after a frame-phase wait, handling a faulted awaited routine.</summary>
    internal void Resume(World world)
    {
        // Checked before Step, whose SetWait would overwrite m_Awaited. An awaited routine that
        // completed or was stopped lets this one continue.
        if (m_Kind == WaitKind.Handle && m_Awaited!.Status == RoutineStatus.Faulted)
        {
            FailFromAwaited(m_Awaited);
            return;
        }
        Step(world);
    }

    void FailFromAwaited(Routine awaited)
    {
        Exception = awaited.Exception;
        Log.Warning($"Routine on '{Owner.Name}' ended: the routine it waited for failed.");
        Finish(RoutineStatus.Faulted, cleanup: true);
    }

    void Finish(RoutineStatus status, bool cleanup)
    {
        if (IsDone) return;
        // Set before the disposals because finally blocks may call Stop on this routine, which
        // must then return at IsDone.
        Status = status;
        if (cleanup)
        {
            for (int i = _stack.Count - 1; i >= 0; i--) DisposeQuietly(_stack[i]);
        }
        _stack.Clear();
        m_Custom = null;
        m_Awaited = null;
        m_Task = null;
        Owner.ForgetRoutine(this);
    }

    /// <summary>
    /// Logs a throwing clean-up instead of passing it on, so the remaining enumerators are still
    /// disposed and Finish reaches its end.
    /// </summary>
    void DisposeQuietly(IEnumerator e)
    {
        if (e is not IDisposable d) return;
        try { d.Dispose(); }
        catch (Exception ex) { Log.Exception(ex, $"Clean-up of a routine on '{Owner.Name}'"); }
    }
}
