using Bastionfray.Engine.Core;

namespace Bastionfray.Game.Online.Profiling;

/// <summary>Raises <see cref="LateUpdated"/> once per frame, after the frame's updates.</summary>
internal sealed class ProfilerFrameHook : Behaviour
{
    public event Action? LateUpdated;

    protected override void LateUpdate() => LateUpdated?.Invoke();
}
