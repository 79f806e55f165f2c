using Bastionfray.Engine.Core;
using Bastionfray.Engine.UI.Drawing;
using Bastionfray.Engine.UI.Events;
using Bastionfray.Engine.UI.Layout;

namespace Bastionfray.Engine.UI.Core;

/// <summary>
/// The user interface in the frame loop: pointer events before Start and Update, canvas sizes and
/// pending layouts after LateUpdate (and after the tweens), drawing over the 3D scene (order 1000).
/// </summary>
internal sealed class UiSystem : IEngineSystem
{
    readonly List<Canvas> _canvases = new();
    readonly List<LayoutGroup> _groups = new();
    readonly LoopBuffer<Canvas> _canvasLoop = new();
    readonly LoopBuffer<LayoutGroup> _groupLoop = new();
    readonly List<RectTransform> _dirtyLayouts = new();
    readonly HashSet<RectTransform> _dirtySet = new();
    readonly List<UiItem> _items = new();
    readonly List<UiTraversal.Root> _drawingRoots = new();
    UiRenderer? _renderer;

    UiSystem() => Events = new EventSystem(this);

    /// <summary>The system of the current world, if the user interface is in use.</summary>
    public static UiSystem? Current => World.Current.GetSystem<UiSystem>();

    public static UiSystem Get() => World.Current.GetOrAddSystem(static () => new UiSystem());

    public int Order => 1000;

    public EventSystem Events { get; }

    public IReadOnlyList<Canvas> Canvases => _canvases;

    public bool IsRebuildingLayout { get; set; }

    public void Register(Canvas canvas)
    {
        if (!_canvases.Contains(canvas)) _canvases.Add(canvas);
    }

    public void Unregister(Canvas canvas) => _canvases.Remove(canvas);

    public void Register(LayoutGroup group)
    {
        if (!_groups.Contains(group)) _groups.Add(group);
    }

    public void Unregister(LayoutGroup group) => _groups.Remove(group);

    public void MarkLayoutDirty(RectTransform root)
    {
        if (_dirtySet.Add(root)) _dirtyLayouts.Add(root);
    }

    /// <summary>A rectangle changed size: the group placing it must lay out again.</summary>
    public void OnRectSizeChanged(RectTransform rect)
    {
        if (IsRebuildingLayout) return;
        if (rect.Transform.Parent?.SceneObject is { } parent && LayoutUtility.HasActive<ILayoutGroup>(parent))
            LayoutRebuilder.MarkLayoutForRebuild(rect);
    }

    /// <summary>The graphics of every canvas in drawing order, front-most last.</summary>
    public List<UiItem> CollectItems()
    {
        UiTraversal.Collect(_canvases, _drawingRoots, _items);
        return _items;
    }

    // ---- frame phases ----------------------------------------------------------------------

    public void PointerEvents() => Events.Process();

    public void Layout() => UpdateCanvasesNow();

    /// <summary>Draw calls the user interface took in the last drawn frame (0 on headless runs).</summary>
    internal int LastDrawCalls => _renderer?.LastDraws ?? 0;

    public void Draw()
    {
        if (!World.Current.IsDrawing) return;
        _renderer ??= new UiRenderer();
        _renderer.Draw(CollectItems());
    }

    public void Shutdown()
    {
        _renderer?.Dispose();
        _renderer = null;
        _canvases.Clear();
        _groups.Clear();
    }

    public void UpdateCanvasesNow()
    {
        using (LoopBuffer<Canvas>.Snapshot canvases = _canvasLoop.Take(_canvases))
            foreach (Canvas c in canvases.Items)
                if (c.IsAlive) c.UpdateRootRect();

        using (LoopBuffer<LayoutGroup>.Snapshot groups = _groupLoop.Take(_groups))
            foreach (LayoutGroup g in groups.Items)
            {
                if (!g.IsAlive || !g.IsActiveAndEnabled) continue;
                int signature = g.ComputeChildSignature();
                if (signature == g.m_ChildSignature) continue;
                g.m_ChildSignature = signature;
                LayoutRebuilder.MarkLayoutForRebuild(g.RectTransform);
            }

        if (_dirtyLayouts.Count == 0) return;
        RectTransform[] roots = _dirtyLayouts.ToArray();
        _dirtyLayouts.Clear();
        _dirtySet.Clear();
        IsRebuildingLayout = true;
        try
        {
            // Outer layouts first: their pass already covers roots nested inside them.
            Array.Sort(roots, static (a, b) => Depth(a).CompareTo(Depth(b)));
            foreach (RectTransform root in roots) LayoutRebuilder.Rebuild(root);
        }
        finally { IsRebuildingLayout = false; }
    }

    static int Depth(RectTransform rt)
    {
        int d = 0;
        for (Transform? t = rt.Transform.Parent; t is not null; t = t.Parent) d++;
        return d;
    }
}
