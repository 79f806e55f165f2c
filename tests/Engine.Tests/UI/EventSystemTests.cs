/*
 * Drives the UI event system with simulated pointer input on small scenes and checks which object
 * is hit, which events reach it and in what order. A test builds canvases and boxes through
 * UiScene, puts an EventLog on the images it watches, feeds input and compares the recorded names.
 * Calls on _ui.Input are followed by _ui.Frame, which lets the event system process them; Press,
 * Release, Click and Drag on _ui itself need no such call. EventSystem.Current and EventLog.All
 * are static, so each test gets its own scene, disposes it, and starts with a cleared log.
 */
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.UI.Controls;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Engine.UI.Events;
using Bastionfray.Engine.UI.Graphics;

namespace Bastionfray.Engine.Tests.UI;

// Inside the namespace, so that the Input class wins over the namespace of the same name.
using Bastionfray.Engine.Input;

public sealed class EventSystemTests : IDisposable
{
    readonly UiScene _ui = new();
    /// <summary>
    /// xUnit creates a new instance for each test case, so this runs before each one. Entries left
    /// in the static log by an earlier test would break the exact comparison in
    /// EnterAndExit_FollowThePointer_AlongTheHierarchy.
    /// </summary>
    public EventSystemTests() => EventLog.All.Clear();
    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// The middle of the box at (100, 100) with size 100 by 100 that several tests build, so a hit
    /// or miss never depends on how edges are treated.
    /// </summary>
    static readonly Vector2 s_p = new(150f, 150f);

    static EventLog Logged(UiImage image) => image.SceneObject.AddComponent<EventLog>();

    [Fact]
    public void HitTesting_PicksTheCanvasWithTheHigherSortOrder_ThenTheLaterSibling()
    {
        Canvas low = UiScene.Canvas("low", 0);
        Canvas high = UiScene.Canvas("high", 5);
        UiImage under = UiScene.Box(high, "under", 100f, 100f, 200f, 200f);
        UiImage over = UiScene.Box(high, "over", 100f, 100f, 100f, 100f);
        UiImage back = UiScene.Box(low, "back", 0f, 0f, 1080f, 1920f);

        Assert.Same(over.SceneObject, _ui.Top(s_p));
        // (250, 250) is outside "over", which ends at 200, but inside "under", which reaches 300.
        Assert.Same(under.SceneObject, _ui.Top(new Vector2(250f, 250f)));
        var all = new List<UiRaycastResult>();
        EventSystem.Current.RaycastAll(s_p, all);
        // The complete list is ordered front to back: siblings of the higher canvas first, the
        // later one leading, then the lower canvas, although "back" was created last.
        Assert.Equal([over.SceneObject, under.SceneObject, back.SceneObject], all.Select(r => r.SceneObject));

        // -1 sorts below the 0 of the other canvas, so the order flips without rebuilding
        // anything.
        high.SortingOrder = -1;
        Assert.Same(back.SceneObject, _ui.Top(s_p));
    }

    /// <summary>
    /// Drawing order and hit testing are separate here: the nested canvas decides what is in front,
    /// while a raycaster on that same object decides whether its graphics can be hit at all.
    /// </summary>
    [Fact]
    public void NestedCanvas_WithOverrideSorting_CoversLaterSiblings_ButIsHitOnlyWithItsOwnRaycaster()
    {
        Canvas canvas = UiScene.Canvas("c");
        UiImage highlighted = UiScene.Box(canvas, "highlighted", 100f, 100f, 100f, 100f);
        UiImage overlay = UiScene.Box(canvas, "overlay", 0f, 0f, 1080f, 1920f);
        Assert.Same(overlay.SceneObject, _ui.Top(s_p));

        Canvas lifted = highlighted.SceneObject.AddComponent<Canvas>();
        lifted.OverrideSorting = true;
        lifted.SortingOrder = 3;
        Assert.Same(overlay.SceneObject, _ui.Top(s_p));   // drawn on top, but not hittable yet
        UiRaycaster raycaster = highlighted.SceneObject.AddComponent<UiRaycaster>();
        Assert.Same(highlighted.SceneObject, _ui.Top(s_p));
        // Raycast is called on the component directly, bypassing the event system, to show that
        // the overlay under the same point is not reported by this raycaster.
        var own = new List<UiRaycastResult>();
        raycaster.Raycast(s_p, own);
        Assert.Equal([highlighted.SceneObject], own.Select(r => r.SceneObject));   // only its own canvas's graphics
        EngineObject.Destroy(raycaster);
        EngineObject.Destroy(lifted);
        // With both components gone the image belongs to the outer canvas again, where the overlay
        // wins as the later sibling.
        Assert.Same(overlay.SceneObject, _ui.Top(s_p));
    }

    [Fact]
    public void CanvasGroupThatDoesNotBlock_LetsPressesThrough_TransparentGraphicsStillBlock()
    {
        Canvas canvas = UiScene.Canvas("c");
        UiImage below = UiScene.Box(canvas, "below", 0f, 0f, 400f, 400f);
        UiImage panel = UiScene.Box(canvas, "panel", 0f, 0f, 400f, 400f);
        UiImage child = UiScene.Box(panel, "child", 100f, 100f, 100f, 100f);
        // Zero alpha does not exempt a graphic from hits: at (50, 50), outside the child, the
        // invisible panel still covers "below". The group's Alpha of 0 further down behaves the
        // same way.
        panel.Color = Color.Clear;
        Assert.Same(child.SceneObject, _ui.Top(s_p));
        Assert.Same(panel.SceneObject, _ui.Top(new Vector2(50f, 50f)));

        CanvasGroup group = panel.SceneObject.AddComponent<CanvasGroup>();
        group.Alpha = 0f;
        Assert.Same(child.SceneObject, _ui.Top(s_p));
        // The group applies to its whole subtree, so panel and child both drop out and the hit
        // lands on "below".
        group.BlocksRaycasts = false;
        Assert.Same(below.SceneObject, _ui.Top(s_p));

        group.BlocksRaycasts = true;
        // RaycastTarget removes only this one graphic, so the panel behind it is hit. Disabling
        // the panel as well then leaves "below".
        child.RaycastTarget = false;
        Assert.Same(panel.SceneObject, _ui.Top(s_p));
        panel.Enabled = false;
        Assert.Same(below.SceneObject, _ui.Top(s_p));
    }

    [Fact]
    public void RectMask_ClipsHitsOfItsChildren()
    {
        Canvas canvas = UiScene.Canvas("c");
        UiImage viewport = UiScene.Box(canvas, "viewport", 0f, 0f, 200f, 200f);
        viewport.SceneObject.AddComponent<RectMask>();
        // The row spans y 150 to 250 but the viewport ends at 200. A point at y 180 is in both;
        // one at y 230 is in the row only, and since the mask clips it and nothing lies behind,
        // the result is null.
        UiImage row = UiScene.Box(viewport, "row", 0f, 150f, 200f, 100f);
        Assert.Same(row.SceneObject, _ui.Top(new Vector2(100f, 180f)));
        Assert.Null(_ui.Top(new Vector2(100f, 230f)));
    }

    /// <summary>
    /// The up event goes to the object that took the press, even when the pointer is released
    /// elsewhere, while a click also needs the release to be over that object.
    /// </summary>
    [Fact]
    public void Click_NeedsDownAndUpOnTheSameObject()
    {
        Canvas canvas = UiScene.Canvas("c");
        EventLog a = Logged(UiScene.Box(canvas, "a", 0f, 0f, 100f, 100f));
        EventLog b = Logged(UiScene.Box(canvas, "b", 500f, 0f, 100f, 100f));
        _ui.Press(new Vector2(50f, 50f));
        // The position changes while the button stays down, and a frame runs before the release so
        // that the event system sees the pointer over "b" first.
        _ui.Input.Press(new Vector2(550f, 50f));   // moved over b while held
        _ui.Frame();
        _ui.Release(new Vector2(550f, 50f));
        Assert.DoesNotContain("click", a.Events);
        Assert.DoesNotContain("click", b.Events);
        Assert.Contains("down", a.Events);
        Assert.Contains("up", a.Events);

        _ui.Click(new Vector2(50f, 50f));
        // Exactly one click in the whole log, which also proves that the earlier press on "a"
        // added none.
        Assert.Single(a.Events, "click");
    }

    /// <summary>
    /// Presses and releases that arrive faster than frames must be kept in order and not merged.
    /// With two clicks queued, the log must read down, up, click, down, up, click.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Clicks_PressedAndReleasedBetweenTwoFrames_EachGiveDownUpAndOneClick(int clicks)
    {
        Canvas canvas = UiScene.Canvas("c");
        UiImage image = UiScene.Box(canvas, "button", 0f, 0f, 300f, 100f);
        EventLog log = Logged(image);
        int pressed = 0;
        image.SceneObject.AddComponent<Button>().OnClick.AddListener(() => pressed++);
        for (int i = 0; i < clicks; i++)
        {
            _ui.Input.Press(new Vector2(50f, 50f));
            _ui.Input.Release(new Vector2(50f, 50f));
        }
        // One frame for each queued press or release and one to spare: 3 frames for one click, 5
        // for two.
        _ui.Frame(2 * clicks + 1);

        // Enter and exit are left out, since only the press sequence and its order are under test;
        // up comes before click.
        Assert.Equal(Enumerable.Repeat<string[]>(["down", "up", "click"], clicks).SelectMany(e => e), log.Events.Where(e => e is not ("enter" or "exit")));
        Assert.Equal(clicks, pressed);
    }

    [Fact]
    public void Events_BubbleToTheNearestHandler()
    {
        Canvas canvas = UiScene.Canvas("c");
        UiImage buttonImage = UiScene.Box(canvas, "button", 0f, 0f, 300f, 100f);
        Button button = buttonImage.SceneObject.AddComponent<Button>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        UiImage icon = UiScene.Box(buttonImage, "icon", 10f, 10f, 80f, 80f);   // hit first, handles nothing
        _ui.Click(new Vector2(50f, 50f));
        Assert.Equal(1, clicks);
        // Confirms that the icon really was the topmost hit, so the button can only have been
        // clicked through its child.
        Assert.Same(icon.SceneObject, _ui.Top(new Vector2(50f, 50f)));
    }

    /// <summary>
    /// Moving from a parent into its child does not exit the parent. Leaving both for an unrelated
    /// object exits the child first, then the parent, and only then enters the new object.
    /// </summary>
    [Fact]
    public void EnterAndExit_FollowThePointer_AlongTheHierarchy()
    {
        Canvas canvas = UiScene.Canvas("c");
        UiImage parent = UiScene.Box(canvas, "parent", 0f, 0f, 400f, 400f);
        EventLog p = Logged(parent);
        EventLog child = Logged(UiScene.Box(parent, "child", 100f, 100f, 100f, 100f));
        EventLog other = Logged(UiScene.Box(canvas, "other", 600f, 0f, 100f, 100f));

        _ui.Input.MoveTo(new Vector2(50f, 50f));
        _ui.Frame();
        _ui.Input.MoveTo(s_p);
        _ui.Frame();
        _ui.Input.MoveTo(new Vector2(650f, 50f));
        _ui.Frame();
        // The shared log is compared, not the logs of the single objects, because only it shows
        // the order between objects.
        Assert.Equal(["parent.enter", "child.enter", "child.exit", "parent.exit", "other.enter"], EventLog.All);
        Assert.True(EventSystem.Current.IsPointerOverUI());
        // No box covers (900, 900), so "other" is exited and nothing is entered in its place.
        _ui.Input.MoveTo(new Vector2(900f, 900f));
        _ui.Frame();
        Assert.False(EventSystem.Current.IsPointerOverUI());
        Assert.Equal(["enter"], p.Events.Take(1));
        Assert.Equal(["enter", "exit"], child.Events);
        Assert.Equal(["enter", "exit"], other.Events);
    }

    /// <summary>
    /// The row's button takes the press, but only the list around it handles drags. Once the
    /// pointer has moved far enough, the row gets its up event early and loses the click, and the
    /// list receives the drag.
    /// </summary>
    [Fact]
    public void Drag_BeginsPastTheThreshold_AndAListUnderAButtonTakesThePressOver()
    {
        Canvas canvas = UiScene.Canvas("c");
        UiImage listImage = UiScene.Box(canvas, "list", 0f, 0f, 500f, 800f);
        EventLog list = Logged(listImage);
        UiImage rowImage = UiScene.Box(listImage, "row", 0f, 0f, 500f, 100f);
        Button row = rowImage.SceneObject.AddComponent<Button>();
        int clicks = 0;
        row.OnClick.AddListener(() => clicks++);
        UpCounter rowUps = rowImage.SceneObject.AddComponent<UpCounter>();

        // A move of 5 pixels stays a click; the second drag covers 250 pixels and ends above the
        // row, which is only 100 high.
        _ui.Drag(new Vector2(100f, 50f), new Vector2(100f, 55f), steps: 1);   // under the threshold: a click
        Assert.Equal(1, clicks);
        Assert.DoesNotContain("begin", list.Events);

        _ui.Drag(new Vector2(100f, 50f), new Vector2(100f, 300f), steps: 4);
        Assert.Equal(1, clicks);
        Assert.Equal("begin", list.Events.First(e => e is "begin" or "drag" or "end"));
        Assert.Contains("drag", list.Events);
        Assert.Equal("end", list.Events[^1]);
        // One up from the short drag and one from the long one. A missing second up would leave
        // the row pressed while the list scrolls.
        Assert.Equal(2, rowUps.Ups);   // the second press was handed back when the drag began
    }

    /// <summary>
    /// A press is judged by the object actually hit. A refused hit does not fall through to an
    /// allowed parent: clicking "later" at (25, 25) gives its parent "allowed" nothing.
    /// </summary>
    [Fact]
    public void InputLock_LetsOnlyListedObjectsBePressed_NamesTheRefusedOnes_AndBlocksDrags()
    {
        Canvas canvas = UiScene.Canvas("c");
        UiImage panel = UiScene.Box(canvas, "panel", 0f, 0f, 500f, 500f);
        EventLog panelLog = Logged(panel);
        UiImage allowedImage = UiScene.Box(panel, "allowed", 0f, 0f, 100f, 100f);
        EventLog allowed = Logged(allowedImage);
        EventLog other = Logged(UiScene.Box(panel, "other", 200f, 0f, 100f, 100f));
        UiImage later = UiScene.Box(allowedImage, "later", 0f, 0f, 50f, 50f);
        EventLog laterLog = Logged(later);
        // Must be inactive when the lock is set, because SetWithActiveDescendants lists only the
        // descendants active at that moment.
        later.SceneObject.SetActive(false);

        var refused = new List<string>();
        // Records name and x of each refused press. The click at (75, 75) lands on the allowed
        // image beyond the 50 by 50 child and so adds no entry.
        EventSystem.Current.InputLock.PressRefused += (hit, at) => refused.Add($"{hit.Name} {at.X:0}");
        EventSystem.Current.InputLock.SetWithActiveDescendants([allowedImage.SceneObject]);
        later.SceneObject.SetActive(true);   // activated after the lock: not on the list
        _ui.Click(new Vector2(250f, 50f));
        _ui.Click(new Vector2(25f, 25f));
        _ui.Click(new Vector2(75f, 75f));
        _ui.Drag(new Vector2(400f, 400f), new Vector2(400f, 100f));
        Assert.Equal(["other 250", "later 25", "panel 400"], refused);
        Assert.DoesNotContain(other.Events, e => e is "down" or "click");
        Assert.DoesNotContain(laterLog.Events, e => e is "down" or "click");
        // One sequence only, from the click at (75, 75); the click on the child did not bubble up
        // here.
        Assert.Equal(["down", "up", "click"], allowed.Events.Where(e => e is "down" or "up" or "click"));
        Assert.DoesNotContain("begin", panelLog.Events);

        // The same two gestures are repeated without the lock, to show that it alone had stopped
        // them.
        EventSystem.Current.InputLock.Clear();
        _ui.Click(new Vector2(250f, 50f));
        _ui.Drag(new Vector2(400f, 400f), new Vector2(400f, 100f));
        Assert.Contains("click", other.Events);
        Assert.Contains("begin", panelLog.Events);
    }

    /// <summary>
    /// Three lists interact: Blocked works even without a lock and beats Allowed, while
    /// AlwaysAllowed beats Blocked and also passes the lock.
    /// </summary>
    [Fact]
    public void InputLock_DropsPressesOnBlockedObjects_UnlessAlwaysAllowed_WithOrWithoutALock()
    {
        Canvas canvas = UiScene.Canvas("c");
        UiImage blockedImage = UiScene.Box(canvas, "blocked", 0f, 0f, 100f, 100f);
        EventLog blocked = Logged(blockedImage);
        UiImage debugImage = UiScene.Box(canvas, "debug", 200f, 0f, 100f, 100f);
        EventLog debug = Logged(debugImage);
        EventLog free = Logged(UiScene.Box(canvas, "free", 400f, 0f, 100f, 100f));
        UiInputLock inputLock = EventSystem.Current.InputLock;
        inputLock.Blocked = [blockedImage.SceneObject, debugImage.SceneObject];
        inputLock.AlwaysAllowed.Add(debugImage.SceneObject);

        _ui.Click(new Vector2(50f, 50f));
        _ui.Click(new Vector2(250f, 50f));
        _ui.Click(new Vector2(450f, 50f));
        Assert.DoesNotContain(blocked.Events, e => e is "down" or "click");
        Assert.Contains("click", debug.Events);
        Assert.Contains("click", free.Events);
        // Blocked entries alone do not count as a lock, which is why "free" could be clicked.
        Assert.False(inputLock.IsLocked);

        // Allowed and blocked at once: the block wins.
        inputLock.Allowed = [blockedImage.SceneObject];
        _ui.Click(new Vector2(50f, 50f));
        Assert.DoesNotContain(blocked.Events, e => e is "down" or "click");

        // Under the lock the debug tool still drags (its lists scroll); nothing else begins one.
        _ui.Drag(new Vector2(250f, 90f), new Vector2(250f, 10f));
        // "free" is on no list; it is refused here because Allowed now holds an entry, which turns
        // the lock on.
        _ui.Drag(new Vector2(450f, 90f), new Vector2(450f, 10f));
        Assert.Contains("begin", debug.Events);
        Assert.DoesNotContain("begin", free.Events);

        // An empty Allowed list means no lock, not that everything is refused. Blocked has to be
        // emptied too, as it works on its own.
        inputLock.Allowed = [];
        inputLock.Blocked = [];
        _ui.Click(new Vector2(50f, 50f));
        Assert.Contains("click", blocked.Events);
    }

    /// <summary>
    /// A lock whose last allowed object has been destroyed would refuse every press for good, so it
    /// has to lift itself.
    /// </summary>
    [Fact]
    public void InputLock_ForgetsDestroyedEntries_AndIsLiftedWhenNoneRemain()
    {
        Canvas canvas = UiScene.Canvas("c");
        UiImage only = UiScene.Box(canvas, "only", 0f, 0f, 100f, 100f);
        EventLog other = Logged(UiScene.Box(canvas, "other", 200f, 0f, 100f, 100f));
        UiInputLock inputLock = EventSystem.Current.InputLock;
        // Kept in a variable so that its count can be checked after the lock has dropped the
        // destroyed entry.
        IReadOnlyList<SceneObject> given = [only.SceneObject];
        inputLock.Allowed = given;
        Assert.True(inputLock.IsLocked);
        EngineObject.Destroy(only.SceneObject);
        _ui.Click(new Vector2(250f, 50f));
        Assert.Contains("click", other.Events);
        Assert.False(inputLock.IsLocked);
        Assert.Single(given);   // the caller's list is never edited
    }

    [Fact]
    public void Buttons_AnswerOnlyThePrimaryButton_AndNotWhenOffOrInAnInertGroup()
    {
        Canvas canvas = UiScene.Canvas("c");
        UiImage image = UiScene.Box(canvas, "b", 0f, 0f, 100f, 100f);
        Button button = image.SceneObject.AddComponent<Button>();
        int clicks = 0;
        // Held in a variable because RemoveListener needs an equal delegate; a second lambda with
        // the same body would not match.
        Action count = () => clicks++;
        button.OnClick.AddListener(count);
        var at = new Vector2(50f, 50f);

        _ui.Click(at, MouseButton.Right);
        Assert.Equal(0, clicks);
        _ui.Click(at);
        Assert.Equal(1, clicks);
        button.Interactable = false;
        _ui.Click(at);
        button.Interactable = true;
        CanvasGroup group = image.SceneObject.AddComponent<CanvasGroup>();
        group.Interactable = false;
        _ui.Click(at);
        // Covers two clicks at once: one with the button itself off, one with the button on again
        // but its group inert.
        Assert.Equal(1, clicks);
        group.Interactable = true;
        button.OnClick.RemoveListener(count);
        _ui.Click(at);
        Assert.Equal(1, clicks);
        button.OnClick.AddListener(count);
        // Added twice on purpose: RemoveAllListeners has to drop both entries, or the next click
        // would still count.
        button.OnClick.AddListener(count);
        button.OnClick.RemoveAllListeners();
        _ui.Click(at);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Scroll_GoesToWhatThePointerIsOver()
    {
        Canvas canvas = UiScene.Canvas("c");
        EventLog target = Logged(UiScene.Box(canvas, "t", 0f, 0f, 300f, 300f));
        // The scroll carries no position of its own; the pointer has to be over the target first.
        _ui.Input.MoveTo(s_p);
        _ui.Input.Scroll(new Vector2(0f, 1f));
        _ui.Frame();
        Assert.Contains("scroll", target.Events);
    }

    [Fact]
    public void SwitchedOffEventSystem_SendsNothing_AndTheInputModuleCanBeReplaced()
    {
        Canvas canvas = UiScene.Canvas("c");
        EventLog target = Logged(UiScene.Box(canvas, "t", 0f, 0f, 300f, 300f));
        EventSystem.Current.Enabled = false;
        _ui.Click(s_p);
        Assert.Empty(target.Events);
        EventSystem.Current.Enabled = true;

        var module = new CountingModule();
        // Swapped in before another frame runs, since the default module could otherwise log an
        // enter for the pointer resting on the target.
        EventSystem.Current.InputModule = module;
        _ui.Click(s_p);
        // A click takes two frames, one for the press and one for the release, and Process runs
        // once in each.
        Assert.Equal(2, module.Frames);
        Assert.Empty(target.Events);
    }

    /// <summary>
    /// Handles pointer up and nothing else, so it can sit beside a Button and count releases
    /// without taking part in clicks or drags.
    /// </summary>
    sealed class UpCounter : Behaviour, IPointerUpHandler
    {
        public int Ups;
        public void OnPointerUp(PointerEventData eventData) => Ups++;
    }

    /// <summary>
    /// Counts frames and sends no events, so an empty log shows that pointer handling lives in the
    /// module and not in the event system around it.
    /// </summary>
    sealed class CountingModule : UiInputModule
    {
        public int Frames;
        public override void Process(EventSystem eventSystem) => Frames++;
    }

    [Fact]
    public void WorldCanvas_IsHitThroughItsCamera()
    {
        var camera = new TestCamera(new Vector3(0f, 0f, -10f));
        var so = new SceneObject("bar");
        Canvas world = so.AddComponent<Canvas>();
        world.RenderMode = CanvasRenderMode.WorldSpace;
        world.WorldCamera = camera;
        so.AddComponent<UiRaycaster>();
        // At a scale of 0.01 the 200 by 50 rect measures 2 by 0.5 world units. With its pivot in
        // the middle it spans y 0.75 to 1.25, so the point at 1.1 hits and the one at 1.5 misses.
        world.RectTransform.SizeDelta = new Vector2(200f, 50f);
        world.Transform.LocalScale = new Vector3(0.01f);
        world.Transform.Position = new Vector3(0f, 1f, 10f);
        UiImage fill = so.AddComponent<UiImage>();
        // Projected through the same camera the canvas uses, so the test needs no fixed screen
        // coordinates.
        Vector2 onBar = RectTransform.WorldToScreenPoint(camera, new Vector3(0.5f, 1.1f, 10f));
        Vector2 offBar = RectTransform.WorldToScreenPoint(camera, new Vector3(0.5f, 1.5f, 10f));
        Assert.Same(fill.SceneObject, _ui.Top(onBar));
        Assert.Null(_ui.Top(offBar));
    }
}
