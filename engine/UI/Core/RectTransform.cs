using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Hosting;
using Bastionfray.Engine.Rendering;
using Bastionfray.Engine.Storage;

namespace Bastionfray.Engine.UI.Core;

public enum RectAxis { Horizontal = 0, Vertical = 1 }

/// <summary>
/// The rectangle of a user-interface object within its parent's rectangle: anchors (a fraction of the
/// parent rectangle, min and max), pivot, anchored position (the pivot relative to the anchors) and
/// size delta (the size beyond the anchored span). It places the object's <see cref="Transform"/>;
/// rotation and scale stay on the transform. Units are canvas units (pixels on an unscaled overlay).
/// </summary>
public sealed class RectTransform : Component
{
    Vector2 m_AnchorMin = new(0.5f), m_AnchorMax = new(0.5f), m_Pivot = new(0.5f), m_SizeDelta = new(100f, 100f);
    Vector2 m_Anchored;
    Vector2 m_AnchorRef;
    Vector2 m_Size = new(100f, 100f);
    Vector3 m_LastLocal;
    [NoClone] Transform? m_KnownParent;
    [NoClone] RectTransform? m_ParentRect;

    /// <summary>Raised after the rectangle's size or pivot changed.</summary>
    public event Action<RectTransform>? SizeChanged;

    internal override void OnAttached()
    {
        m_KnownParent = Transform.Parent;
        m_ParentRect = FindParentRect();
        m_AnchorRef = ComputeAnchorRef();
        m_Size = ComputeSize();
        m_LastLocal = Transform.LocalPosition;
        m_Anchored = new Vector2(m_LastLocal.X, m_LastLocal.Y) - m_AnchorRef;
    }

    protected internal override void OnCloned(Component original, CloneMap map)
    {
        var source = (RectTransform)original;
        m_KnownParent = Transform.Parent;
        m_ParentRect = FindParentRect();
        Vector3 local = Transform.LocalPosition;
        // A clone keeps the template's anchored position unless the clone was placed explicitly.
        if (local != source.Transform.LocalPosition) m_Anchored = new Vector2(local.X, local.Y) - ComputeAnchorRef();
        m_LastLocal = local;
        Refresh(force: true);
    }

    /// <summary>The rectangle transform of <paramref name="so"/>, added when it has none.</summary>
    public static RectTransform Of(SceneObject so) => so.GetComponent<RectTransform>() ?? so.AddComponent<RectTransform>();

    /// <summary>A new active object with a rectangle under <paramref name="parent"/>, its pivot at its anchors.
    /// (Adding a rectangle to an existing object keeps that object's local position instead.)</summary>
    public static RectTransform Create(string name, Transform? parent = null)
    {
        var so = new SceneObject(name, parent);
        RectTransform rt = so.AddComponent<RectTransform>();
        rt.AnchoredPosition = Vector2.Zero;
        return rt;
    }

    public RectTransform? ParentRect
    {
        get
        {
            if (!ReferenceEquals(Transform.Parent, m_KnownParent)) OnTransformChanged();
            if (m_ParentRect is not null && !m_ParentRect.IsAlive) m_ParentRect = FindParentRect();
            return m_ParentRect;
        }
    }

    public Vector2 AnchorMin
    {
        get => m_AnchorMin;
        set { if (m_AnchorMin != value) { m_AnchorMin = value; Refresh(); } }
    }

    public Vector2 AnchorMax
    {
        get => m_AnchorMax;
        set { if (m_AnchorMax != value) { m_AnchorMax = value; Refresh(); } }
    }

    /// <summary>The point the rectangle turns and scales about, as a fraction of its size. Changing it keeps the anchored position.</summary>
    public Vector2 Pivot
    {
        get => m_Pivot;
        set { if (m_Pivot != value) { m_Pivot = value; Refresh(force: true); } }
    }

    public Vector2 SizeDelta
    {
        get => m_SizeDelta;
        set { if (m_SizeDelta != value) { m_SizeDelta = value; Refresh(); } }
    }

    /// <summary>The pivot's position relative to the anchor reference point.</summary>
    public Vector2 AnchoredPosition
    {
        get { Sync(); return m_Anchored; }
        set
        {
            Sync();
            m_Anchored = value;
            WriteLocal(new Vector3(m_AnchorRef + value, Transform.LocalPosition.Z));
        }
    }

    /// <summary>The anchored position with the local z.</summary>
    public Vector3 AnchoredPosition3D
    {
        get { Vector2 a = AnchoredPosition; return new Vector3(a, Transform.LocalPosition.Z); }
        set
        {
            Sync();
            m_Anchored = new Vector2(value.X, value.Y);
            WriteLocal(new Vector3(m_AnchorRef + m_Anchored, value.Z));
        }
    }

    /// <summary>The lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - m_SizeDelta * m_Pivot;
        set
        {
            Vector2 change = value - OffsetMin;
            m_SizeDelta -= change;
            Vector2 anchored = AnchoredPosition + change * (Vector2.One - m_Pivot);
            Refresh();
            AnchoredPosition = anchored;
        }
    }

    /// <summary>The upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + m_SizeDelta * (Vector2.One - m_Pivot);
        set
        {
            Vector2 change = value - OffsetMax;
            m_SizeDelta += change;
            Vector2 anchored = AnchoredPosition + change * m_Pivot;
            Refresh();
            AnchoredPosition = anchored;
        }
    }

    /// <summary>The rectangle in its own local space (the pivot at the origin).</summary>
    public RectF Rect
    {
        get
        {
            Sync();
            return new RectF(-m_Pivot.X * m_Size.X, -m_Pivot.Y * m_Size.Y, m_Size.X, m_Size.Y);
        }
    }

    public Vector2 Size => Rect.Size;

    /// <summary>Sets the size along one axis, keeping the anchors (the size delta changes).</summary>
    public void SetSizeWithCurrentAnchors(RectAxis axis, float size)
    {
        int i = (int)axis;
        Vector2 parent = ParentSize();
        Vector2 delta = m_SizeDelta;
        float span = (i == 0 ? m_AnchorMax.X - m_AnchorMin.X : m_AnchorMax.Y - m_AnchorMin.Y) * (i == 0 ? parent.X : parent.Y);
        if (i == 0) delta.X = size - span; else delta.Y = size - span;
        SizeDelta = delta;
    }

    /// <summary>Stretches over the whole parent rectangle (anchors 0 to 1, no offsets).</summary>
    public void Stretch()
    {
        m_AnchorMin = Vector2.Zero;
        m_AnchorMax = Vector2.One;
        m_SizeDelta = Vector2.Zero;
        Refresh();
        AnchoredPosition = Vector2.Zero;
    }

    // ---- corners and points ----------------------------------------------------------------

    /// <summary>The four corners in local space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetLocalCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("Four corners are needed.", nameof(corners));
        RectF r = Rect;
        corners[0] = new Vector3(r.XMin, r.YMin, 0f);
        corners[1] = new Vector3(r.XMin, r.YMax, 0f);
        corners[2] = new Vector3(r.XMax, r.YMax, 0f);
        corners[3] = new Vector3(r.XMax, r.YMin, 0f);
    }

    /// <summary>The four corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        GetLocalCorners(corners);
        Matrix4x4 m = Transform.LocalToWorldMatrix;
        for (int i = 0; i < 4; i++) corners[i] = Vector3.Transform(corners[i], m);
    }

    public Vector3[] GetWorldCorners()
    {
        var corners = new Vector3[4];
        GetWorldCorners(corners);
        return corners;
    }

    /// <summary>The middle of the rectangle in world space, whatever the pivot.</summary>
    public Vector3 WorldCenter => Transform.TransformPoint(new Vector3(Rect.Center, 0f));

    /// <summary>The camera that shows this rectangle: null for overlay canvases (world units are pixels there).</summary>
    public IUiCamera? EventCamera => Canvas.CameraFor(this);

    /// <summary>The point of the rectangle's plane under <paramref name="screenPoint"/>, in local units; false when the
    /// view ray runs along the plane or meets it behind the camera.</summary>
    public bool ScreenPointToLocalPoint(Vector2 screenPoint, IUiCamera? camera, out Vector2 localPoint)
    {
        localPoint = default;
        if (!ScreenPointToWorldPoint(screenPoint, camera, out Vector3 world)) return false;
        Vector3 local = Transform.InverseTransformPoint(world);
        localPoint = new Vector2(local.X, local.Y);
        return true;
    }

    /// <summary>The point of the rectangle's plane under <paramref name="screenPoint"/> in world space.</summary>
    public bool ScreenPointToWorldPoint(Vector2 screenPoint, IUiCamera? camera, out Vector3 worldPoint)
    {
        worldPoint = default;
        (Vector3 origin, Vector3 direction) = camera is null
            ? (new Vector3(screenPoint, -100000f), Vector3.UnitZ)
            : camera.ScreenPointToRay(screenPoint);
        Sync();
        Matrix4x4 m = Transform.LocalToWorldMatrix;
        Vector3 planePoint = m.Translation;
        Vector3 normal = Vector3.Cross(Vector3.TransformNormal(Vector3.UnitX, m), Vector3.TransformNormal(Vector3.UnitY, m));
        float denominator = Vector3.Dot(normal, direction);
        float scale = normal.Length() * direction.Length();
        if (scale <= 0f || MathF.Abs(denominator) < 1e-5f * scale) return false;
        float distance = Vector3.Dot(planePoint - origin, normal) / denominator;
        if (distance < 0f) return false;
        worldPoint = origin + direction * distance;
        return true;
    }

    /// <summary>True when <paramref name="screenPoint"/> lies inside the rectangle as <paramref name="camera"/> sees it.</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint, IUiCamera? camera) =>
        ScreenPointToLocalPoint(screenPoint, camera, out Vector2 local) && Rect.Contains(local);

    /// <summary>The screen point of <paramref name="worldPoint"/> (pixels, origin bottom-left) through <paramref name="camera"/>.</summary>
    public static Vector2 WorldToScreenPoint(IUiCamera? camera, Vector3 worldPoint)
    {
        if (camera is null) return new Vector2(worldPoint.X, worldPoint.Y);
        Vector3 s = camera.WorldToScreenPoint(worldPoint);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>The bounds of the rectangle on screen through <paramref name="camera"/> (pixels, origin bottom-left).</summary>
    public RectF ScreenRect(IUiCamera? camera)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        GetWorldCorners(corners);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (Vector3 c in corners)
        {
            Vector2 p = WorldToScreenPoint(camera, c);
            x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y);
            x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y);
        }
        return new RectF(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>
    /// True when a player can see some of this rectangle: it is active under an active canvas, has a size
    /// on screen, overlaps the screen and every enabled mask above it, and its groups leave it visible
    /// (alpha above 0.01).
    /// </summary>
    public bool IsVisibleOnScreen()
    {
        if (!IsAlive || !SceneObject.ActiveInHierarchy || GetComponentInParent<Canvas>() is not { IsActiveAndEnabled: true } canvas) return false;
        IUiCamera? camera = canvas.EventCamera;
        RectF visible = ScreenRect(camera);
        if (visible.Width <= 0f || visible.Height <= 0f) return false;
        visible = Intersect(visible, new RectF(0f, 0f, Screen.Width, Screen.Height));
        for (Transform? t = Transform.Parent; t is not null && visible.Width > 0f; t = t.Parent)
            if (t.SceneObject.GetComponent<RectMask>() is { IsActiveAndEnabled: true } mask && mask.SceneObject.GetComponent<RectTransform>() is { } clip)
                visible = Intersect(visible, clip.ScreenRect(camera));
        return visible.Width > 0f && CanvasGroup.InheritedAlpha(SceneObject) > 0.01f;
    }

    static RectF Intersect(RectF a, RectF b)
    {
        float x0 = MathF.Max(a.XMin, b.XMin), y0 = MathF.Max(a.YMin, b.YMin);
        float x1 = MathF.Min(a.XMax, b.XMax), y1 = MathF.Min(a.YMax, b.YMax);
        return x1 > x0 && y1 > y0 ? new RectF(x0, y0, x1 - x0, y1 - y0) : default;
    }

    /// <summary>The bounds of this rectangle's corners in <paramref name="space"/>'s local coordinates.</summary>
    public RectF BoundsIn(RectTransform space)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        GetWorldCorners(corners);
        Matrix4x4 toLocal = space.Transform.WorldToLocalMatrix;
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (Vector3 c in corners)
        {
            Vector3 p = Vector3.Transform(c, toLocal);
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }
        return RectF.FromMinMax(min, max);
    }

    // ---- keeping the transform in step -----------------------------------------------------

    RectTransform? FindParentRect() => Transform.Parent?.SceneObject.GetComponent<RectTransform>();

    Vector2 ParentSize()
    {
        RectTransform? p = ParentRect;
        return p is null ? Vector2.Zero : p.m_Size;
    }

    Vector2 ComputeSize()
    {
        Vector2 parent = m_ParentRect is { IsAlive: true } p ? p.m_Size : Vector2.Zero;
        return (m_AnchorMax - m_AnchorMin) * parent + m_SizeDelta;
    }

    /// <summary>Where the pivot sits, in the parent's local space, at an anchored position of zero.</summary>
    Vector2 ComputeAnchorRef()
    {
        if (m_ParentRect is not { IsAlive: true } p) return Vector2.Zero;
        Vector2 parentMin = -p.m_Pivot * p.m_Size;
        Vector2 anchorMin = parentMin + m_AnchorMin * p.m_Size;
        Vector2 anchorMax = parentMin + m_AnchorMax * p.m_Size;
        return anchorMin + (anchorMax - anchorMin) * m_Pivot;
    }

    /// <summary>Catches changes made straight to the transform (moves, reparenting) since we last looked.
    /// Readers of the rectangle call it; walks over the tree call it parents first.</summary>
    internal void Sync()
    {
        if (!ReferenceEquals(Transform.Parent, m_KnownParent) || Transform.LocalPosition != m_LastLocal) OnTransformChanged();
    }

    void OnTransformChanged()
    {
        if (m_Destroyed) return;
        Vector3 local = Transform.LocalPosition;
        if (!ReferenceEquals(Transform.Parent, m_KnownParent))
        {
            bool keptLocal = local == m_LastLocal;
            m_KnownParent = Transform.Parent;
            m_ParentRect = FindParentRect();
            m_AnchorRef = ComputeAnchorRef();
            // Reparenting without keeping the world position keeps the anchored position.
            if (keptLocal) WriteLocal(new Vector3(m_AnchorRef + m_Anchored, local.Z));
            else { m_Anchored = new Vector2(local.X, local.Y) - m_AnchorRef; m_LastLocal = local; }
            UpdateSize(force: false);
            return;
        }
        if (local != m_LastLocal)
        {
            m_Anchored = new Vector2(local.X, local.Y) - m_AnchorRef;
            m_LastLocal = local;
        }
    }

    void WriteLocal(Vector3 local)
    {
        m_LastLocal = local;
        if (Transform.LocalPosition != local) Transform.LocalPosition = local;
    }

    /// <summary>Recomputes the anchor point and size after a change of anchors, pivot, size or parent size.</summary>
    internal void Refresh(bool force = false)
    {
        if (m_Destroyed) return;
        Sync();
        if (m_ParentRect is not null && !m_ParentRect.IsAlive) m_ParentRect = FindParentRect();
        Vector2 anchorRef = ComputeAnchorRef();
        if (anchorRef != m_AnchorRef || force)
        {
            m_AnchorRef = anchorRef;
            WriteLocal(new Vector3(m_AnchorRef + m_Anchored, Transform.LocalPosition.Z));
        }
        UpdateSize(force);
    }

    void UpdateSize(bool force)
    {
        Vector2 size = ComputeSize();
        if (size == m_Size && !force) return;
        m_Size = size;
        // Indexed loops: a size callback may add children or components.
        List<Transform> children = Transform.m_Children;
        for (int i = 0; i < children.Count; i++)
            children[i].SceneObject.GetComponent<RectTransform>()?.Refresh();
        NotifySizeChanged();
    }

    void NotifySizeChanged()
    {
        IReadOnlyList<Component> components = SceneObject.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is UiBehaviour ui && ui.IsActiveAndEnabled) ui.RunRectSizeChanged();
        UiSystem.Current?.OnRectSizeChanged(this);
        Action<RectTransform>? handlers = SizeChanged;
        if (handlers is null) return;
        try { handlers(this); }
        catch (Exception e) { Log.Exception(e, $"SizeChanged of '{Name}'"); }
    }
}
