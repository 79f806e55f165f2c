using System.Numerics;
using Bastionfray.Engine.Core;

namespace Bastionfray.Engine.Tests.Input;

// Inside the namespace, so that the Input class wins over the namespace of the same name.
using Bastionfray.Engine.Input;

public sealed class TouchInputTests : IDisposable
{
    readonly EngineFixture _engine = new();
    readonly ScriptedInput _script = new();

    public TouchInputTests() => Engine.Input.Input.SetBackend(_script);
    public void Dispose() => _engine.Dispose();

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
        _script.Press(new Vector2(100, 200));
        _engine.Frame();
        _engine.Frame();
        _script.MoveTo(new Vector2(130, 180));
        _engine.Frame();
        _script.Release(new Vector2(140, 170));
        _engine.Frame();
        _engine.Frame();

        Assert.Equal(
        [
            (TouchPhase.Began, new Vector2(100, 200), Vector2.Zero),
            (TouchPhase.Stationary, new Vector2(100, 200), Vector2.Zero),
            (TouchPhase.Moved, new Vector2(130, 180), new Vector2(30, -20)),
            (TouchPhase.Ended, new Vector2(140, 170), new Vector2(10, -10)),
        ], r.Seen);
        Assert.Equal([1, 1, 1, 1, 0], r.Counts);
    }

    // Presses (P) and releases (R) of the left button at (10, 20), or a move (M) to (60, 70), made
    // between two frames; "|" is a frame. A frame shows at most one press or release, so none is lost.
    [Theory]
    [InlineData("PR|||", "Began@10,20 Ended@10,20 -")]
    [InlineData("PRM|||", "Began@10,20 Ended@10,20 -")]
    [InlineData("PRPR|||||", "Began@10,20 Ended@10,20 Began@10,20 Ended@10,20 -")]
    [InlineData("P|RP|||", "Began@10,20 Ended@10,20 Began@10,20 Stationary@10,20")]
    [InlineData("P|MR||", "Began@10,20 Ended@60,70 -")]
    [InlineData("PRPRPR||R|||||", "Began@10,20 Ended@10,20 Began@10,20 Ended@10,20 Began@10,20 Ended@10,20 -")]
    public void Presses_and_releases_between_two_frames_each_reach_a_frame_of_their_own(string script, string expected)
    {
        var seen = new List<string>();
        foreach (char step in script)
        {
            switch (step)
            {
                case 'P': _script.Press(new Vector2(10, 20)); break;
                case 'R': _script.Release(); break;
                case 'M': _script.MoveTo(new Vector2(60, 70)); break;
                default:
                    _engine.Frame();
                    seen.Add(Engine.Input.Input.TouchCount == 0 ? "-" : $"{Engine.Input.Input.GetTouch(0).Phase}@{Engine.Input.Input.GetTouch(0).Position.X},{Engine.Input.Input.GetTouch(0).Position.Y}");
                    break;
            }
        }
        Assert.Equal(expected, string.Join(" ", seen));
    }

    [Fact]
    public void The_state_of_a_frame_is_fixed_before_updates_even_if_the_device_changes_meanwhile()
    {
        var first = AddReader();
        var meddler = new SceneObject("Meddler").AddComponent<Meddler>();
        meddler.Script = _script;
        var last = AddReader();
        _script.Press(new Vector2(5, 5));
        _engine.Frame();
        Assert.Equal(first.Seen, last.Seen);
        Assert.True(Engine.Input.Input.GetMouseButtonDown(MouseButton.Left));
        _engine.Frame();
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
        _script.FingerDown(3, new Vector2(10, 10));
        _engine.Frame();
        _script.FingerDown(1, new Vector2(50, 50));
        _engine.Frame();
        Assert.Equal([1, 3], Engine.Input.Input.Touches.Select(t => t.FingerId));
        Assert.Equal([TouchPhase.Began, TouchPhase.Stationary], Engine.Input.Input.Touches.Select(t => t.Phase));
        _script.FingerUp(3);
        _engine.Frame();
        Assert.Equal([(1, TouchPhase.Stationary), (3, TouchPhase.Ended)], Engine.Input.Input.Touches.Select(t => (t.FingerId, t.Phase)));
        _engine.Frame();
        Assert.Equal(1, Engine.Input.Input.TouchCount);
        Assert.All(Engine.Input.Input.Touches, t => Assert.Equal(TouchType.Direct, t.Type));
    }

    [Fact]
    public void Cancelled_touches_end_as_cancelled_and_a_held_button_starts_nothing_until_released()
    {
        Reader r = AddReader();
        _script.Press(new Vector2(1, 1));
        _engine.Frame();
        _script.CancelTouches();
        _engine.Frame();
        _engine.Frame();
        _script.Release();
        _engine.Frame();
        _script.Press(new Vector2(2, 2));
        _engine.Frame();
        Assert.Equal([TouchPhase.Began, TouchPhase.Canceled, TouchPhase.Began], r.Seen.Select(s => s.Phase));
        Assert.Equal([1, 1, 0, 0, 1], r.Counts);
    }

    [Fact]
    public void Losing_focus_cancels_the_touch_in_progress()
    {
        Reader r = AddReader();
        _script.Press(new Vector2(1, 1));
        _engine.Frame();
        _engine.Host.SetFocused(false);
        _engine.Frame();
        Assert.Equal(TouchPhase.Canceled, r.Seen[^1].Phase);
        _engine.Host.SetFocused(true);
        _engine.Frame();
        Assert.Equal(0, Engine.Input.Input.TouchCount);
    }

    [Fact]
    public void Keys_scroll_and_text_last_their_frame()
    {
        _script.KeyDown(Key.P);
        _script.Scroll(new Vector2(0, 2));
        _script.Type("1h");
        _engine.Frame();
        Assert.True(Engine.Input.Input.GetKeyDown(Key.P));
        Assert.Equal(new Vector2(0, 2), Engine.Input.Input.MouseScrollDelta);
        Assert.Equal("1h", Engine.Input.Input.InputString);
        _engine.Frame();
        Assert.True(Engine.Input.Input.GetKey(Key.P));
        Assert.False(Engine.Input.Input.GetKeyDown(Key.P));
        Assert.Equal(Vector2.Zero, Engine.Input.Input.MouseScrollDelta);
        Assert.Equal("", Engine.Input.Input.InputString);
        _script.KeyUp(Key.P);
        _engine.Frame();
        Assert.True(Engine.Input.Input.GetKeyUp(Key.P));
    }
}
