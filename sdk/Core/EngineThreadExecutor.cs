using Bastionfray.Engine.Threading;

namespace Bastionfray.Sdk.Core;

/// <summary>The way from any thread onto the main thread: at once there, else at the next frame.</summary>
public static class EngineThreadExecutor
{
    public static void Execute(Action? action)
    {
        if (action is null) return;
        MainThread.Run(action);
    }
}
