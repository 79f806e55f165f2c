using Bastionfray.Engine.Core;
using Bastionfray.Engine.Rendering;
using Bastionfray.Engine.UI.Graphics;

namespace Bastionfray.Engine.UI.Core;

/// <summary>One graphic as this frame draws it: where it sorts and what its groups and masks do to it.</summary>
internal struct UiItem
{
    public Graphic Graphic;
    /// <summary>The nearest enabled canvas (its raycaster decides whether the graphic can be hit).</summary>
    public Canvas Canvas;
    /// <summary>The canvas that draws it: its root, or the nearest canvas above that overrides sorting.</summary>
    public Canvas DrawCanvas;
    public IUiCamera? Camera;
    public float Alpha;
    public bool BlocksRaycasts;
    public RectF? Clip;
    public int Depth;
    public int SortGroup;
    public int SortingOrder;
}

/// <summary>Walks the canvases in drawing order and lists their graphics, front-most last.</summary>
internal static class UiTraversal
{
    /// <summary>A canvas that draws, with what its drawing order and walk need, worked out once.</summary>
    internal readonly record struct Root(Canvas Canvas, int SortGroup, int SortingOrder, IUiCamera? Camera);

    /// <summary>Fills <paramref name="items"/> with every visible graphic, in the order they draw;
    /// <paramref name="roots"/> is scratch for the canvases that draw.</summary>
    public static void Collect(List<Canvas> canvases, List<Root> roots, List<UiItem> items)
    {
        items.Clear();
        roots.Clear();
        var main = new Canvas.MainCameraOnce();
        foreach (Canvas c in canvases)
        {
            if (!c.IsAlive || !c.IsActiveAndEnabled) continue;
            // A canvas draws by itself when it is a root or overrides sorting; either way by its own order.
            Canvas? parent = c.ParentCanvas;
            if (parent is not null && !c.OverrideSorting) continue;
            Canvas top = parent?.RootCanvas ?? c;
            roots.Add(new Root(c, Canvas.IsOverlayLikeRoot(top) ? 1 : 0, c.SortingOrder, Canvas.CameraOfRoot(top, ref main)));
        }
        roots.Sort(CompareDrawOrder);
        foreach (Root entry in roots)
        {
            Canvas root = entry.Canvas;
            int depth = 0;
            float alpha = root.Transform.Parent is { } p ? CanvasGroup.InheritedAlpha(p.SceneObject) : 1f;
            bool blocks = root.Transform.Parent is not { } q || CanvasGroup.AllowsRaycasts(q.SceneObject);
            var state = new Walk(root, entry.Camera, entry.SortGroup, entry.SortingOrder);
            Visit(root.Transform, root, alpha, blocks, null, ref depth, state, items);
        }
        roots.Clear();
    }

    /// <summary>Camera and world canvases first, then overlays; within each by sorting order, then by age.</summary>
    static int CompareDrawOrder(Root a, Root b)
    {
        if (a.SortGroup != b.SortGroup) return a.SortGroup.CompareTo(b.SortGroup);
        if (a.SortingOrder != b.SortingOrder) return a.SortingOrder.CompareTo(b.SortingOrder);
        return a.Canvas.m_Sequence.CompareTo(b.Canvas.m_Sequence);
    }

    readonly record struct Walk(Canvas Root, IUiCamera? Camera, int SortGroup, int SortingOrder);

    static void Visit(Transform t, Canvas canvas, float alpha, bool blocks, RectF? clip, ref int depth, in Walk walk, List<UiItem> items)
    {
        SceneObject so = t.SceneObject;
        if (!so.ActiveInHierarchy) return;
        RectTransform? rt = null;
        Graphic? first = null;
        List<Graphic>? more = null;
        foreach (Component c in so.Components)
        {
            switch (c)
            {
                case RectTransform r: rt = r; r.Sync(); break;
                case Canvas nested when nested.IsActiveAndEnabled && !ReferenceEquals(nested, walk.Root):
                    if (nested.OverrideSorting) return;
                    canvas = nested;
                    break;
                case CanvasGroup g when g.IsActiveAndEnabled:
                    alpha = g.IgnoreParentGroups ? g.Alpha : alpha * g.Alpha;
                    blocks = g.IgnoreParentGroups ? g.BlocksRaycasts : blocks && g.BlocksRaycasts;
                    break;
                case RectMask m when m.IsActiveAndEnabled:
                    RectF r2 = m.ScreenRect(walk.Camera);
                    clip = clip is { } outer ? Intersect(outer, r2) : r2;
                    break;
                case Graphic gr when gr.IsActiveAndEnabled:
                    if (first is null) first = gr; else (more ??= new List<Graphic>()).Add(gr);
                    break;
            }
        }
        if (first is not null) Add(first, canvas, alpha, blocks, clip, ref depth, walk, items);
        if (more is not null) foreach (Graphic g in more) Add(g, canvas, alpha, blocks, clip, ref depth, walk, items);
        foreach (Transform child in t.m_Children) Visit(child, canvas, alpha, blocks, clip, ref depth, walk, items);
    }

    static void Add(Graphic g, Canvas canvas, float alpha, bool blocks, RectF? clip, ref int depth, in Walk walk, List<UiItem> items) =>
        items.Add(new UiItem
        {
            Graphic = g, Canvas = canvas, DrawCanvas = walk.Root, Camera = walk.Camera, Alpha = alpha, BlocksRaycasts = blocks,
            Clip = clip, Depth = depth++, SortGroup = walk.SortGroup, SortingOrder = walk.SortingOrder,
        });

    static RectF Intersect(RectF a, RectF b)
    {
        float x0 = MathF.Max(a.XMin, b.XMin), y0 = MathF.Max(a.YMin, b.YMin);
        float x1 = MathF.Min(a.XMax, b.XMax), y1 = MathF.Min(a.YMax, b.YMax);
        return new RectF(x0, y0, MathF.Max(0f, x1 - x0), MathF.Max(0f, y1 - y0));
    }
}
