/*
 * Holds waiting routines in three queues by wait kind and steps each queue when its phase runs.
 * Start runs a routine to its first unmet wait, then Enqueue files it. Each phase swaps its list
 * with the spare and walks the spare, so routines that wait again join the new list and are not
 * met twice in one pass. Stopped routines stay queued until a pass drops them.
 */
using Bastionfray.Engine.Core;

namespace Bastionfray.Engine.Routines;

/// <summary>Resumes waiting routines in their phase of the frame, in the order they started waiting.</summary>
internal sealed class RoutineScheduler(World world)
{
    List<Routine> _frame = new(), _frameSpare = new();
    List<Routine> _endOfFrame = new(), _endOfFrameSpare = new();
    List<Routine> _fixed = new(), _fixedSpare = new();

    /// <summary>
    /// May count routines already stopped, until their queue next runs.
    /// </summary>
    public int WaitingCount => _frame.Count + _endOfFrame.Count + _fixed.Count;

    public void Start(Routine routine)
    {
        routine.Step(world);
        Enqueue(routine);
    }

    void Enqueue(Routine r)
    {
        if (r.IsDone) return;
        switch (r.m_Kind)
        {
            case Routine.WaitKind.EndOfFrame: _endOfFrame.Add(r); break;
            case Routine.WaitKind.Fixed: _fixed.Add(r); break;
            default: _frame.Add(r); break;
        }
    }

    /// <summary>After Update: next-frame, timed, conditional, task and routine waits.</summary>
    public void RunFramePhase()
    {
        (_frame, _frameSpare) = (_frameSpare, _frame);
        _frame.Clear();
        foreach (Routine r in _frameSpare)
        {
            if (r.IsDone) continue;
            if (!r.IsReadyInFramePhase(world))
            {
                // The readiness check can itself end the routine, when its condition throws.
                if (!r.IsDone) _frame.Add(r);
                continue;
            }
            r.Resume(world);
            Enqueue(r);
        }
        _frameSpare.Clear();
    }

    public void RunEndOfFrame()
    {
        (_endOfFrame, _endOfFrameSpare) = (_endOfFrameSpare, _endOfFrame);
        _endOfFrame.Clear();
        foreach (Routine r in _endOfFrameSpare)
        {
            if (r.IsDone) continue;
            r.Step(world);
            Enqueue(r);
        }
        _endOfFrameSpare.Clear();
    }

    public void RunAfterFixedStep()
    {
        (_fixed, _fixedSpare) = (_fixedSpare, _fixed);
        _fixed.Clear();
        foreach (Routine r in _fixedSpare)
        {
            if (r.IsDone) continue;
            // Queued at fixed step 7, a routine stays while the count is 7 and resumes at 8.
            if (world.FixedStepCount <= r.m_YieldFixedStep) { _fixed.Add(r); continue; }
            r.Step(world);
            Enqueue(r);
        }
        _fixedSpare.Clear();
    }
}
