using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Hosting;

namespace Bastionfray.Engine.Input;

/// <summary>
/// Pointer, touch and keyboard state of the current frame, fixed before any update runs. Screen
/// positions are pixels with the origin at the bottom-left and y up. A held left mouse button is
/// touch 0 (began, moved or stationary, ended) when the device reports no real touches.
/// </summary>
public static class Input
{
    static InputSystem Sys => World.Current.GetOrAddSystem(() => new InputSystem());

    /// <summary>Replaces where input comes from (the window host sets its own; tests set a <see cref="ScriptedInput"/>).</summary>
    public static void SetBackend(IInputBackend backend) => Sys.Backend = backend ?? throw new ArgumentNullException(nameof(backend));

    public static IInputBackend Backend => Sys.Backend;

    public static int TouchCount => Sys.Touches.Count;
    public static Touch GetTouch(int index) => Sys.Touches[index];
    public static IReadOnlyList<Touch> Touches => Sys.Touches;

    public static Vector2 MousePosition => Sys.Current.MousePosition;
    public static bool MousePresent => Sys.Current.HasPointer;
    public static Vector2 MouseScrollDelta => Sys.Current.Scroll;

    public static bool GetMouseButton(MouseButton b) => Sys.Current.MouseButtons[(int)b];
    public static bool GetMouseButtonDown(MouseButton b) => Sys.Current.MouseButtons[(int)b] && !Sys.Previous[(int)b];
    public static bool GetMouseButtonUp(MouseButton b) => !Sys.Current.MouseButtons[(int)b] && Sys.Previous[(int)b];

    // While a text field has the keyboard, these see no key and no typed text: every key is the field's.
    public static bool GetKey(Key key) => !Sys.KeyboardTaken && Sys.KeyHeld(key);
    public static bool GetKeyDown(Key key) => !Sys.KeyboardTaken && Sys.KeyPressed(key);
    public static bool GetKeyUp(Key key) => !Sys.KeyboardTaken && !Sys.Current.KeysDown.Contains(key) && Sys.PreviousKeys.Contains(key);
    public static bool AnyKeyDown => (!Sys.KeyboardTaken && Sys.Current.KeysDown.Any(k => !Sys.PreviousKeys.Contains(k))) || GetMouseButtonDown(MouseButton.Left);

    /// <summary>Characters typed this frame.</summary>
    public static string InputString => Sys.KeyboardTaken ? "" : Sys.TypedText;

    /// <summary>True while a text field has the keyboard, and for the rest of the frame in which it gave it back.</summary>
    public static bool IsKeyboardTaken => Sys.KeyboardTaken;

    /// <summary>Keys a developer uses to test (slow motion, shortcuts into tools): off unless the run turns them on.</summary>
    public static bool DeveloperKeysEnabled { get => Sys.DeveloperKeys; set => Sys.DeveloperKeys = value; }

    public static bool GetDeveloperKey(Key key) => Sys.DeveloperKeys && GetKey(key);
    public static bool GetDeveloperKeyDown(Key key) => Sys.DeveloperKeys && GetKeyDown(key);

    /// <summary>A focused text field takes the keyboard from every other reader until it gives it back.</summary>
    internal static void TakeKeyboard(Behaviour field) => Sys.KeyboardOwner = field;

    internal static void ReleaseKeyboard(Behaviour field)
    {
        if (ReferenceEquals(Sys.KeyboardOwner, field)) Sys.KeyboardOwner = null;
    }

    /// <summary>The keyboard as the field that holds it reads it.</summary>
    internal static bool FieldKeyDown(Key key) => Sys.KeyPressed(key);
    internal static string FieldText => Sys.TypedText;

    /// <summary>True: the window stands in for a phone held upright, and the pointer is its finger.</summary>
    public static bool IsMobile => true;
}

/// <summary>Reads the backend once per frame and derives edges and touch phases.</summary>
internal sealed class InputSystem : IEngineSystem
{
    // Presses and releases not shown yet. A frame shows at most one change of each button, so a click
    // that went down and up between two frames is down for one frame and up the next, and two quick
    // clicks are two clicks. A stalled frame keeps the last 32.
    const int MaxPendingChanges = 32;
    readonly List<ButtonChange> _pendingChanges = new();
    IInputBackend _backend = new NullInputBackend();

    public IInputBackend Backend
    {
        get => _backend;
        set
        {
            _backend = value;
            _pendingChanges.Clear();
        }
    }
    public readonly RawInput Current = new();
    public readonly bool[] Previous = new bool[3];
    public readonly HashSet<Key> PreviousKeys = new();
    public readonly List<Touch> Touches = new();
    readonly Dictionary<int, (Vector2 Position, Vector2 Start)> _fingers = new();
    readonly Dictionary<int, Vector2> _sample = new();
    readonly HashSet<int> _heldAfterCancel = new();
    bool _wasFocused = true;
    public bool DeveloperKeys;
    public Behaviour? KeyboardOwner;
    bool _takenAtFrameStart;

    public int Order => -1000;

    public bool KeyboardTaken => _takenAtFrameStart || KeyboardOwner is not null;

    public bool KeyHeld(Key key) => Current.KeysDown.Contains(key);
    public bool KeyPressed(Key key) => Current.KeysDown.Contains(key) && !PreviousKeys.Contains(key);
    public string TypedText => new(Current.Typed.ToArray());

    public void FrameStart()
    {
        Array.Copy(Current.MouseButtons, Previous, 3);
        PreviousKeys.Clear();
        PreviousKeys.UnionWith(Current.KeysDown);
        Backend.Poll(Current);
        ShowButtonChanges();
        if (KeyboardOwner is { IsActiveAndEnabled: false }) KeyboardOwner = null;
        _takenAtFrameStart = KeyboardOwner is not null;
        UpdateTouches();
    }

    /// <summary>Sets each button to its next change that no frame has shown yet, and the pointer to where
    /// that change happened (the left button's wins); a button without one keeps what the device holds.</summary>
    void ShowButtonChanges()
    {
        _pendingChanges.AddRange(Current.ButtonChanges);
        if (_pendingChanges.Count > MaxPendingChanges) _pendingChanges.RemoveRange(0, _pendingChanges.Count - MaxPendingChanges);
        for (int b = 2; b >= 0; b--)
        {
            if (TakeNextChange((MouseButton)b, Previous[b]) is not { } change) continue;
            Current.MouseButtons[b] = change.Down;
            Current.MousePosition = change.Position;
        }
    }

    /// <summary>The first pending change of <paramref name="button"/> away from <paramref name="shown"/>;
    /// the repeats of the shown state before it are dropped.</summary>
    ButtonChange? TakeNextChange(MouseButton button, bool shown)
    {
        for (int i = 0; i < _pendingChanges.Count; i++)
        {
            ButtonChange change = _pendingChanges[i];
            if (change.Button != button) continue;
            _pendingChanges.RemoveAt(i--);
            if (change.Down != shown) return change;
        }
        return null;
    }

    void UpdateTouches()
    {
        _sample.Clear();
        if (Current.Fingers.Count > 0)
            foreach (var (id, p) in Current.Fingers) _sample[id] = p;
        else if (Current.MouseButtons[0])
            _sample[0] = Current.MousePosition;

        Touches.Clear();
        // Losing focus or a cancel from the device ends the touches in progress as cancelled;
        // fingers still held then start nothing new until lifted.
        bool focused = Application.IsFocused;
        bool cancel = Current.CancelTouches || (_wasFocused && !focused);
        _wasFocused = focused;
        _heldAfterCancel.RemoveWhere(id => !_sample.ContainsKey(id));
        if (cancel)
        {
            foreach (var (id, (old, start)) in _fingers)
            {
                Touches.Add(new Touch(id, old, Vector2.Zero, TouchPhase.Canceled, start));
                _heldAfterCancel.Add(id);
            }
            _fingers.Clear();
            foreach (int id in _sample.Keys) _heldAfterCancel.Add(id);
        }
        foreach (int id in _heldAfterCancel) _sample.Remove(id);

        foreach (var (id, (old, start)) in _fingers.ToArray())
        {
            if (_sample.TryGetValue(id, out Vector2 now))
            {
                TouchPhase phase = now == old ? TouchPhase.Stationary : TouchPhase.Moved;
                Touches.Add(new Touch(id, now, now - old, phase, start));
                _fingers[id] = (now, start);
            }
            else
            {
                // The mouse's finger ends where the button came up.
                Vector2 end = id == 0 && Current.Fingers.Count == 0 && Current.HasPointer ? Current.MousePosition : old;
                Touches.Add(new Touch(id, end, end - old, TouchPhase.Ended, start));
                _fingers.Remove(id);
            }
        }
        foreach (var (id, p) in _sample)
        {
            if (_fingers.ContainsKey(id)) continue;
            _fingers[id] = (p, p);
            Touches.Add(new Touch(id, p, Vector2.Zero, TouchPhase.Began, p));
        }
        Touches.Sort((a, b) => a.FingerId.CompareTo(b.FingerId));
    }
}
