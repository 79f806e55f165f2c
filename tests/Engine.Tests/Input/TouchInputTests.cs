using System.Numerics;
using Bastionfray.Engine.Core;

namespace Bastionfray.Engine.Tests.Input;

// Inside the namespace, so that the Input class wins over the namespace of the same name.
using Bastionfray.Engine.Input;

public sealed class TouchInputTests : IDisposable
{
    readonly EngineFixture m_Engine = new();
    readonly ScriptedInput m_Script = new();

    public TouchInputTests() => Engine.Input.Input.SetBackend(m_Script);
    public void Dispose() => m_Engine.Dispose();

    /// <summary>Reads touch 0 in Update, the way game code does.</summary>
    sealed class Reader : Behaviour
    {
        public readonly List<(TouchPhase Phase, Vector2 Position, Vector2 Delta)> Seen = new();
        public readonly List<int> Counts = new();
        protected override void Update()
        {
            Counts.Add(Engine.Input.Input.TouchCount);
            if (Engine.Input.Input.TouchCount > 0)
            {
                Touch t = Engine.Input.Input.GetTouch(0);
                Seen.Add((t.Phase, t.Position, t.DeltaPosition));
            }
        }
    }

    Reader AddReader() => new SceneObject("Reader").AddComponent<Reader>();

    [Fact]
    public void Mouse_drag_gives_began_stationary_moved_ended_in_order_then_no_touch()
    {
        Reader r = AddReader();
        m_Script.Press(new Vector2(100, 200));
        m_Engine.Frame();
        m_Engine.Frame();
        m_Script.MoveTo(new Vector2(130, 180));
        m_Engine.Frame();
        m_Script.Release(new Vector2(140, 170));
        m_Engine.Frame();
        m_Engine.Frame();

        Assert.Equal(
        [
            (TouchPhase.Began, new Vector2(100, 200), Vector2.Zero),
            (TouchPhase.Stationary, new Vector2(100, 200), Vector2.Zero),
            (TouchPhase.Moved, new Vector2(130, 180), new Vector2(30, -20)),
            (TouchPhase.Ended, new Vector2(140, 170), new Vector2(10, -10)),
        ], r.Seen);
        Assert.Equal([1, 1, 1, 1, 0], r.Counts);
    }

    [Fact]
    public void The_state_of_a_frame_is_fixed_before_updates_even_if_the_device_changes_meanwhile()
    {
        var first = AddReader();
        var meddler = new SceneObject("Meddler").AddComponent<Meddler>();
        meddler.Script = m_Script;
        var last = AddReader();
        m_Script.Press(new Vector2(5, 5));
        m_Engine.Frame();
        Assert.Equal(first.Seen, last.Seen);
        Assert.True(Engine.Input.Input.GetMouseButtonDown(MouseButton.Left));
        m_Engine.Frame();
        Assert.False(Engine.Input.Input.GetMouseButtonDown(MouseButton.Left));
        Assert.True(Engine.Input.Input.GetMouseButtonUp(MouseButton.Left));
    }

    sealed class Meddler : Behaviour
    {
        public ScriptedInput? Script;
        protected override void Update() => Script!.Release();
    }

    [Fact]
    public void Fingers_keep_their_ids_and_end_on_their_own()
    {
        Reader r = AddReader();
        m_Script.FingerDown(3, new Vector2(10, 10));
        m_Engine.Frame();
        m_Script.FingerDown(1, new Vector2(50, 50));
        m_Engine.Frame();
        Assert.Equal([1, 3], Engine.Input.Input.Touches.Select(t => t.FingerId));
        Assert.Equal([TouchPhase.Began, TouchPhase.Stationary], Engine.Input.Input.Touches.Select(t => t.Phase));
        m_Script.FingerUp(3);
        m_Engine.Frame();
        Assert.Equal([(1, TouchPhase.Stationary), (3, TouchPhase.Ended)], Engine.Input.Input.Touches.Select(t => (t.FingerId, t.Phase)));
        m_Engine.Frame();
        Assert.Equal(1, Engine.Input.Input.TouchCount);
        Assert.All(Engine.Input.Input.Touches, t => Assert.Equal(TouchType.Direct, t.Type));
    }

    [Fact]
    public void Cancelled_touches_end_as_cancelled_and_a_held_button_starts_nothing_until_released()
    {
        Reader r = AddReader();
        m_Script.Press(new Vector2(1, 1));
        m_Engine.Frame();
        m_Script.CancelTouches();
        m_Engine.Frame();
        m_Engine.Frame();
        m_Script.Release();
        m_Engine.Frame();
        m_Script.Press(new Vector2(2, 2));
        m_Engine.Frame();
        Assert.Equal([TouchPhase.Began, TouchPhase.Canceled, TouchPhase.Began], r.Seen.Select(s => s.Phase));
        Assert.Equal([1, 1, 0, 0, 1], r.Counts);
    }

    [Fact]
    public void Losing_focus_cancels_the_touch_in_progress()
    {
        Reader r = AddReader();
        m_Script.Press(new Vector2(1, 1));
        m_Engine.Frame();
        m_Engine.Host.SetFocused(false);
        m_Engine.Frame();
        Assert.Equal(TouchPhase.Canceled, r.Seen[^1].Phase);
        m_Engine.Host.SetFocused(true);
        m_Engine.Frame();
        Assert.Equal(0, Engine.Input.Input.TouchCount);
    }

    [Fact]
    public void Keys_scroll_and_text_last_their_frame()
    {
        m_Script.KeyDown(Key.P);
        m_Script.Scroll(new Vector2(0, 2));
        m_Script.Type("1h");
        m_Engine.Frame();
        Assert.True(Engine.Input.Input.GetKeyDown(Key.P));
        Assert.Equal(new Vector2(0, 2), Engine.Input.Input.MouseScrollDelta);
        Assert.Equal("1h", Engine.Input.Input.InputString);
        m_Engine.Frame();
        Assert.True(Engine.Input.Input.GetKey(Key.P));
        Assert.False(Engine.Input.Input.GetKeyDown(Key.P));
        Assert.Equal(Vector2.Zero, Engine.Input.Input.MouseScrollDelta);
        Assert.Equal("", Engine.Input.Input.InputString);
        m_Script.KeyUp(Key.P);
        m_Engine.Frame();
        Assert.True(Engine.Input.Input.GetKeyUp(Key.P));
    }
}
