using Bastionfray.Engine.Cameras;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Rendering.Gpu;
using Bastionfray.Engine.Storage;
using Bastionfray.Engine.Timing;

namespace Bastionfray.Engine.Rendering;

/// <summary>
/// The world's drawing: the registered renderers, cameras and lights, scene settings, debug lines
/// and the render configuration. On the window host it draws every camera in the draw phase;
/// headless runs keep the same bookkeeping and never touch the GPU.
/// </summary>
internal sealed class RenderSystem : IEngineSystem
{
    public static RenderSystem Current => World.Current.GetOrAddSystem(() => new RenderSystem());

    /// <summary>Drawing runs before the UI (which draws at 1000).</summary>
    public int Order => 0;

    public readonly List<Renderer> Renderers = new();
    readonly List<Camera> _cameras = new();
    public readonly List<Light> Lights = new();
    public readonly List<Billboard> Billboards = new();
    public readonly HashSet<string> GlobalKeywords = new(StringComparer.Ordinal);

    /// <summary>Bumped whenever a global keyword goes on or off.</summary>
    public int GlobalKeywordsVersion;
    public readonly List<DebugLine> DebugLines = new();
    public readonly RenderSettingsData Settings = new();
    public RenderConfig Config = new("Default");
    public event Action? ConfigChanged;
    IRenderBackend? _backend;

    /// <summary>Frame number of the last drawn frame (−1 before any).</summary>
    public int LastDrawnFrame { get; private set; } = -1;

    public IReadOnlyList<Camera> Cameras => _cameras;

    /// <summary>Draw calls issued in the last drawn frame (0 on headless runs).</summary>
    public int LastDrawCalls => (_backend as RaylibRenderer)?.LastDrawCalls ?? 0;

    /// <summary>Draw calls, triangles and time inside the graphics library of the last drawn frame.</summary>
    public DrawStats LastStats => (_backend as RaylibRenderer)?.LastStats ?? default;

    bool _recordDraws;

    /// <summary>Whether the backend names each draw of a frame.</summary>
    public bool RecordDraws
    {
        get => _recordDraws;
        set
        {
            _recordDraws = value;
            if (_backend is RaylibRenderer r) r.RecordDraws = value;
        }
    }

    public IReadOnlyList<DrawRecord> LastDraws => (_backend as RaylibRenderer)?.LastDraws ?? [];

    public Camera? MainCamera
    {
        get
        {
            foreach (Camera c in _cameras)
                if (c.IsActiveAndEnabled && c.CompareTag(Camera.MainCameraTag)) return c;
            return null;
        }
    }

    public void Register(Renderer r)
    {
        if (r.m_RegistryIndex >= 0) return;
        r.m_RegistryIndex = Renderers.Count;
        Renderers.Add(r);
    }

    public void Unregister(Renderer r)
    {
        int i = r.m_RegistryIndex;
        if (i < 0 || i >= Renderers.Count || !ReferenceEquals(Renderers[i], r)) return;
        Renderer last = Renderers[^1];
        Renderers[i] = last;
        last.m_RegistryIndex = i;
        Renderers.RemoveAt(Renderers.Count - 1);
        r.m_RegistryIndex = -1;
    }

    public void Register(Camera c)
    {
        if (c.m_RegistryIndex >= 0) return;
        c.m_RegistryIndex = 0;
        _cameras.Add(c);
    }

    public void Unregister(Camera c)
    {
        if (c.m_RegistryIndex < 0) return;
        c.m_RegistryIndex = -1;
        _cameras.Remove(c);
    }

    public void RaiseConfigChanged()
    {
        Action? handlers = ConfigChanged;
        if (handlers is null) return;
        foreach (Action h in handlers.GetInvocationList().Cast<Action>())
        {
            try { h(); }
            catch (Exception e) { Log.Exception(e, "RenderPipeline.Changed handler"); }
        }
    }

    /// <summary>Cameras in drawing order: those into textures first, then screen cameras, each by depth.</summary>
    public List<Camera> CamerasInDrawOrder()
    {
        var list = new List<Camera>();
        foreach (Camera c in _cameras)
            if (c.IsActiveAndEnabled) list.Add(c);
        list.Sort(static (a, b) =>
        {
            int ta = a.TargetTexture is null ? 1 : 0, tb = b.TargetTexture is null ? 1 : 0;
            return ta != tb ? ta.CompareTo(tb) : a.Depth.CompareTo(b.Depth);
        });
        return list;
    }

    public void Draw()
    {
        RaylibGate.Enter();
        _backend ??= new RaylibRenderer { RecordDraws = _recordDraws };
        LastDrawnFrame = Time.FrameCount;
        _backend.Render(this);
    }

    public void FrameEnd()
    {
        if (DebugLines.Count == 0) return;
        float now = Time.UnscaledTime;
        int kept = 0;
        for (int i = 0; i < DebugLines.Count; i++)
            if (DebugLines[i].ExpiresAt > now) DebugLines[kept++] = DebugLines[i];
        DebugLines.RemoveRange(kept, DebugLines.Count - kept);
    }

    public void Shutdown()
    {
        _backend?.Dispose();
        _backend = null;
    }
}

/// <summary>What draws the frame (the Raylib renderer on the window host).</summary>
internal interface IRenderBackend : IDisposable
{
    void Render(RenderSystem system);
}
