/*
 * Tests the interactive controls by feeding them pointer and keyboard input through UiScene and
 * reading their values, their visuals and the events they raise. MakeSlider and MakeScroll build
 * the control hierarchies that their tests share. Keys and text given to _ui.Input reach the
 * controls when _ui.Frame runs, while the results of Click and Drag are read with no further
 * frame. Listeners that append to a list show both how often an event fired and with which value.
 */
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.UI.Controls;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Engine.UI.Graphics;
using Bastionfray.Engine.UI.Text;

namespace Bastionfray.Engine.Tests.UI;

// Inside the namespace, so that the Input class wins over the namespace of the same name.
using Bastionfray.Engine.Input;

public sealed class ControlsTests : IDisposable
{
    readonly UiScene _ui = new();
    readonly Canvas _canvas = UiScene.Canvas("c");
    public void Dispose() => _ui.Dispose();

    [Fact]
    public void ClonedButtons_HaveListenersOfTheirOwn()
    {
        UiImage image = UiScene.Box(_canvas, "template", 0f, 0f, 100f, 100f);
        Button template = image.SceneObject.AddComponent<Button>();
        int templateClicks = 0, copyClicks = 0;
        template.OnClick.AddListener(() => templateClicks++);
        // Cloned after the template got its listener, so a listener carried over would show up as
        // a template click.
        Button copy = SceneObject.Instantiate(template, _canvas.Transform);
        copy.RectTransform.AnchoredPosition = new Vector2(500f, 0f);
        copy.OnClick.AddListener(() => copyClicks++);
        _ui.Click(new Vector2(550f, 50f));
        Assert.Equal((0, 1), (templateClicks, copyClicks));
        // The reference inside the clone must lead to the clone's own image, not back to the
        // template's.
        Assert.Same(copy.GetComponent<UiImage>(), copy.TargetGraphic);
    }

    [Fact]
    public void Toggle_FlipsOnClick_CodeSetsNotify_AndSetWithoutNotifyStaysQuiet()
    {
        UiImage box = UiScene.Box(_canvas, "toggle", 0f, 0f, 100f, 100f);
        UiImage mark = UiScene.Box(box, "mark", 20f, 20f, 60f, 60f);
        Toggle toggle = box.SceneObject.AddComponent<Toggle>();
        toggle.Graphic = mark;
        var heard = new List<bool>();
        toggle.OnValueChanged.AddListener(heard.Add);

        _ui.Click(new Vector2(50f, 50f));
        // The toggle starts switched on, so the first click turns it off.
        Assert.False(toggle.IsOn);
        _ui.Frame(10);
        Assert.Equal(0f, mark.Tint.A, 3);   // the mark has faded out
        toggle.IsOn = true;
        toggle.SetIsOnWithoutNotify(false);
        // It is off already from the quiet set, so this changes nothing and raises no event.
        toggle.IsOn = false;
        Assert.Equal([false, true], heard);
    }

    Slider MakeSlider(out RectTransform fill)
    {
        RectTransform root = UiScene.Rect(_canvas, "slider", 100f, 100f, 400f, 40f);
        root.SceneObject.AddComponent<UiImage>();
        RectTransform area = RectTransform.Create("area", root.Transform);
        area.Stretch();
        fill = RectTransform.Create("fill", area.Transform);
        // With a zero SizeDelta the fill is exactly as large as its anchors span, so the slider
        // sizes it through the anchors alone: a quarter of 400 is 100.
        fill.SizeDelta = Vector2.Zero;
        // The pointer has to hit the root's image, not the fill on top of it.
        fill.SceneObject.AddComponent<UiImage>().RaycastTarget = false;
        Slider slider = root.SceneObject.AddComponent<Slider>();
        slider.FillRect = fill;
        return slider;
    }

    [Fact]
    public void Slider_ClampsAndRounds_DrivesItsFill_AndSetsWithoutNotify()
    {
        Slider slider = MakeSlider(out RectTransform fill);
        var heard = new List<float>();
        slider.OnValueChanged.AddListener(heard.Add);
        slider.Value = 0.25f;
        Assert.Equal(new Vector2(0.25f, 1f), fill.AnchorMax);
        Assert.Equal(100f, fill.Rect.Width, 3);
        slider.Value = 7f;
        Assert.Equal(1f, slider.Value);
        slider.SetValueWithoutNotify(0.5f);
        Assert.Equal([0.25f, 1f], heard);

        slider.MaxValue = 10f;
        slider.WholeNumbers = true;
        // 0.26 of the range 0 to 10 is 2.6, which rounds to 3.
        slider.NormalizedValue = 0.26f;
        Assert.Equal(3f, slider.Value);
        slider.Direction = SliderDirection.RightToLeft;
        // Filling from the right, the fill covers 0.7 to 1, so the lower anchor now moves.
        Assert.Equal(new Vector2(0.7f, 0f), fill.AnchorMin);
    }

    [Fact]
    public void Slider_FollowsThePointer_UnlessItIsNotInteractive()
    {
        Slider slider = MakeSlider(out _);
        _ui.Drag(new Vector2(200f, 120f), new Vector2(400f, 120f), steps: 2);
        // The slider spans x from 100 to 500: (400 - 100) / 400 = 0.75.
        Assert.Equal(0.75f, slider.Value, 3);
        slider.Interactable = false;
        // Would give (180 - 100) / 400 = 0.2 if the slider still listened.
        _ui.Drag(new Vector2(150f, 120f), new Vector2(180f, 120f), steps: 2);
        Assert.Equal(0.75f, slider.Value, 3);
    }

    [Fact]
    public void InputField_TakesTypingWhileFocused_AndEndsTheEditOnEnterOrAPressElsewhere()
    {
        UiImage field = UiScene.Box(_canvas, "field", 0f, 0f, 400f, 80f);
        Label text = UiScene.Rect(field, "text", 0f, 0f, 400f, 80f).SceneObject.AddComponent<Label>();
        text.RaycastTarget = false;
        InputField input = field.SceneObject.AddComponent<InputField>();
        input.TextComponent = text;
        input.CharacterLimit = 5;
        var ended = new List<string>();
        var submitted = new List<string>();
        input.OnEndEdit.AddListener(ended.Add);
        input.OnSubmit.AddListener(submitted.Add);

        // Typed with no field focused, so it must be lost and not turn up once the field gets the
        // focus.
        _ui.Input.Type("ignored");
        _ui.Frame();
        Assert.Equal("", input.Text);
        _ui.Click(new Vector2(50f, 40f));
        Assert.True(input.IsFocused);
        _ui.Input.Type("Hello world");
        _ui.Frame();
        Assert.Equal("Hello", input.Text);
        Assert.Equal("Hello", text.Text);
        _ui.Input.KeyDown(Key.Backspace);
        _ui.Frame();
        // Released before Enter goes down, so Backspace is not still held in the frame that ends
        // the edit.
        _ui.Input.KeyUp(Key.Backspace);
        _ui.Input.KeyDown(Key.Enter);
        _ui.Frame();
        _ui.Input.KeyUp(Key.Enter);
        Assert.False(input.IsFocused);
        Assert.Equal(["Hell"], submitted);
        Assert.Equal(["Hell"], ended);

        _ui.Click(new Vector2(50f, 40f));
        // Outside the 400 by 80 field: the press elsewhere ends the edit without Enter.
        _ui.Click(new Vector2(900f, 900f));
        Assert.False(input.IsFocused);
        Assert.Equal(["Hell", "Hell"], ended);
        input.SetTextWithoutNotify("x");
        Assert.Equal("x", text.Text);
    }

    /// <summary>What a game's key read saw in its last update.</summary>
    sealed class KeyReader : Behaviour
    {
        public (bool Down, bool Held, bool Any, string Typed, bool Developer, bool Enter) Seen;

        /// <summary>
        /// Read during Update, as game code would, so the test sees what a game sees in that frame;
        /// Seen keeps the values of the latest one.
        /// </summary>
        protected override void Update() => Seen = (Input.GetKeyDown(Key.Alpha1), Input.GetKey(Key.Alpha1), Input.AnyKeyDown, Input.InputString,
            Input.GetDeveloperKeyDown(Key.Alpha1), Input.GetKeyDown(Key.Enter));
    }

    [Fact]
    public void InputField_HoldsEveryKeyWhileFocused_AndDeveloperKeysStayOffUntilTheRunTurnsThemOn()
    {
        UiImage field = UiScene.Box(_canvas, "field", 0f, 0f, 400f, 80f);
        Label text = UiScene.Rect(field, "text", 0f, 0f, 400f, 80f).SceneObject.AddComponent<Label>();
        text.RaycastTarget = false;
        InputField input = field.SceneObject.AddComponent<InputField>();
        input.TextComponent = text;
        KeyReader reader = new SceneObject("reader").AddComponent<KeyReader>();
        void Tap(Key key, string typed = "")
        {
            _ui.Input.KeyDown(key);
            _ui.Input.Type(typed);
            _ui.Frame();
            // The release is only seen in the next frame, so the test runs one before it taps the
            // same key again.
            _ui.Input.KeyUp(key);
        }

        Tap(Key.Alpha1, "1");
        Assert.Equal((true, true, true, "1", false, false), reader.Seen);
        _ui.Frame();
        Input.DeveloperKeysEnabled = true;
        Tap(Key.Alpha1, "1");
        Assert.True(reader.Seen.Developer);
        _ui.Frame();

        _ui.Click(new Vector2(50f, 40f));
        Assert.True(input.IsFocused && Input.IsKeyboardTaken);
        Tap(Key.Alpha1, "1");
        Assert.Equal("1", input.Text);
        // The 1 went into the field, so the reader gets nothing, not even the developer key that
        // is switched on.
        Assert.Equal((false, false, false, "", false, false), reader.Seen);
        // The Enter that ends the edit is the field's too, for the whole of its frame.
        Tap(Key.Enter);
        Assert.False(input.IsFocused);
        Assert.False(reader.Seen.Enter);
        // The keyboard is given back only with the frame after the Enter, so one key press cannot
        // both end the edit and act on the game.
        _ui.Frame();
        Assert.False(Input.IsKeyboardTaken);
        Tap(Key.Alpha1, "1");
        Assert.Equal((true, true, true, "1", true, false), reader.Seen);
        Assert.Equal("1", input.Text);
    }

    (ScrollRect Scroll, RectTransform Content) MakeScroll(MovementType movement)
    {
        UiImage view = UiScene.Box(_canvas, "view", 100f, 100f, 400f, 400f);
        view.SceneObject.AddComponent<RectMask>();
        ScrollRect scroll = view.SceneObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        scroll.MovementType = movement;
        RectTransform content = RectTransform.Create("content", view.Transform);
        // Anchored and pivoted at the view's top edge, so AnchoredPosition.Y is the distance
        // scrolled; 1400 of content in a 400 view leaves 1000 to scroll.
        content.AnchorMin = new Vector2(0f, 1f);
        content.AnchorMax = new Vector2(1f, 1f);
        content.Pivot = new Vector2(0.5f, 1f);
        content.SizeDelta = new Vector2(0f, 1400f);
        content.AnchoredPosition = Vector2.Zero;
        scroll.Content = content;
        return (scroll, content);
    }

    [Fact]
    public void ScrollRect_NormalisedPosition_RunsFromBottomToTop()
    {
        var (scroll, content) = MakeScroll(MovementType.Clamped);
        // Top is 1 and bottom is 0, the reverse of AnchoredPosition.Y, which grows from 0 to 1000.
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 4);
        scroll.VerticalNormalizedPosition = 0f;
        Assert.Equal(1000f, content.AnchoredPosition.Y, 3);
        scroll.VerticalNormalizedPosition = 0.5f;
        Assert.Equal(500f, content.AnchoredPosition.Y, 3);
        Assert.Equal(0.5f, scroll.NormalizedPosition.Y, 4);
    }

    [Fact]
    public void ScrollRect_DragsWithInertia_UntilStopped_AndTellsItsHooks()
    {
        var (scroll, content) = MakeScroll(MovementType.Clamped);
        int begins = 0, ends = 0, changes = 0;
        scroll.OnBeginDragEvent.AddListener(_ => begins++);
        scroll.OnEndDragEvent.AddListener(_ => ends++);
        scroll.OnValueChanged.AddListener(_ => changes++);

        _ui.Drag(new Vector2(300f, 150f), new Vector2(300f, 350f), steps: 4);
        float afterDrag = content.AnchoredPosition.Y;
        // The finger moves 200 in four steps, 50 on average, so the lower limit allows for one
        // step spent before the drag counts as begun.
        Assert.InRange(afterDrag, 150f, 200f);   // follows the finger from where the drag began
        Assert.Equal((1, 1), (begins, ends));
        Assert.True(changes > 0);
        _ui.Frame(5);
        Assert.True(content.AnchoredPosition.Y > afterDrag + 10f);   // still gliding
        // Ends the glide, so the position after five more frames must equal the one read here
        // exactly.
        scroll.StopMovement();
        float stopped = content.AnchoredPosition.Y;
        _ui.Frame(5);
        Assert.Equal(stopped, content.AnchoredPosition.Y);
    }

    [Fact]
    public void ScrollRect_ClampedStopsAtTheEdge_ElasticSpringsBack()
    {
        var (clamped, clampedContent) = MakeScroll(MovementType.Clamped);
        _ui.Drag(new Vector2(300f, 350f), new Vector2(300f, 150f), steps: 4);   // pulling down past the top
        Assert.Equal(0f, clampedContent.AnchoredPosition.Y, 3);
        // Both views lie in the same place, so the first must go before the second can be dragged
        // alone.
        EngineObject.Destroy(clamped.SceneObject);

        var (_, content) = MakeScroll(MovementType.Elastic);
        // The finger stays down, so the pull is read before the content springs back.
        _ui.Drag(new Vector2(300f, 350f), new Vector2(300f, 150f), steps: 4, release: false);
        float pulled = content.AnchoredPosition.Y;
        Assert.InRange(pulled, -200f, -20f);    // rubber band: less than the finger moved
        _ui.Release(new Vector2(300f, 150f));
        _ui.Frame(60);
        Assert.Equal(0f, content.AnchoredPosition.Y, 1);
    }
}
