using Bastionfray.Backend.Transport.Profiling;
using Bastionfray.Engine.Core;

namespace Bastionfray.Game.Online.Profiling;

/// <summary>
/// The request profiler's frame hook and screen: one object kept across scene loads, made on first
/// use in the world of the (main-thread) caller.
/// </summary>
internal sealed class EngineProfilerHost : IProfilerHost
{
    ProfilerFrameHook? _hook;

    public event Action? LateUpdate
    {
        add => Hook().LateUpdated += value;
        remove
        {
            if (_hook is { } hook && hook.IsAlive) hook.LateUpdated -= value;
        }
    }

    public IProfilerDisplay AddDisplay() => Hook().SceneObject.AddComponent<NakamaProfilerDisplay>();

    ProfilerFrameHook Hook()
    {
        if (_hook is { } kept && kept.IsAlive) return kept;
        var holder = new SceneObject(NakamaProfiler.ProfilerName);
        holder.DontDestroyOnLoad();
        return _hook = holder.AddComponent<ProfilerFrameHook>();
    }
}
