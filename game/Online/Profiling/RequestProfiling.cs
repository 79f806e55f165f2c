using Bastionfray.Backend.Core.Registry;
using Bastionfray.Backend.Transport.Profiling;

namespace Bastionfray.Game.Online.Profiling;

/// <summary>
/// The request profiler's place in the game: <c>BASTIONFRAY_REQUEST_PROFILER=1</c> switches it on,
/// registered for the backend's request tracker to report to, its frame step and table hosted by
/// the world that installs it.
/// </summary>
public static class RequestProfiling
{
    public const string SwitchVariable = "BASTIONFRAY_REQUEST_PROFILER";

    /// <summary>On the main thread, while the first scene is built.</summary>
    public static void Install()
    {
        ServiceScope services = DevozoVezarServices.Current;
        if (Environment.GetEnvironmentVariable(SwitchVariable) != "1" || services.IsRegistered<INakamaProfiler>()) return;
        services.Add<INakamaProfiler>(CreateShown());
    }

    /// <summary>A started profiler over the calling world, its table shown.</summary>
    public static NakamaProfiler CreateShown()
    {
        var profiler = new NakamaProfiler(new EngineProfilerHost());
        profiler.Start();
        profiler.ShowDebugOverlay(true);
        return profiler;
    }
}
