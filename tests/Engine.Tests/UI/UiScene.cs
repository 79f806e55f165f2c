/*
 * Drives the UI without a window, for tests that build canvases, script a pointer and look at what
 * was hit or received. UiScene owns the engine fixture and sets the process-wide screen, input
 * backend and fonts, so it has to be created before any UI and disposed afterwards. Its pointer
 * methods change the scripted input and then run a frame, in which the engine can react. EventLog,
 * added to an object, writes down the pointer events it gets, and TestCamera supplies simple
 * projection arithmetic for canvases that need a camera.
 */
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Hosting;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Engine.UI.Events;
using Bastionfray.Engine.UI.Graphics;
using Bastionfray.Engine.UI.Text;

namespace Bastionfray.Engine.Tests.UI;

// Inside the namespace, so that the Input class wins over the namespace of the same name.
using Bastionfray.Engine.Input;

/// <summary>A headless run on a 1080 × 1920 screen (canvas units are pixels) with scripted pointer input.</summary>
sealed class UiScene : IDisposable
{
    /// <summary>
    /// Sets the fonts explicitly, with no fallbacks, so that text metrics do not depend on what was
    /// registered before.
    /// </summary>
    public UiScene(int width = 1080, int height = 1920)
    {
        Engine = new EngineFixture();
        Screen.Set(width, height);
        Input = new ScriptedInput();
        // The full name is needed because inside this class plain Input means the property.
        Bastionfray.Engine.Input.Input.SetBackend(Input);
        FontRegistry.Default = FontAsset.StandIn;
        FontRegistry.SetFallbacks([]);
    }

    public EngineFixture Engine { get; }
    public ScriptedInput Input { get; }

    public void Frame(int n = 1) => Engine.Frame(n);

    public static Canvas Canvas(string name, int order = 0)
    {
        // Qualified because the enclosing method is also called Canvas and would hide the type in
        // this expression.
        Canvas c = Bastionfray.Engine.UI.Core.Canvas.CreateRoot(name, order);
        return c;
    }

    /// <summary>A rectangle with its lower-left corner at <paramref name="x"/>, <paramref name="y"/> of the parent's lower-left corner.</summary>
    public static RectTransform Rect(Component parent, string name, float x, float y, float w, float h)
    {
        // With both anchors at the parent's lower-left corner, SizeDelta is the full size rather
        // than a difference from the anchors. The zero pivot makes the anchored position that of
        // the rectangle's own lower-left corner.
        RectTransform rt = RectTransform.Create(name, parent.Transform);
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        rt.SizeDelta = new Vector2(w, h);
        rt.AnchoredPosition = new Vector2(x, y);
        return rt;
    }

    public static UiImage Box(Component parent, string name, float x, float y, float w, float h) =>
        Rect(parent, name, x, y, w, h).SceneObject.AddComponent<UiImage>();

    public void Press(Vector2 at, MouseButton button = MouseButton.Left)
    {
        Input.Press(at, button);
        Frame();
    }

    public void Release(Vector2 at, MouseButton button = MouseButton.Left)
    {
        Input.Release(at, button);
        Frame();
    }

    /// <summary>
    /// Takes two frames, one for the press and one for the release, so the two are seen as separate
    /// changes.
    /// </summary>
    public void Click(Vector2 at, MouseButton button = MouseButton.Left)
    {
        Press(at, button);
        Release(at, button);
    }

    /// <summary>Presses at <paramref name="from"/>, moves to <paramref name="to"/> in <paramref name="steps"/> frames and releases there.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 5, bool release = true)
    {
        Press(from);
        for (int i = 1; i <= steps; i++)
        {
            // Pressing again at a new point moves the held pointer. The last step has i equal to
            // steps and lands on the target; the default drag runs 1 + 5 + 1 = 7 frames. With
            // release false the button stays down for the caller.
            Input.Press(Vector2.Lerp(from, to, i / (float)steps));
            Frame();
        }
        if (release) Release(to);
    }

    /// <summary>
    /// Takes the first raycast hit as the topmost object, and gives null when nothing lies under
    /// the point. It runs no frame itself.
    /// </summary>
    public SceneObject? Top(Vector2 at)
    {
        var hits = new List<UiRaycastResult>();
        EventSystem.Current.RaycastAll(at, hits);
        return hits.Count > 0 ? hits[0].SceneObject : null;
    }

    public void Dispose()
    {
        Engine.Dispose();
        // The font registry is static, so without this reset the fonts set here would carry over
        // into later tests.
        FontRegistry.Reset();
    }
}

/// <summary>Records the pointer events an object receives, in order.</summary>
sealed class EventLog : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    /// <summary>
    /// Shared by every EventLog, so it shows the order of events across objects, as "name.event".
    /// Entries stay until a caller clears the list.
    /// </summary>
    public static readonly List<string> All = new();
    public readonly List<string> Events = new();

    void Add(string e)
    {
        Events.Add(e);
        All.Add(Name + "." + e);
    }

    public void OnPointerEnter(PointerEventData d) => Add("enter");
    public void OnPointerExit(PointerEventData d) => Add("exit");
    public void OnPointerDown(PointerEventData d) => Add("down");
    public void OnPointerUp(PointerEventData d) => Add("up");
    public void OnPointerClick(PointerEventData d) => Add("click");
    public void OnBeginDrag(PointerEventData d) => Add("begin");
    public void OnDrag(PointerEventData d) => Add("drag");
    public void OnEndDrag(PointerEventData d) => Add("end");
    public void OnScroll(PointerEventData d) => Add("scroll");
}

/// <summary>A pinhole camera at <see cref="Position"/> looking along +z, for camera and world canvases.</summary>
sealed class TestCamera(Vector3 position, float focal = 1000f, float width = 1080f, float height = 1920f) : IUiCamera
{
    public Vector3 Position { get; } = position;
    Vector2 Centre => new(width / 2f, height / 2f);

    /// <summary>
    /// Scales the offset by focal over depth, from the screen centre, and returns the depth as Z.
    /// With the default sizes and the camera at the origin, (1, 0, 10) gives 540 + 1000 × 1 / 10 =
    /// 640, 960 and depth 10. A point at the camera's own depth has no finite result.
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 w)
    {
        Vector3 d = w - Position;
        return new Vector3(Centre.X + focal * d.X / d.Z, Centre.Y + focal * d.Y / d.Z, d.Z);
    }

    /// <summary>
    /// The inverse of WorldToScreenPoint, with Z read as depth: (640, 960, 10) goes back to (1, 0,
    /// 10) for a camera at the origin.
    /// </summary>
    public Vector3 ScreenToWorldPoint(Vector3 s) =>
        Position + new Vector3((s.X - Centre.X) / focal * s.Z, (s.Y - Centre.Y) / focal * s.Z, s.Z);

    public (Vector3 Origin, Vector3 Direction) ScreenPointToRay(Vector2 s) =>
        (Position, Vector3.Normalize(new Vector3((s.X - Centre.X) / focal, (s.Y - Centre.Y) / focal, 1f)));

    public Quaternion Rotation => Quaternion.Identity;
}
