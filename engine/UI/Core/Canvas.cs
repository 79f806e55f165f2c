using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Hosting;
using Bastionfray.Engine.UI.Events;

namespace Bastionfray.Engine.UI.Core;

public enum CanvasRenderMode
{
    /// <summary>Drawn over everything in screen pixels; needs no camera.</summary>
    ScreenSpaceOverlay,
    /// <summary>Fills the screen on a plane in front of <see cref="Canvas.WorldCamera"/> (as an overlay without one).</summary>
    ScreenSpaceCamera,
    /// <summary>A rectangle placed in the 3D world (hero bars), seen through a camera.</summary>
    WorldSpace,
}

/// <summary>
/// The root of a user-interface tree, or a nested canvas inside one. A root screen canvas sizes its
/// rectangle to the screen (divided by the scale factor). Canvases draw in order of sorting order;
/// overlays draw after camera and world canvases. A nested canvas sorts with its root unless it
/// overrides sorting. Hit testing on a canvas needs a <see cref="UiRaycaster"/> on it.
/// </summary>
public sealed class Canvas : UiBehaviour
{
    CanvasRenderMode _renderMode;
    float _scaleFactor = 1f;
    int _sortingOrder;
    bool _overrideSorting;
    [NoClone] internal int m_Sequence;
    // The parent canvas as last found, and the world's hierarchy and component counters then.
    [NoClone] Canvas? _parent;
    [NoClone] (int Hierarchy, int Components) _parentFoundAt = (-1, -1);
    static int s_nextSequence;

    public CanvasRenderMode RenderMode
    {
        get => _renderMode;
        set { _renderMode = value; UpdateRootRect(); }
    }

    /// <summary>The camera of a camera canvas, and the event camera of a world canvas (the main camera when null).</summary>
    public IUiCamera? WorldCamera { get; set; }

    /// <summary>Distance of a camera canvas's plane in front of its camera.</summary>
    public float PlaneDistance { get; set; } = 100f;

    public int SortingOrder
    {
        get => _sortingOrder;
        set => _sortingOrder = value;
    }

    /// <summary>A nested canvas with override sorting draws and hit-tests by its own sorting order.</summary>
    public bool OverrideSorting
    {
        get => _overrideSorting;
        set => _overrideSorting = value;
    }

    /// <summary>Canvas units per screen pixel of a root screen canvas (set by a <see cref="CanvasScaler"/> when present).</summary>
    public float ScaleFactor
    {
        get => IsRootCanvas ? _scaleFactor : RootCanvas.ScaleFactor;
        set
        {
            if (!(value > 0f)) throw new ArgumentOutOfRangeException(nameof(value), value, "The scale factor must be positive.");
            _scaleFactor = value;
            UpdateRootRect();
        }
    }

    /// <summary>Sprite pixels per canvas unit at a sprite's own pixels per unit (for sliced borders).</summary>
    public float ReferencePixelsPerUnit { get; set; } = 100f;

    /// <summary>True when no enabled canvas lies above this one.</summary>
    public bool IsRootCanvas => ParentCanvas is null;

    /// <summary>The nearest enabled canvas above this one, or null. Looked for again only after the
    /// world's hierarchy, behaviours' switches or components changed.</summary>
    public Canvas? ParentCanvas
    {
        get
        {
            World world = World;
            var now = (world.HierarchyChanges, world.ComponentChanges);
            if (now == _parentFoundAt && _parent is not { IsAlive: false }) return _parent;
            _parentFoundAt = now;
            _parent = null;
            for (Transform? t = Transform.Parent; t is not null; t = t.Parent)
            {
                Canvas? c = t.SceneObject.GetComponent<Canvas>();
                if (c is not null && c.Enabled) return _parent = c;
            }
            return null;
        }
    }

    public Canvas RootCanvas
    {
        get
        {
            Canvas c = this;
            while (c.ParentCanvas is { } p) c = p;
            return c;
        }
    }

    /// <summary>The sorting order this canvas draws with: its own when root or overriding, else its parent's.</summary>
    public int EffectiveSortingOrder => IsRootCanvas || _overrideSorting ? _sortingOrder : ParentCanvas!.EffectiveSortingOrder;

    /// <summary>The camera this canvas is seen through: null for overlays (and camera canvases without a camera).</summary>
    public IUiCamera? EventCamera => CameraOfRoot(RootCanvas);

    /// <summary>The camera the canvases under root canvas <paramref name="root"/> are seen through.</summary>
    internal static IUiCamera? CameraOfRoot(Canvas root)
    {
        var main = new MainCameraOnce();
        return CameraOfRoot(root, ref main);
    }

    /// <summary>The same, taking the main camera from <paramref name="main"/> (one look-up for many canvases).</summary>
    internal static IUiCamera? CameraOfRoot(Canvas root, ref MainCameraOnce main) => root._renderMode switch
    {
        CanvasRenderMode.ScreenSpaceOverlay => null,
        CanvasRenderMode.ScreenSpaceCamera => root.WorldCamera,
        _ => root.WorldCamera ?? main.Get(),
    };

    /// <summary>The main camera for canvases, looked up on first need only.</summary>
    internal struct MainCameraOnce
    {
        IUiCamera? _camera;
        bool _known;

        public IUiCamera? Get()
        {
            if (!_known)
            {
                _camera = UiCameras.Main;
                _known = true;
            }
            return _camera;
        }
    }

    internal bool IsOverlayLike => IsOverlayLikeRoot(RootCanvas);

    internal static bool IsOverlayLikeRoot(Canvas r) => r._renderMode == CanvasRenderMode.ScreenSpaceOverlay ||
        (r._renderMode == CanvasRenderMode.ScreenSpaceCamera && r.WorldCamera is null);

    /// <summary>The camera that shows <paramref name="rect"/>, found through its nearest canvas.</summary>
    internal static IUiCamera? CameraFor(RectTransform rect) => rect.GetComponentInParent<Canvas>()?.EventCamera;

    /// <summary>A new root overlay canvas with a scaler (1080 × 1920 reference, matching <paramref name="match"/>)
    /// and a raycaster, under <paramref name="parent"/> or at the scene root.</summary>
    public static Canvas CreateRoot(string name, int sortingOrder = 0, float match = 0.5f, Transform? parent = null)
    {
        var so = new SceneObject(name, parent);
        so.AddComponent<RectTransform>();
        Canvas canvas = so.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        so.AddComponent<CanvasScaler>().MatchWidthOrHeight = match;
        so.AddComponent<UiRaycaster>();
        canvas.UpdateRootRect();
        return canvas;
    }

    /// <summary>Lays out every canvas now (root sizes, pending layout rebuilds), so positions are final this frame.</summary>
    public static void ForceUpdateCanvases() => UiSystem.Get().UpdateCanvasesNow();

    protected override void OnEnable()
    {
        m_Sequence = Interlocked.Increment(ref s_nextSequence);
        UiSystem.Get().Register(this);
        UpdateRootRect();
    }

    protected override void OnDisable() => UiSystem.Current?.Unregister(this);

    /// <summary>Fits a root screen canvas to the screen; world canvases keep their own rectangle.</summary>
    internal void UpdateRootRect()
    {
        if (!IsActiveAndEnabled || !IsRootCanvas || _renderMode == CanvasRenderMode.WorldSpace) return;
        if (GetComponent<CanvasScaler>() is { IsActiveAndEnabled: true } scaler) _scaleFactor = scaler.ComputeScaleFactor();
        float scale = _scaleFactor;
        var (sx, sy, sw, sh) = Screen.SafeArea;
        RectTransform rt = RectTransform;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.Zero;
        rt.Pivot = new Vector2(0.5f);
        rt.SizeDelta = new Vector2(sw / scale, sh / scale);
        Vector2 centre = new(sx + sw / 2f, sy + sh / 2f);
        IUiCamera? camera = _renderMode == CanvasRenderMode.ScreenSpaceCamera ? WorldCamera : null;
        if (camera is null)
        {
            SetPose(new Vector3(centre, 0f), Quaternion.Identity);
            SetWorldScale(new Vector3(scale, scale, scale));
            return;
        }
        float d = PlaneDistance;
        Vector3 middle = camera.ScreenToWorldPoint(new Vector3(centre, d));
        Vector3 right = camera.ScreenToWorldPoint(new Vector3(centre.X + 1f, centre.Y, d));
        float unitsPerPixel = Vector3.Distance(middle, right);
        SetPose(middle, camera.Rotation);
        SetWorldScale(new Vector3(unitsPerPixel * scale));
    }

    void SetPose(Vector3 position, Quaternion rotation)
    {
        if (Transform.Position == position && Transform.Rotation == rotation) return;
        Transform.SetPositionAndRotation(position, rotation);
    }

    void SetWorldScale(Vector3 scale)
    {
        Vector3 parent = Transform.Parent?.LossyScale ?? Vector3.One;
        Vector3 local = new(Div(scale.X, parent.X), Div(scale.Y, parent.Y), Div(scale.Z, parent.Z));
        if (Transform.LocalScale != local) Transform.LocalScale = local;
    }

    static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;
}
