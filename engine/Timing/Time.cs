using Bastionfray.Engine.Core;

namespace Bastionfray.Engine.Timing;

/// <summary>The frame clocks of one world. Game code reads them through <see cref="Time"/>.</summary>
public sealed class FrameClock
{
    internal FrameClock(IRealTimeSource real)
    {
        Real = real;
        Wall = real;
    }

    internal IRealTimeSource Real;

    /// <summary>The machine's clock, which no frame drives: the real-time clock itself unless the host races its frames.</summary>
    internal IRealTimeSource Wall;
    float _timeScale = 1f;
    float _fixedDeltaTime = 0.02f;

    public int FrameCount { get; internal set; }
    public double GameTimeExact { get; internal set; }
    public double UnscaledTimeExact { get; internal set; }
    public double FixedTimeExact { get; internal set; }
    public float DeltaTime { get; internal set; }
    public float UnscaledDeltaTime { get; internal set; }
    public bool InFixedStep { get; internal set; }
    public double RealtimeSinceStartupExact => Real.Seconds;
    public double WallClockSinceStartupExact => Wall.Seconds;

    /// <summary>Largest scaled delta one frame may take; the fixed step catches up at most this much.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Most fixed steps one frame runs; time beyond them is caught up by the next frames, so a
    /// heavy step cannot make every later frame longer still.</summary>
    public int MaximumFixedStepsPerFrame
    {
        get => _maximumFixedSteps;
        set
        {
            if (value < 1) throw new ArgumentOutOfRangeException(nameof(value), value, "A frame runs at least one fixed step.");
            _maximumFixedSteps = value;
        }
    }

    int _maximumFixedSteps = 3;

    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (!(value >= 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "The time scale must be 0 or more.");
            _timeScale = value;
        }
    }

    public float FixedDeltaTime
    {
        get => _fixedDeltaTime;
        set
        {
            if (!(value > 0f)) throw new ArgumentOutOfRangeException(nameof(value), value, "The fixed step must be positive.");
            _fixedDeltaTime = value;
        }
    }
}

/// <summary>
/// Game and real clocks. Scaled time stops at time scale 0; unscaled and real time never do.
/// Inside FixedUpdate, <see cref="DeltaTime"/> is the fixed step.
/// </summary>
public static class Time
{
    static FrameClock C => World.Current.Time;

    public static float GameTime => (float)C.GameTimeExact;
    public static double GameTimeAsDouble => C.GameTimeExact;
    public static float DeltaTime => C.InFixedStep ? C.FixedDeltaTime : C.DeltaTime;
    public static float UnscaledTime => (float)C.UnscaledTimeExact;
    public static float UnscaledDeltaTime => C.UnscaledDeltaTime;
    public static float FixedTime => (float)C.FixedTimeExact;
    public static int FrameCount => C.FrameCount;
    public static bool InFixedStep => C.InFixedStep;
    public static float RealtimeSinceStartup => (float)C.RealtimeSinceStartupExact;
    public static double RealtimeSinceStartupAsDouble => C.RealtimeSinceStartupExact;

    /// <summary>Seconds on the machine's own clock since start-up: what another machine's leases and deadlines run on. The same
    /// as <see cref="RealtimeSinceStartup"/> in a window; a headless run that races its frames keeps the machine's seconds here.</summary>
    public static float WallClockSinceStartup => (float)C.WallClockSinceStartupExact;

    public static double WallClockSinceStartupAsDouble => C.WallClockSinceStartupExact;

    public static float TimeScale
    {
        get => C.TimeScale;
        set => C.TimeScale = value;
    }

    public static float FixedDeltaTime
    {
        get => C.FixedDeltaTime;
        set => C.FixedDeltaTime = value;
    }

    public static float MaximumDeltaTime
    {
        get => C.MaximumDeltaTime;
        set => C.MaximumDeltaTime = value;
    }

    /// <summary>Starts the fixed steps afresh: the next one comes a whole fixed step from now. Game
    /// logic and physics then interleave the same way after this call in every run with the same frames,
    /// whatever frames came before it in the process.</summary>
    public static void ResetFixedStepPhase() => World.Current.ResetFixedStepPhase();

    public static int MaximumFixedStepsPerFrame
    {
        get => C.MaximumFixedStepsPerFrame;
        set => C.MaximumFixedStepsPerFrame = value;
    }
}
