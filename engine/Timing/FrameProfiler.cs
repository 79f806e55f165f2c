
namespace Bastionfray.Engine;

/// <summary>The parts of a frame the profiler times, in frame order.</summary>
public enum FramePhase
{
    /// <summary>Frame start: input read, queued main-thread work, a pending scene load.</summary>
    Input,
    /// <summary>Starts and the fixed steps (FixedUpdate, physics).</summary>
    FixedSteps,
    /// <summary>Pointer events, Update, routines and delayed destroys.</summary>
    Update,
    /// <summary>LateUpdate and layout.</summary>
    LateUpdate,
    /// <summary>The draw phase: building and submitting what every camera and the UI draws.</summary>
    Draw,
    /// <summary>End-of-frame routines and frame end.</summary>
    FrameEnd,
    /// <summary>Showing the frame: waiting for the GPU and swapping (windowed runs).</summary>
    Present,
}

/// <summary>
/// Main-thread wall time of each phase of the frames a world runs while it is set as
/// <see cref="World.Profiler"/>, plus the drawing counts of each frame. Costs nothing when unset.
/// </summary>
public sealed class FrameProfiler
{
    public const int PhaseCount = (int)FramePhase.Present + 1;

    readonly double[] m_Current = new double[PhaseCount];
    long m_Last;

    public bool InFrame { get; private set; }

    /// <summary>Called after each frame with its phase milliseconds (indexed by <see cref="FramePhase"/>) and drawing counts.</summary>
    public event Action<FrameSample>? FrameRecorded;

    internal void StartFrame()
    {
        if (InFrame) return;
        InFrame = true;
        Array.Clear(m_Current);
        m_Last = ProfileTimestamp.Now();
    }

    /// <summary>Closes <paramref name="phase"/>: the time since the previous mark is charged to it.</summary>
    internal void Mark(FramePhase phase)
    {
        long now = ProfileTimestamp.Now();
        m_Current[(int)phase] += ProfileTimestamp.Milliseconds(now - m_Last);
        m_Last = now;
    }

    internal void EndFrame(in DrawStats draw)
    {
        if (!InFrame) return;
        InFrame = false;
        FrameRecorded?.Invoke(new FrameSample((double[])m_Current.Clone(), draw));
    }
}

/// <summary>What the renderer did in one frame; <see cref="DriverMs"/> is main-thread time spent
/// inside the graphics library's draw, flush and upload calls.</summary>
public readonly record struct DrawStats(int DrawCalls, long Triangles, double DriverMs);

public sealed record FrameSample(double[] PhaseMs, DrawStats Draw)
{
    public double this[FramePhase phase] => PhaseMs[(int)phase];

    public double TotalMs => PhaseMs.Sum();
}
