using Bastionfray.Engine.Core;

namespace Bastionfray.Engine.Routines;

/// <summary>Resumes waiting routines in their phase of the frame, in the order they started waiting.</summary>
internal sealed class RoutineScheduler(World world)
{
    List<Routine> m_Frame = new(), m_FrameSpare = new();
    List<Routine> m_EndOfFrame = new(), m_EndOfFrameSpare = new();
    List<Routine> m_Fixed = new(), m_FixedSpare = new();

    public int WaitingCount => m_Frame.Count + m_EndOfFrame.Count + m_Fixed.Count;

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
            case Routine.WaitKind.EndOfFrame: m_EndOfFrame.Add(r); break;
            case Routine.WaitKind.Fixed: m_Fixed.Add(r); break;
            default: m_Frame.Add(r); break;
        }
    }

    /// <summary>After Update: next-frame, timed, conditional, task and routine waits.</summary>
    public void RunFramePhase()
    {
        (m_Frame, m_FrameSpare) = (m_FrameSpare, m_Frame);
        m_Frame.Clear();
        foreach (Routine r in m_FrameSpare)
        {
            if (r.IsDone) continue;
            if (!r.IsReadyInFramePhase(world))
            {
                if (!r.IsDone) m_Frame.Add(r);
                continue;
            }
            r.Resume(world);
            Enqueue(r);
        }
        m_FrameSpare.Clear();
    }

    public void RunEndOfFrame()
    {
        (m_EndOfFrame, m_EndOfFrameSpare) = (m_EndOfFrameSpare, m_EndOfFrame);
        m_EndOfFrame.Clear();
        foreach (Routine r in m_EndOfFrameSpare)
        {
            if (r.IsDone) continue;
            r.Step(world);
            Enqueue(r);
        }
        m_EndOfFrameSpare.Clear();
    }

    public void RunAfterFixedStep()
    {
        (m_Fixed, m_FixedSpare) = (m_FixedSpare, m_Fixed);
        m_Fixed.Clear();
        foreach (Routine r in m_FixedSpare)
        {
            if (r.IsDone) continue;
            if (world.FixedStepCount <= r.m_YieldFixedStep) { m_Fixed.Add(r); continue; }
            r.Step(world);
            Enqueue(r);
        }
        m_FixedSpare.Clear();
    }
}
