using Raylib_cs;

namespace Bastionfray.Engine.Input;

/// <summary>Mouse and keyboard of the desktop window (made once it is open).</summary>
internal sealed class RaylibInputBackend : IInputBackend
{
    public RaylibInputBackend() => WindowButtonEvents.Install();

    static readonly (Key Key, KeyboardKey Raylib)[] s_keys = BuildKeyMap();
    static readonly Dictionary<KeyboardKey, Key> s_byRaylib = s_keys.ToDictionary(k => k.Raylib, k => k.Key);

    static (Key, KeyboardKey)[] BuildKeyMap()
    {
        var map = new List<(Key, KeyboardKey)>();
        for (int i = 0; i < 26; i++) map.Add((Key.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) map.Add((Key.Alpha0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) map.Add((Key.F1 + i, KeyboardKey.F1 + i));
        map.AddRange([
            (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter), (Key.Escape, KeyboardKey.Escape),
            (Key.Backspace, KeyboardKey.Backspace), (Key.Tab, KeyboardKey.Tab), (Key.Delete, KeyboardKey.Delete),
            (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End),
            (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
        ]);
        return map.ToArray();
    }

    public void Poll(RawInput state)
    {
        state.ClearFrameEvents();
        state.HasPointer = true;
        System.Numerics.Vector2 p = Raylib.GetMousePosition();
        state.MousePosition = new System.Numerics.Vector2(p.X, Raylib.GetScreenHeight() - p.Y);
        // The window's button events bring every press and release, a click within one poll too. Without
        // them only Raylib's state is left, where such a click leaves no trace.
        bool changes = WindowButtonEvents.Installed;
        if (changes) WindowButtonEvents.TakeChanges(state.ButtonChanges);
        for (int b = 0; b < 3; b++)
        {
            var button = (Raylib_cs.MouseButton)b;
            state.MouseButtons[b] = Raylib.IsMouseButtonDown(button) || !changes && Raylib.IsMouseButtonPressed(button);
        }
        state.Scroll = Raylib.GetMouseWheelMoveV();
        state.KeysDown.Clear();
        // Likewise a key tapped between two frames.
        foreach (var (key, raylib) in s_keys)
            if (Raylib.IsKeyDown(raylib) || Raylib.IsKeyPressed(raylib)) state.KeysDown.Add(key);
        // A tap pressed and released within one poll is only in the queue of pressed keys.
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
            if (s_byRaylib.TryGetValue((KeyboardKey)k, out Key tapped)) state.KeysDown.Add(tapped);
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c < 0x10000) state.Typed.Add((char)c);
        state.Fingers.Clear();
    }
}
