using Bastionfray.Backend.Core.Platform;
using Bastionfray.Engine.Threading;

namespace Bastionfray.Game.Online.Platform;

/// <summary>Backend work for the main thread runs at the start of the next frame of the world it was posted for.</summary>
internal sealed class EngineMainThreadDispatcher : IMainThreadDispatcher
{
    public bool IsMainThread => MainThread.IsMainThread;

    public void Post(Action action) => MainThread.Enqueue(action);
}
