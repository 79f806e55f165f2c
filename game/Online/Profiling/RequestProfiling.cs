using Bastionfray.Backend.Core.Registry;
using Bastionfray.Backend.Transport.Profiling;

namespace Bastionfray.Game.Online.Profiling;

/// <summary>
/// The request profiler's place in the game: the engine hosts its frame step and table, and
/// <c>BASTIONFRAY_REQUEST_PROFILER=1</c> switches it on, registered for the backend's request tracker
/// to report to and shown over the game.
/// </summary>
public static class RequestProfiling
{
    public const string SwitchVariable = "BASTIONFRAY_REQUEST_PROFILER";

    /// <summary>On the main thread, while the first scene is built.</summary>
    public static void Install()
    {
        ServiceScope services = DevozoVezarServices.Current;
        services.TryAdd<IProfilerHost>(new EngineProfilerHost());
        if (Environment.GetEnvironmentVariable(SwitchVariable) != "1" || services.IsRegistered<INakamaProfiler>()) return;
        var profiler = new NakamaProfiler(services.Get<IProfilerHost>());
        services.Add<INakamaProfiler>(profiler);
        profiler.Start();
        profiler.ShowDebugOverlay(true);
    }

    /// <summary>A profiler of its own over the engine, for a scene that shows the table.</summary>
    public static NakamaProfiler CreateShown()
    {
        var profiler = new NakamaProfiler(new EngineProfilerHost());
        profiler.Start();
        profiler.ShowDebugOverlay(true);
        return profiler;
    }
}
