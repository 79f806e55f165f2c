using System.Numerics;

namespace Bastionfray.Engine.Input;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>Direct touches are fingers on the screen (the mouse counts as one); indirect ones come from a remote surface.</summary>
public enum TouchType { Direct, Indirect, Stylus }

/// <summary>One finger on the screen this frame. Positions are screen pixels, origin bottom-left, y up.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase, Vector2 StartPosition)
{
    public TouchType Type { get; init; } = TouchType.Direct;
}

public enum MouseButton { Left = 0, Right = 1, Middle = 2 }

/// <summary>A mouse button going down or up, and where the pointer was then (screen pixels, origin bottom-left).</summary>
public readonly record struct ButtonChange(MouseButton Button, bool Down, Vector2 Position);

public enum Key
{
    None,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Space, Enter, Escape, Backspace, Tab, Delete, Home, End,
    Left, Right, Up, Down,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}

/// <summary>The raw devices as read at the start of a frame.</summary>
public sealed class RawInput
{
    public Vector2 MousePosition;
    public readonly bool[] MouseButtons = new bool[3];
    public Vector2 Scroll;
    public readonly HashSet<Key> KeysDown = new();
    public readonly List<char> Typed = new();
    public bool HasPointer = true;

    /// <summary>Real touches by finger id (a desktop reports none; tests may). When empty, a held
    /// left mouse button acts as finger 0.</summary>
    public readonly Dictionary<int, Vector2> Fingers = new();

    /// <summary>Set for one poll: every touch in progress ends as cancelled (the system took the pointer away).</summary>
    public bool CancelTouches;

    /// <summary>The presses and releases since the previous poll, in order. A click pressed and released
    /// between two polls shows only here; a backend that cannot tell leaves it empty.</summary>
    public readonly List<ButtonChange> ButtonChanges = new();

    public void ClearFrameEvents()
    {
        Scroll = Vector2.Zero;
        Typed.Clear();
        CancelTouches = false;
        ButtonChanges.Clear();
    }
}

/// <summary>Where input comes from: the window, nothing (headless), or a test script.</summary>
public interface IInputBackend
{
    /// <summary>Fills <paramref name="state"/> with the devices' current state.</summary>
    void Poll(RawInput state);
}

/// <summary>No devices: nothing is ever pressed.</summary>
public sealed class NullInputBackend : IInputBackend
{
    public void Poll(RawInput state)
    {
        state.ClearFrameEvents();
        state.HasPointer = false;
    }
}

/// <summary>
/// Input a test sets by hand: pointer presses, moves and releases, keys, scroll, typed text and
/// extra fingers. The state holds until changed; one-frame events (scroll, text) clear after a frame.
/// </summary>
public sealed class ScriptedInput : IInputBackend
{
    readonly RawInput _next = new();

    public void Poll(RawInput state)
    {
        state.MousePosition = _next.MousePosition;
        Array.Copy(_next.MouseButtons, state.MouseButtons, 3);
        state.Scroll = _next.Scroll;
        state.KeysDown.Clear();
        state.KeysDown.UnionWith(_next.KeysDown);
        state.Typed.Clear();
        state.Typed.AddRange(_next.Typed);
        state.Fingers.Clear();
        foreach (var (id, p) in _next.Fingers) state.Fingers[id] = p;
        state.HasPointer = true;
        state.CancelTouches = _next.CancelTouches;
        state.ButtonChanges.Clear();
        state.ButtonChanges.AddRange(_next.ButtonChanges);
        _next.ClearFrameEvents();
    }

    /// <summary>Ends every touch in progress as cancelled on the next frame; a held button starts no new touch until released.</summary>
    public void CancelTouches() => _next.CancelTouches = true;

    public void MoveTo(Vector2 position) => _next.MousePosition = position;

    /// <summary>Presses <paramref name="button"/> at <paramref name="position"/>; a press and release
    /// before the next frame still reach it as a click.</summary>
    public void Press(Vector2 position, MouseButton button = MouseButton.Left)
    {
        _next.MousePosition = position;
        SetButton(button, true);
    }

    public void Release(MouseButton button = MouseButton.Left) => SetButton(button, false);

    void SetButton(MouseButton button, bool down)
    {
        if (_next.MouseButtons[(int)button] == down) return;
        _next.MouseButtons[(int)button] = down;
        _next.ButtonChanges.Add(new ButtonChange(button, down, _next.MousePosition));
    }

    public void Release(Vector2 position, MouseButton button = MouseButton.Left)
    {
        _next.MousePosition = position;
        Release(button);
    }

    public void KeyDown(Key key) => _next.KeysDown.Add(key);
    public void KeyUp(Key key) => _next.KeysDown.Remove(key);
    public void Scroll(Vector2 delta) => _next.Scroll += delta;
    public void Type(string text) => _next.Typed.AddRange(text);
    public void FingerDown(int id, Vector2 position) => _next.Fingers[id] = position;
    public void FingerUp(int id) => _next.Fingers.Remove(id);
}
