namespace Bastionfray.Backend.Transport.Profiling;

/// <summary>
/// What the request profiler needs of the platform: a hook once per frame after the frame's
/// updates, on the main thread, and a scene object to put its on-screen table on.
/// </summary>
public interface IProfilerHost
{
    event Action? LateUpdate;

    IProfilerDisplay AddDisplay();
}

/// <summary>The on-screen table: draws the rows of <see cref="Profiler"/> while it is set and shows its overlay.</summary>
public interface IProfilerDisplay
{
    NakamaProfiler? Profiler { get; set; }

    /// <summary>Removes the table from the screen (at the end of the frame while the app runs).</summary>
    void Destroy();
}
