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
    Vector2 _anchorMin = new(0.5f), _anchorMax = new(0.5f), _pivot = new(0.5f), _sizeDelta = new(100f, 100f);
    Vector2 _anchored;
    Vector2 _anchorRef;
    Vector2 _size = new(100f, 100f);
    Vector3 _lastLocal;
    [NoClone] Transform? _knownParent;
    [NoClone] RectTransform? _parentRect;

    /// <summary>Raised after the rectangle's size or pivot changed.</summary>
    public event Action<RectTransform>? SizeChanged;

    internal override void OnAttached()
    {
        _knownParent = Transform.Parent;
        _parentRect = FindParentRect();
        _anchorRef = ComputeAnchorRef();
        _size = ComputeSize();
        _lastLocal = Transform.LocalPosition;
        _anchored = new Vector2(_lastLocal.X, _lastLocal.Y) - _anchorRef;
    }

    protected internal override void OnCloned(Component original, CloneMap map)
    {
        var source = (RectTransform)original;
        _knownParent = Transform.Parent;
        _parentRect = FindParentRect();
        Vector3 local = Transform.LocalPosition;
        // A clone keeps the template's anchored position unless the clone was placed explicitly.
        if (local != source.Transform.LocalPosition) _anchored = new Vector2(local.X, local.Y) - ComputeAnchorRef();
        _lastLocal = local;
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
            if (!ReferenceEquals(Transform.Parent, _knownParent)) OnTransformChanged();
            if (_parentRect is not null && !_parentRect.IsAlive) _parentRect = FindParentRect();
            return _parentRect;
        }
    }

    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set { if (_anchorMin != value) { _anchorMin = value; Refresh(); } }
    }

    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set { if (_anchorMax != value) { _anchorMax = value; Refresh(); } }
    }

    /// <summary>The point the rectangle turns and scales about, as a fraction of its size. Changing it keeps the anchored position.</summary>
    public Vector2 Pivot
    {
        get => _pivot;
        set { if (_pivot != value) { _pivot = value; Refresh(force: true); } }
    }

    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set { if (_sizeDelta != value) { _sizeDelta = value; Refresh(); } }
    }

    /// <summary>The pivot's position relative to the anchor reference point.</summary>
    public Vector2 AnchoredPosition
    {
        get { Sync(); return _anchored; }
        set
        {
            Sync();
            _anchored = value;
            WriteLocal(new Vector3(_anchorRef + value, Transform.LocalPosition.Z));
        }
    }

    /// <summary>The anchored position with the local z.</summary>
    public Vector3 AnchoredPosition3D
    {
        get { Vector2 a = AnchoredPosition; return new Vector3(a, Transform.LocalPosition.Z); }
        set
        {
            Sync();
            _anchored = new Vector2(value.X, value.Y);
            WriteLocal(new Vector3(_anchorRef + _anchored, value.Z));
        }
    }

    /// <summary>The lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - _sizeDelta * _pivot;
        set
        {
            Vector2 change = value - OffsetMin;
            _sizeDelta -= change;
            Vector2 anchored = AnchoredPosition + change * (Vector2.One - _pivot);
            Refresh();
            AnchoredPosition = anchored;
        }
    }

    /// <summary>The upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            Vector2 change = value - OffsetMax;
            _sizeDelta += change;
            Vector2 anchored = AnchoredPosition + change * _pivot;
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
            return new RectF(-_pivot.X * _size.X, -_pivot.Y * _size.Y, _size.X, _size.Y);
        }
    }

    public Vector2 Size => Rect.Size;

    /// <summary>Sets the size along one axis, keeping the anchors (the size delta changes).</summary>
    public void SetSizeWithCurrentAnchors(RectAxis axis, float size)
    {
        int i = (int)axis;
        Vector2 parent = ParentSize();
        Vector2 delta = _sizeDelta;
        float span = (i == 0 ? _anchorMax.X - _anchorMin.X : _anchorMax.Y - _anchorMin.Y) * (i == 0 ? parent.X : parent.Y);
        if (i == 0) delta.X = size - span; else delta.Y = size - span;
        SizeDelta = delta;
    }

    /// <summary>Stretches over the whole parent rectangle (anchors 0 to 1, no offsets).</summary>
    public void Stretch()
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _sizeDelta = Vector2.Zero;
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
        return p is null ? Vector2.Zero : p._size;
    }

    Vector2 ComputeSize()
    {
        Vector2 parent = _parentRect is { IsAlive: true } p ? p._size : Vector2.Zero;
        return (_anchorMax - _anchorMin) * parent + _sizeDelta;
    }

    /// <summary>Where the pivot sits, in the parent's local space, at an anchored position of zero.</summary>
    Vector2 ComputeAnchorRef()
    {
        if (_parentRect is not { IsAlive: true } p) return Vector2.Zero;
        Vector2 parentMin = -p._pivot * p._size;
        Vector2 anchorMin = parentMin + _anchorMin * p._size;
        Vector2 anchorMax = parentMin + _anchorMax * p._size;
        return anchorMin + (anchorMax - anchorMin) * _pivot;
    }

    /// <summary>Catches changes made straight to the transform (moves, reparenting) since we last looked.
    /// Readers of the rectangle call it; walks over the tree call it parents first.</summary>
    internal void Sync()
    {
        if (!ReferenceEquals(Transform.Parent, _knownParent) || Transform.LocalPosition != _lastLocal) OnTransformChanged();
    }

    void OnTransformChanged()
    {
        if (m_Destroyed) return;
        Vector3 local = Transform.LocalPosition;
        if (!ReferenceEquals(Transform.Parent, _knownParent))
        {
            bool keptLocal = local == _lastLocal;
            _knownParent = Transform.Parent;
            _parentRect = FindParentRect();
            _anchorRef = ComputeAnchorRef();
            // Reparenting without keeping the world position keeps the anchored position.
            if (keptLocal) WriteLocal(new Vector3(_anchorRef + _anchored, local.Z));
            else { _anchored = new Vector2(local.X, local.Y) - _anchorRef; _lastLocal = local; }
            UpdateSize(force: false);
            return;
        }
        if (local != _lastLocal)
        {
            _anchored = new Vector2(local.X, local.Y) - _anchorRef;
            _lastLocal = local;
        }
    }

    void WriteLocal(Vector3 local)
    {
        _lastLocal = local;
        if (Transform.LocalPosition != local) Transform.LocalPosition = local;
    }

    /// <summary>Recomputes the anchor point and size after a change of anchors, pivot, size or parent size.</summary>
    internal void Refresh(bool force = false)
    {
        if (m_Destroyed) return;
        Sync();
        if (_parentRect is not null && !_parentRect.IsAlive) _parentRect = FindParentRect();
        Vector2 anchorRef = ComputeAnchorRef();
        if (anchorRef != _anchorRef || force)
        {
            _anchorRef = anchorRef;
            WriteLocal(new Vector3(_anchorRef + _anchored, Transform.LocalPosition.Z));
        }
        UpdateSize(force);
    }

    void UpdateSize(bool force)
    {
        Vector2 size = ComputeSize();
        if (size == _size && !force) return;
        _size = size;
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
