using Bastionfray.Backend.Core.Platform;
using Bastionfray.Engine.Hosting;

namespace Bastionfray.Game.Online.Platform;

internal sealed class EngineAppLifecycle : IAppLifecycle
{
    public bool IsPaused => Application.IsPaused;

    public event Action<bool>? PauseChanged
    {
        add => Application.PauseChanged += value;
        remove => Application.PauseChanged -= value;
    }

    public event Action<bool>? FocusChanged
    {
        add => Application.FocusChanged += value;
        remove => Application.FocusChanged -= value;
    }

    public event Action? Quitting
    {
        add => Application.Quitting += value;
        remove => Application.Quitting -= value;
    }
}
