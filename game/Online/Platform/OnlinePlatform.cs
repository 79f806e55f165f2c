using Bastionfray.Backend.Core.Platform;
using Bastionfray.Backend.Core.Registry;

namespace Bastionfray.Game.Online.Platform;

/// <summary>
/// Fills the backend's platform interfaces with the engine's. The fill-ins forward to the engine's
/// facades, which answer for the world the calling code runs for, so one set serves the process.
/// </summary>
internal static class OnlinePlatform
{
    public static void Install()
    {
        ServiceScope services = DevozoVezarServices.Current;
        services.TryAdd<ILogSink>(new EngineLogSink());
    }
}
