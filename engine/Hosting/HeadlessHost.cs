using Bastionfray.Engine.Core;
using Bastionfray.Engine.Timing;

namespace Bastionfray.Engine.Hosting;

/// <summary>
/// Runs frames with a fixed delta as fast as the machine allows, with no window, GPU or audio
/// device. Real time is a manual clock that advances by the frame delta each frame (tests can
/// also move it by hand); the wall clock is that one too, unless the host is given another.
/// </summary>
public sealed class HeadlessHost : GameHost
{
    /// <param name="wallClock">The machine's clock the run's leases and deadlines keep to (a program's run gives the
    /// machine's own); by default the frames' real-time clock, which a test moves by hand.</param>
    public HeadlessHost(HostOptions? options = null, IRealTimeSource? wallClock = null)
        : this(options ?? new HostOptions { Headless = true }, new ManualTimeSource(), wallClock) { }

    HeadlessHost(HostOptions options, ManualTimeSource clock, IRealTimeSource? wallClock) : base(options, clock, wallClock)
    {
        RealTime = clock;
        Application.IsHeadless = true;
        World.IsDrawing = false;
        World.App.ShowRequest = () =>
        {
            World.DrawStill();
            StillShown?.Invoke();
        };
    }

    public ManualTimeSource RealTime { get; }

    /// <summary>Raised where a window would show what the world holds at once (<see cref="Application.ShowNow"/>), after its layout.</summary>
    public event Action? StillShown;

    public float FrameDelta => Options.HeadlessFrameDelta;

    /// <summary>Runs one frame; real time advances by <paramref name="delta"/> (default: the frame delta).</summary>
    public void RunFrame(float? delta = null)
    {
        float d = delta ?? FrameDelta;
        RealTime.Advance(d);
        RunWorldFrame(d);
    }

    /// <summary>Runs <paramref name="count"/> frames, stopping early when the game asks to quit.</summary>
    public void RunFrames(int count)
    {
        for (int i = 0; i < count && !QuitRequested; i++) RunFrame();
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds; false if it did not within <paramref name="maxFrames"/>.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 6000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            if (QuitRequested) return condition();
            RunFrame();
        }
        return condition();
    }

    /// <summary>
    /// Runs frames until <paramref name="condition"/> holds, for a condition that work on other threads
    /// settles (a file written, a task's answer): after <paramref name="maxFrames"/> frames it goes on
    /// with frames that do not move the clock, until the condition holds or <paramref name="ceiling"/>
    /// of wall time has passed, which only a hang reaches.
    /// </summary>
    public bool RunUntilSettled(Func<bool> condition, int maxFrames, TimeSpan ceiling)
    {
        if (RunUntil(condition, maxFrames)) return true;
        var wall = new StopwatchTimeSource();
        while (!condition() && !QuitRequested && wall.Seconds < ceiling.TotalSeconds)
        {
            RunWorldFrame(0f);
            Thread.Yield();
        }
        return condition();
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of real time passed.</summary>
    public void RunSeconds(float seconds)
    {
        int frames = (int)MathF.Ceiling(seconds / FrameDelta - 1e-4f);
        RunFrames(Math.Max(frames, 0));
    }

    /// <summary>Runs the --frames count (or until quit when none is given); returns the exit code.</summary>
    public override int Run()
    {
        int frames = Options.Frames;
        int done = 0;
        var wall = new StopwatchTimeSource();
        while ((!QuitRequested || !QuitGoesThrough()) && (frames == 0 || done < frames))
        {
            if (Options.RealTime && RealTime.Seconds > wall.Seconds)
            {
                Thread.Sleep(1);
                continue;
            }
            RunFrame();
            done++;
        }
        Shutdown();
        return ExitCode;
    }
}
