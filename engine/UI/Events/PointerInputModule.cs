/*
 * Turns touches, mouse position, buttons and the wheel into handler calls on scene objects.
 * Process feeds each active pointer through ProcessPointer, which raycasts, updates hover, starts
 * a press if there is one, then either moves a drag or releases. What must outlive one pass, such
 * as the press target and the hovered objects, is kept in one PointerEventData per pointer id.
 * ProcessPointer relies on Process having set the event system and dropped the old item list
 * first. Deactivate forgets the pointers, so a press cannot continue across it.
 */
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.UI.Core;

namespace Bastionfray.Engine.UI.Events;

// Inside the namespace, so that the Devices class and the Input class win over the namespace of the same name.
using Bastionfray.Engine.Devices;
using Bastionfray.Engine.Input;

/// <summary>
/// The default input module: every touch is a pointer (finger 0 is the left mouse button), the mouse
/// hovers as pointer 0 between presses, the right and middle buttons are pointers -2 and -3, and the
/// wheel scrolls whatever pointer 0 is over.
/// </summary>
public class PointerInputModule : UiInputModule
{
    readonly Dictionary<int, PointerEventData> _pointers = new();
    /// <summary>
    /// Filled by Items on first use and dropped at the start of each pass, so the pointers of one
    /// pass are tested against the same list, and a pass without pointers collects nothing.
    /// </summary>
    List<UiItem>? _items;
    EventSystem? _eventSystem;

    /// <summary>Seconds within which a second click on the same object counts as a double click.</summary>
    public float DoubleClickTime { get; set; } = 0.3f;

    public PointerEventData? GetPointer(int pointerId) => _pointers.GetValueOrDefault(pointerId);

    protected PointerEventData Pointer(int id)
    {
        if (!_pointers.TryGetValue(id, out PointerEventData? d)) _pointers[id] = d = new PointerEventData(id);
        return d;
    }

    public override void Process(EventSystem eventSystem)
    {
        if (Devices.IsInputBlocked)
        {
            // A modal dialog owns the input: presses in progress are dropped, never finished as clicks.
            Deactivate(eventSystem);
            return;
        }
        _eventSystem = eventSystem;
        _items = null;
        bool fingerZeroDown = false;
        // Without an input system the comparison with null gives false, which counts as no real
        // fingers.
        bool realFingers = World.Current.GetSystem<InputSystem>()?.Current.Fingers.Count > 0;
        foreach (Touch touch in Input.Touches)
        {
            PointerEventData d = Pointer(touch.FingerId);
            d.Button = MouseButton.Left;
            bool pressed = touch.Phase == TouchPhase.Began;
            bool released = touch.Phase is TouchPhase.Ended or TouchPhase.Canceled;
            // On release this turns false, so a present mouse can take pointer 0 back for hovering
            // in the same pass.
            if (touch.FingerId == 0) fingerZeroDown = !released;
            ProcessPointer(d, touch.Position, pressed, released, hover: true);
            // A lifted finger leaves what it was over; the mouse keeps hovering.
            if (released && (realFingers || touch.FingerId != 0 || !Input.MousePresent)) ExitAll(d);
        }
        // Skipped while finger 0 is held, because a second run on pointer 0 would overwrite the
        // Delta just computed with the difference from the position just stored.
        if (!fingerZeroDown && Input.MousePresent && !realFingers)
        {
            PointerEventData d = Pointer(0);
            d.Button = MouseButton.Left;
            ProcessPointer(d, Input.MousePosition, false, false, hover: true);
        }
        ProcessButton(MouseButton.Right, -2);
        ProcessButton(MouseButton.Middle, -3);

        Vector2 scroll = Input.MouseScrollDelta;
        // Must follow the pointer handling above, since the target is the raycast stored on
        // pointer 0. ScrollDelta is zeroed afterwards because later events reuse the same data
        // object.
        if (scroll != Vector2.Zero && Input.MousePresent && _pointers.TryGetValue(0, out PointerEventData? mouse))
        {
            mouse.ScrollDelta = scroll;
            mouse.Reset();
            UiEvents.ExecuteHierarchy<IScrollHandler, PointerEventData>(mouse.PointerCurrentRaycast?.SceneObject, mouse, static (h, e) => h.OnScroll(e));
            mouse.ScrollDelta = Vector2.Zero;
        }
    }

    void ProcessButton(MouseButton button, int id)
    {
        bool down = Input.GetMouseButtonDown(button), up = Input.GetMouseButtonUp(button);
        // An idle button costs no raycast and creates no pointer entry.
        if (!down && !up && !Input.GetMouseButton(button)) return;
        PointerEventData d = Pointer(id);
        d.Button = button;
        ProcessPointer(d, Input.MousePosition, down, up, hover: false);
    }

    List<UiItem> Items => _items ??= _eventSystem!.CollectItems();

    protected void ProcessPointer(PointerEventData d, Vector2 position, bool pressed, bool released, bool hover)
    {
        EventSystem es = _eventSystem!;
        // The stored position may be from an earlier touch. A finger last seen at (10, 10) that
        // lands at (400, 300) would otherwise report a jump of (390, 290).
        d.Delta = pressed ? Vector2.Zero : position - d.Position;
        d.Position = position;
        UiRaycastResult? hit = es.RaycastTop(position, Items);
        d.PointerCurrentRaycast = hit;
        // Hover comes before the press, so an object gets its enter event before its down event.
        // If a button goes down and up within one pass, Press and Release both run and a click is
        // still possible.
        if (hover) UpdateHover(d, hit?.SceneObject, hit is { } h ? h.Graphic.RectTransform.EventCamera : null);
        if (pressed) Press(es, d, hit);
        if (!released) MoveAndDrag(es, d);
        else Release(d, hit);
    }

    void Press(EventSystem es, PointerEventData d, UiRaycastResult? hit)
    {
        d.Reset();
        d.EligibleForClick = true;
        d.Dragging = false;
        // Set again for each press, so a handler that turns it off in OnInitializePotentialDrag
        // affects only that press.
        d.UseDragThreshold = true;
        d.PressPosition = d.Position;
        d.PointerPressRaycast = hit;
        d.IsDown = true;
        SceneObject? target = hit?.SceneObject;
        d.PressEventCamera = hit is { } h ? h.Graphic.RectTransform.EventCamera : null;

        if (!es.InputLock.AllowsPress(target))
        {
            // With the targets empty, MoveAndDrag stops early and Release finds nothing to click,
            // although IsDown stays true. The return also leaves the current selection alone.
            d.PointerPress = d.RawPointerPress = d.PointerDrag = null;
            d.EligibleForClick = false;
            if (target is not null) es.InputLock.RefusePress(target, d.Position);
            return;
        }

        // Runs before OnPointerDown, so a control that selects itself there is not deselected
        // straight afterwards.
        if (!ReferenceEquals(UiEvents.GetHandler<ISelectHandler>(target), es.CurrentSelected)) es.SetSelected(null);

        SceneObject? pressed = UiEvents.ExecuteHierarchy<IPointerDownHandler, PointerEventData>(target, d, static (x, e) => x.OnPointerDown(e));
        // An object that handles only clicks still becomes the press target, which Release needs
        // for the click.
        pressed ??= UiEvents.GetHandler<IPointerClickHandler>(target);
        double now = World.Current.Time.UnscaledTimeExact;
        if (pressed is not null && ReferenceEquals(pressed, d.PointerPress) && now - d.ClickTime < DoubleClickTime) d.ClickCount++;
        else d.ClickCount = 1;
        d.ClickTime = now;
        d.PointerPress = pressed;
        d.RawPointerPress = target;
        d.PointerDrag = UiEvents.GetHandler<IDragHandler>(target);
        // Sent at the press, before any movement, whether or not a drag follows.
        if (d.PointerDrag is not null) UiEvents.Execute<IInitializePotentialDragHandler, PointerEventData>(d.PointerDrag, d, static (x, e) => x.OnInitializePotentialDrag(e));
    }

    void MoveAndDrag(EventSystem es, PointerEventData d)
    {
        if (!d.IsDown || d.PointerDrag is not { } drag || !drag.IsAlive) return;
        if (!d.Dragging)
        {
            float threshold = es.PixelDragThreshold;
            // Compares squares to avoid a root: with a threshold of 10, a move of (6, 8) gives 100
            // >= 100 and starts the drag. The lock is asked again on later passes until the drag
            // begins.
            bool far = !d.UseDragThreshold || (d.Position - d.PressPosition).LengthSquared() >= threshold * threshold;
            if (!far || !es.InputLock.AllowsDrag(drag)) return;
            d.Reset();
            UiEvents.Execute<IBeginDragHandler, PointerEventData>(drag, d, static (x, e) => x.OnBeginDrag(e));
            d.Dragging = true;
            // A drag taken over by another object (a list under a button) cancels the press.
            if (!ReferenceEquals(d.PointerPress, drag) && d.PointerPress is not null)
            {
                SceneObject press = d.PointerPress;
                UiEvents.Execute<IPointerUpHandler, PointerEventData>(press, d, static (x, e) => x.OnPointerUp(e));
                // The press target has just had its up event; clearing it keeps Release from
                // sending a second one or a click.
                d.EligibleForClick = false;
                d.PointerPress = null;
                d.RawPointerPress = null;
            }
            d.Reset();
            UiEvents.Execute<IDragHandler, PointerEventData>(drag, d, static (x, e) => x.OnDrag(e));
            return;
        }
        if (d.IsPointerMoving)
        {
            d.Reset();
            UiEvents.Execute<IDragHandler, PointerEventData>(drag, d, static (x, e) => x.OnDrag(e));
        }
    }

    void Release(PointerEventData d, UiRaycastResult? hit)
    {
        if (!d.IsDown) return;
        d.IsDown = false;
        d.Reset();
        SceneObject? press = d.PointerPress;
        UiEvents.Execute<IPointerUpHandler, PointerEventData>(press, d, static (x, e) => x.OnPointerUp(e));
        // The click handler is looked up again from the object under the release point. Pressing a
        // button's label and releasing on its icon still clicks, as both lead to the button;
        // releasing elsewhere does not.
        SceneObject? clickTarget = UiEvents.GetHandler<IPointerClickHandler>(hit?.SceneObject);
        if (press is not null && ReferenceEquals(press, clickTarget) && d.EligibleForClick)
        {
            d.Reset();
            UiEvents.Execute<IPointerClickHandler, PointerEventData>(press, d, static (x, e) => x.OnPointerClick(e));
        }
        if (d.Dragging && d.PointerDrag is { } drag)
        {
            d.Reset();
            UiEvents.Execute<IEndDragHandler, PointerEventData>(drag, d, static (x, e) => x.OnEndDrag(e));
        }
        d.Dragging = false;
        // Cleared only after the up, click and end-drag events, so those handlers can still read
        // the targets.
        d.PointerPress = null;
        d.RawPointerPress = null;
        d.PointerDrag = null;
        d.EligibleForClick = false;
    }

    void UpdateHover(PointerEventData d, SceneObject? target, IUiCamera? camera)
    {
        SceneObject? old = EngineObject.Exists(d.PointerEnter) ? d.PointerEnter : null;
        if (ReferenceEquals(old, target)) return;
        d.EnterEventCamera = camera;
        // Only the branches below the common ancestor change. Moving from Panel/Row/Icon to
        // Panel/Label exits Icon, then Row, and enters Label, while Panel gets no event.
        Transform? common = CommonAncestor(old?.Transform, target?.Transform);
        for (Transform? t = old?.Transform; t is not null && !ReferenceEquals(t, common); t = t.Parent)
        {
            SceneObject so = t.SceneObject;
            d.Hovered.Remove(so);
            UiEvents.Execute<IPointerExitHandler, PointerEventData>(so, d, static (x, e) => x.OnPointerExit(e));
        }
        d.Hovered.RemoveAll(static so => !so.IsAlive);
        d.PointerEnter = target;
        // Collected before any enter handler runs, so a handler that moves objects in the
        // hierarchy cannot change who is entered.
        var entered = new List<SceneObject>();
        for (Transform? t = target?.Transform; t is not null && !ReferenceEquals(t, common); t = t.Parent) entered.Add(t.SceneObject);
        foreach (SceneObject so in entered)
        {
            if (!d.Hovered.Contains(so)) d.Hovered.Add(so);
            UiEvents.Execute<IPointerEnterHandler, PointerEventData>(so, d, static (x, e) => x.OnPointerEnter(e));
        }
    }

    void ExitAll(PointerEventData d)
    {
        // Loops over a copy, so a handler that leads to a change of Hovered does not break the
        // loop.
        foreach (SceneObject so in d.Hovered.ToArray())
            if (so.IsAlive) UiEvents.Execute<IPointerExitHandler, PointerEventData>(so, d, static (x, e) => x.OnPointerExit(e));
        d.Hovered.Clear();
        d.PointerEnter = null;
        d.PointerCurrentRaycast = null;
    }

    static Transform? CommonAncestor(Transform? a, Transform? b)
    {
        if (a is null || b is null) return null;
        // Climbs from a, so the first match is the nearest one. Null means separate trees, and the
        // hover change then runs up to both roots.
        for (Transform? x = a; x is not null; x = x.Parent)
            if (b.IsChildOf(x)) return x;
        return null;
    }

    public override bool IsPointerOverUI(int pointerId)
    {
        // The id -1 asks about the touches and the mouse together; the loop below leaves out the
        // button pointers, whose ids are negative.
        if (pointerId >= 0 || pointerId < -1)
            return _pointers.TryGetValue(pointerId, out PointerEventData? d) && d.PointerCurrentRaycast is { IsValid: true };
        foreach (PointerEventData d in _pointers.Values)
            if (d.PointerId >= 0 && d.PointerCurrentRaycast is { IsValid: true }) return true;
        return false;
    }

    public override void Deactivate(EventSystem eventSystem)
    {
        // Sends exit events only: a held press gets no up event and a running drag no end event.
        foreach (PointerEventData d in _pointers.Values) ExitAll(d);
        _pointers.Clear();
    }
}
