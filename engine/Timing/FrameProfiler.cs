using Bastionfray.Engine.Core;
using Bastionfray.Engine.Rendering.Gpu;

namespace Bastionfray.Engine.Timing;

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
/// <see cref="World.Profiler"/>, the part of it spent inside the graphics library, the thread's
/// CPU time, its allocations, the collections and the drawing counts of each frame. Costs
/// nothing when unset.
/// </summary>
public sealed class FrameProfiler
{
    public const int PhaseCount = (int)FramePhase.Present + 1;

    readonly double[] _current = new double[PhaseCount];
    long _last, _startAllocated;
    double _startCpu;
    TimeSpan _startPause;
    int _startGen0, _startGen1, _startGen2;

    /// <summary>Whether <see cref="FrameSample.CpuMs"/> is measured on this machine.</summary>
    public static bool MeasuresCpu => ThreadCpuClock.Available;

    public bool InFrame { get; private set; }

    /// <summary>Called after each frame with its phase milliseconds (indexed by <see cref="FramePhase"/>) and drawing counts.</summary>
    public event Action<FrameSample>? FrameRecorded;

    internal void StartFrame()
    {
        if (InFrame) return;
        InFrame = true;
        Array.Clear(_current);
        DriverClock.Take();
        _startGen0 = GC.CollectionCount(0);
        _startGen1 = GC.CollectionCount(1);
        _startGen2 = GC.CollectionCount(2);
        _startPause = GC.GetTotalPauseDuration();
        _startCpu = ThreadCpuClock.Milliseconds();
        _startAllocated = GC.GetAllocatedBytesForCurrentThread();
        _last = ProfileTimestamp.Now();
    }

    /// <summary>Closes <paramref name="phase"/>: the time since the previous mark is charged to it.</summary>
    internal void Mark(FramePhase phase)
    {
        long now = ProfileTimestamp.Now();
        _current[(int)phase] += ProfileTimestamp.Milliseconds(now - _last);
        _last = now;
    }

    internal void EndFrame(in DrawStats draw, int frame)
    {
        if (!InFrame) return;
        InFrame = false;
        long allocated = GC.GetAllocatedBytesForCurrentThread() - _startAllocated;
        double cpu = ThreadCpuClock.Milliseconds() - _startCpu;
        var sample = new FrameSample((double[])_current.Clone(), draw)
        {
            Frame = frame,
            DriverMs = DriverClock.Take(),
            CpuMs = cpu,
            AllocatedBytes = allocated,
            Gen0Collections = GC.CollectionCount(0) - _startGen0,
            Gen1Collections = GC.CollectionCount(1) - _startGen1,
            Gen2Collections = GC.CollectionCount(2) - _startGen2,
            GcPauseMs = (GC.GetTotalPauseDuration() - _startPause).TotalMilliseconds,
        };
        FrameRecorded?.Invoke(sample);
    }
}

/// <summary>What the renderer drew in one frame: draw calls (<see cref="Passes"/> splits them by
/// pass), triangles, and how often the render target changed.</summary>
public readonly record struct DrawStats(int DrawCalls, long Triangles, int TargetSwitches = 0, PassDraws Passes = default);

/// <summary>A frame's draw calls by the pass that issued them.</summary>
public readonly record struct PassDraws(int Sky, int Opaque, int Mask, int Composite, int Transparent, int Immediate, int FullScreen, int Blit)
{
    /// <summary>The passes' names, in the order of <see cref="Counts"/>.</summary>
    public static readonly string[] Names = ["sky", "opaque", "mask", "composite", "transparent", "immediate", "full_screen", "blit"];

    public int[] Counts => [Sky, Opaque, Mask, Composite, Transparent, Immediate, FullScreen, Blit];
}

public sealed record FrameSample(double[] PhaseMs, DrawStats Draw)
{
    public double this[FramePhase phase] => PhaseMs[(int)phase];

    public double TotalMs => PhaseMs.Sum();

    /// <summary>The world's frame count at this frame.</summary>
    public int Frame { get; init; }

    /// <summary>Main-thread wall time inside the graphics library: draws, flushes, binds, uniform
    /// and texture uploads, clears, the full-screen blits and the swap.</summary>
    public double DriverMs { get; init; }

    /// <summary>The frame's wall time outside the graphics library: what the engine and game take themselves.</summary>
    public double OwnMs => TotalMs - DriverMs;

    /// <summary>CPU time of the main thread in the frame (0 where the thread clock is not available).</summary>
    public double CpuMs { get; init; }

    /// <summary>Bytes the main thread allocated in the frame.</summary>
    public long AllocatedBytes { get; init; }

    public int Gen0Collections { get; init; }
    public int Gen1Collections { get; init; }
    public int Gen2Collections { get; init; }

    /// <summary>Time the runtime paused threads for collections in the frame.</summary>
    public double GcPauseMs { get; init; }
}
