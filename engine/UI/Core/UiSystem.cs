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
    readonly List<Canvas> m_Canvases = new();
    readonly List<LayoutGroup> m_Groups = new();
    readonly LoopBuffer<Canvas> m_CanvasLoop = new();
    readonly LoopBuffer<LayoutGroup> m_GroupLoop = new();
    readonly List<RectTransform> m_DirtyLayouts = new();
    readonly HashSet<RectTransform> m_DirtySet = new();
    readonly List<UiItem> m_Items = new();
    readonly List<UiTraversal.Root> m_DrawingRoots = new();
    UiRenderer? m_Renderer;

    UiSystem() => Events = new EventSystem(this);

    /// <summary>The system of the current world, if the user interface is in use.</summary>
    public static UiSystem? Current => World.Current.GetSystem<UiSystem>();

    public static UiSystem Get() => World.Current.GetOrAddSystem(static () => new UiSystem());

    public int Order => 1000;

    public EventSystem Events { get; }

    public IReadOnlyList<Canvas> Canvases => m_Canvases;

    public bool IsRebuildingLayout { get; set; }

    public void Register(Canvas canvas)
    {
        if (!m_Canvases.Contains(canvas)) m_Canvases.Add(canvas);
    }

    public void Unregister(Canvas canvas) => m_Canvases.Remove(canvas);

    public void Register(LayoutGroup group)
    {
        if (!m_Groups.Contains(group)) m_Groups.Add(group);
    }

    public void Unregister(LayoutGroup group) => m_Groups.Remove(group);

    public void MarkLayoutDirty(RectTransform root)
    {
        if (m_DirtySet.Add(root)) m_DirtyLayouts.Add(root);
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
        UiTraversal.Collect(m_Canvases, m_DrawingRoots, m_Items);
        return m_Items;
    }

    // ---- frame phases ----------------------------------------------------------------------

    public void PointerEvents() => Events.Process();

    public void Layout() => UpdateCanvasesNow();

    /// <summary>Draw calls the user interface took in the last drawn frame (0 on headless runs).</summary>
    internal int LastDrawCalls => m_Renderer?.LastDraws ?? 0;

    public void Draw()
    {
        if (!World.Current.IsDrawing) return;
        m_Renderer ??= new UiRenderer();
        m_Renderer.Draw(CollectItems());
    }

    public void Shutdown()
    {
        m_Renderer?.Dispose();
        m_Renderer = null;
        m_Canvases.Clear();
        m_Groups.Clear();
    }

    public void UpdateCanvasesNow()
    {
        using (LoopBuffer<Canvas>.Snapshot canvases = m_CanvasLoop.Take(m_Canvases))
            foreach (Canvas c in canvases.Items)
                if (c.IsAlive) c.UpdateRootRect();

        using (LoopBuffer<LayoutGroup>.Snapshot groups = m_GroupLoop.Take(m_Groups))
            foreach (LayoutGroup g in groups.Items)
            {
                if (!g.IsAlive || !g.IsActiveAndEnabled) continue;
                int signature = g.ComputeChildSignature();
                if (signature == g.m_ChildSignature) continue;
                g.m_ChildSignature = signature;
                LayoutRebuilder.MarkLayoutForRebuild(g.RectTransform);
            }

        if (m_DirtyLayouts.Count == 0) return;
        RectTransform[] roots = m_DirtyLayouts.ToArray();
        m_DirtyLayouts.Clear();
        m_DirtySet.Clear();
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
