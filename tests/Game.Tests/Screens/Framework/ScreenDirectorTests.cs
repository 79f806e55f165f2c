/*
 * Exercises UIDirector's panel stack, reward queue, input lock, hand hints, tutorial highlight and
 * world anchors with small fake panels in place of the real screens. The constructor registers
 * templates, wires a director to a fake main menu and runs one frame, so each test begins with
 * that menu as the only open panel. Tests then open panels or raise events and inspect OpenPanels
 * and the director's queries. Frames between steps matter, because the director accepts only one
 * such navigation per frame and drops or delays another.
 */
using System.Collections;
using Bastionfray.Engine.Cameras;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Engine.UI.Events;
using Bastionfray.Game.Battle.Presentation.Cameras;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Ports.Screens;
using Bastionfray.Game.Core.Rewards;
using Bastionfray.Game.Screens.Framework;

namespace Bastionfray.Game.Tests.Screens.Framework;

/// <summary>
/// xUnit creates a new instance for each test, so the director, the menu and the grant log are not
/// shared between tests.
/// </summary>
public sealed class ScreenDirectorTests : IDisposable
{
    /// <summary>
    /// Counts init calls, which lets a test tell whether the director refreshed the menu or left it
    /// alone.
    /// </summary>
    sealed class FakeMenu : UIPanel, IMainMenu
    {
        public int Inits;
        public void init() => Inits++;
        public void OnMenuButtonClick_1() { }
    }

    /// <summary>Shared by every copy of the reward template (a plain class is not copied with a clone).</summary>
    sealed class GrantLog
    {
        public readonly List<RewardSet> Granted = [];
    }

    /// <summary>
    /// Records each reward set it is opened with. Log has to be set on the template before a copy
    /// is opened, since Init dereferences it.
    /// </summary>
    sealed class FakeRewardScreen : UIPanel, IRewardScreen
    {
        public GrantLog? Log;
        public void Init(EventArg[] args) => Log!.Granted.Add(((EventArgSpec<RewardSet>)args[0]).value);
    }

    sealed class FakeArrow : Behaviour, IHandArrow
    {
        /// <summary>
        /// Null until the director has told the arrow which corner to point from.
        /// </summary>
        public HandPosition? Shown;
        public void AnimateHandPointer(HandPosition handPos) => Shown = handPos;
    }

    readonly GameFixture _game = new();
    readonly UIDirector _director;
    readonly FakeMenu _menu;
    /// <summary>
    /// These are the templates, not open panels. Opening one puts a copy on the stack, so tests
    /// fetch the live panel from GetCurrentActivePanel.
    /// </summary>
    readonly UIPanel _popup, _screen;
    readonly GrantLog _grants = new();

    public ScreenDirectorTests()
    {
        Templates.Register("Test.Popup", () => Panel<UIPanel>("Popup", stacking: true).SceneObject);
        Templates.Register("Test.Screen", () => Panel<UIPanel>("Screen", stacking: false).SceneObject);
        Templates.Register("Test.Reward", () =>
        {
            FakeRewardScreen reward = Panel<FakeRewardScreen>("Reward", stacking: false);
            reward.Log = _grants;
            return reward.SceneObject;
        });
        var holder = new SceneObject("UIDirector");
        // The director is added to an inactive object and wired before activation, so it does not
        // wake with missing references.
        holder.SetActive(false);
        Canvas canvas = Canvas.CreateRoot("UI", 0, parent: holder.Transform);
        _menu = RectTransform.Create("MainMenu", canvas.Transform).SceneObject.AddComponent<FakeMenu>();
        _director = holder.AddComponent<UIDirector>();
        _director.WindowContainer = canvas.Transform;
        // One fake fills both roles, as the bottom panel of the stack and as the IMainMenu that
        // gets refreshed.
        _director.MainMenuePanel = _menu;
        _director.MainMenueUI = _menu;
        _director.RewardUI = Templates.Get("Test.Reward").GetComponent<FakeRewardScreen>();
        Templates.Register("Test.Arrow", () =>
        {
            RectTransform arrow = RectTransform.Create("Arrow");
            arrow.SceneObject.AddComponent<FakeArrow>();
            return arrow.SceneObject;
        });
        _director.m_uiArrowBehaviorPrefab = Templates.Get("Test.Arrow");
        _popup = Templates.Get("Test.Popup").GetComponent<UIPanel>()!;
        _screen = Templates.Get("Test.Screen").GetComponent<UIPanel>()!;
        holder.SetActive(true);
        _director.InitUI(false);
        // Lets the frame of the initial setup pass; otherwise a test's first open could fall into
        // the same frame and be refused.
        _game.Frame();
    }

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// A stacking panel leaves what is under it showing, while one that does not stack hides the
    /// main menu.
    /// </summary>
    static T Panel<T>(string name, bool stacking) where T : UIPanel, new()
    {
        T panel = RectTransform.Create(name).SceneObject.AddComponent<T>();
        panel._isStacking = stacking;
        return panel;
    }

    /// <summary>
    /// The cast reaches the queue interface. A posted set is not necessarily opened at once, so
    /// callers run frames before looking at the log.
    /// </summary>
    void PostReward(RewardSet set) => ((IRewardScreenQueue)_director).Post(set);

    /// <summary>
    /// A set with a non-null Receipt counts as already granted. Each call makes a new object, which
    /// lets tests compare by identity.
    /// </summary>
    static RewardSet Receipt() => new() { Receipt = new GrantReceipt() };

    /// <summary>
    /// Two panels are the main menu and the screen; the popup asked for in the same frame is lost,
    /// not queued. Asked for again a frame later, it becomes the third.
    /// </summary>
    [Fact]
    public void SecondOpenWithCooldown_InTheSameFrame_IsDropped_AndTheNextFrameOpensAgain()
    {
        _director.setActiveMenuPanel(_screen, false);
        _director.setActiveMenuPanel(_popup, false);
        Assert.Equal(2, _director.OpenPanels.Count);
        Assert.Equal("Screen(Clone)", _director.GetCurrentActivePanel()!.SceneObject.Name);

        _game.Frame();
        _director.setActiveMenuPanel(_popup, false);
        Assert.Equal(3, _director.OpenPanels.Count);
        Assert.Empty(_game.Errors);
    }

    /// <summary>
    /// With nothing above the main menu there is nowhere to go back to. The refusal shows in the
    /// log, and the unchanged init count proves that the menu was not refreshed either.
    /// </summary>
    [Fact]
    public void GoToMenue_OnALoneMainMenu_LogsTheRefusal_AndChangesNothing()
    {
        int inits = _menu.Inits;
        OWKEventManager.TriggerEvent(EventName.GoToMenue);
        Assert.Contains("Try Open Same Menue twice", _game.Errors);
        Assert.Same(_menu, Assert.Single(_director.OpenPanels));
        Assert.Equal(inits, _menu.Inits);
    }

    /// <summary>
    /// Unlike an ordinary open, a reward that meets a busy frame is kept. Losing it would mean the
    /// player never sees what was granted.
    /// </summary>
    [Fact]
    public void RewardScreen_AskedInTheFrameOfAnotherNavigation_OpensNextFrame_AndGrantsOnce()
    {
        RewardSet set = Receipt();
        _director.setActiveMenuPanel(_screen, false);
        PostReward(set);
        Assert.Empty(_grants.Granted);
        Assert.False(_director.IsInLootboxUI);

        _game.Frame(3);
        Assert.True(_director.IsInLootboxUI);
        Assert.Same(set, Assert.Single(_grants.Granted));
    }

    /// <summary>
    /// Both sets are posted before any frame runs, so the queue alone decides the order.
    /// </summary>
    [Fact]
    public void TwoRewardScreens_InOneFrame_OpenOneAfterTheOther_EachGrantedOnce()
    {
        RewardSet first = Receipt(), second = Receipt();
        PostReward(first);
        PostReward(second);
        _game.Frame(4);
        // The second waits: opened over the first, it would hide the first before it had shown anything.
        Assert.Equal([first], _grants.Granted);
        // The main menu and the first reward screen; the second set is still in the queue.
        Assert.Equal(2, _director.OpenPanels.Count);
        Assert.True(_director.HasPendingRewards);

        // Cancelling closes the first reward screen, which frees the place for the second. The
        // count stays at two because one replaces the other.
        OWKEventManager.TriggerEvent(EventName.ScreenCancel);
        _game.Frame(4);
        Assert.Equal([first, second], _grants.Granted);
        Assert.Equal(2, _director.OpenPanels.Count);
        Assert.False(_director.HasPendingRewards);
    }

    /// <summary>
    /// Walks one director through opening, cancelling, covering and closing everything, checking
    /// its queries at each stage of the stack.
    /// </summary>
    [Fact]
    public void Closing_DestroysTemplateCopies_HidesTheMainMenu_AndTheQueriesFollowTheStack()
    {
        _director.setActiveMenuPanel(_popup, false);
        UIPanel popup = _director.GetCurrentActivePanel()!;
        Assert.True(_director.IsInMainMenu);          // a stacking popup leaves the main menu showing
        Assert.False(_director.IsMainMenuFocused);
        OWKEventManager.TriggerEvent(EventName.ScreenCancel);   // refused: the open took this frame
        Assert.Equal(2, _director.OpenPanels.Count);
        _game.Frame();
        OWKEventManager.TriggerEvent(EventName.ScreenCancel);
        // The closed copy is checked after a frame, which gives the destruction time to take
        // effect.
        _game.Frame();
        Assert.False(popup.IsAlive);

        _director.setActiveMenuPanel(_screen, false);
        Assert.False(_director.IsInMainMenu);         // a screen that does not stack hides it
        _game.Frame();
        PostReward(Receipt());
        _game.Frame();
        // With a popup over the reward, HasOpenRewardWindow still finds the reward lower in the
        // stack, while IsInLootboxUI looks at the top and turns false.
        _director.setActiveMenuPanel(_popup, false);
        Assert.True(_director.HasOpenRewardWindow);
        Assert.False(_director.IsInLootboxUI);
        _game.Frame();

        int inits = _menu.Inits;
        // Four panels are open here: main menu, screen, reward and popup. Three are closed in one
        // go, yet the menu is refreshed only once.
        OWKEventManager.TriggerEvent(EventName.CloseAllOpenPanels);
        Assert.Same(_menu, Assert.Single(_director.OpenPanels));
        Assert.Equal(inits + 1, _menu.Inits);         // landing on the main menu brings it up to date
        Assert.Null(_director.goBackToPreviousMenuPanel(true, true));   // the bottom panel is never closed
        Assert.True(_director.IsMainMenuFocused);
    }

    /// <summary>
    /// A lock state is either one of the director's constants or an index into the current panel's
    /// _allowedInteratctions.
    /// </summary>
    [Fact]
    public void InputLock_FullLockAllowsOnlyTheDirector_NoneLiftsIt_AndABadIdLiftsItWithAnError()
    {
        UiInputLock inputLock = EventSystem.Current.InputLock;
        _director.setLockState(UIDirector.LOCKSTATE_FULL_LOCK);
        Assert.Equal([_director.SceneObject], inputLock.Allowed);
        Assert.False(inputLock.AllowsPress(_menu.SceneObject));
        _director.setLockState(UIDirector.LOCKSTATE_NONE);
        Assert.True(inputLock.AllowsDrag());

        var child = new SceneObject("Allowed", _menu.Transform);
        // One group means that 0 is the only valid index; 1 is used below as the invalid one.
        _menu._allowedInteratctions = [new UIPanel.ListOfGameObjects { gameObjectsList = [child] }];
        _director.setLockState(0);
        // Created under an allowed object after the lock was set. The allowed list was fixed at
        // that moment, so being a child does not help.
        var later = new SceneObject("Later", child.Transform);
        Assert.Equal([child], inputLock.Allowed);      // objects shown after the lock are not added
        Assert.False(inputLock.AllowsPress(later));

        _director.setLockState(1);
        Assert.Empty(inputLock.Allowed);
        Assert.Contains("GetAllowedInteractions: Invalid id 1. Panel=MainMenu, Count=1", _game.Errors);
    }

    /// <summary>
    /// Finds live arrows only: the registered template does not show up, as the empty result in the
    /// delayed hint test confirms.
    /// </summary>
    static FakeArrow[] Arrows() => SceneObject.FindObjectsByType<FakeArrow>();

    /// <summary>
    /// The hint is 100 by 40 around the origin, so its bottom right corner lies at (50, -20) and
    /// half of that is (25, -10). Both placements have no delay, and only the later one may leave
    /// an arrow.
    /// </summary>
    [Fact]
    public void HandHint_ById_PointsHalfwayToTheCorner_AndASecondPlacementReplacesTheFirst()
    {
        RectTransform hint = RectTransform.Create("Hint");
        hint.SizeDelta = new System.Numerics.Vector2(100, 40);
        _menu._HintPositions = [hint.SceneObject];
        _director.PlaceUIArrowHint(0, HandPosition.TopLeft, 0f);
        _director.PlaceUIArrowHint(0, HandPosition.BottomRight, 0f);
        _game.Frame(3);

        FakeArrow arrow = Assert.Single(Arrows());
        Assert.Equal(HandPosition.BottomRight, arrow.Shown);
        Assert.Equal(new System.Numerics.Vector3(25, -10, 0), arrow.Transform.Position);
    }

    /// <summary>
    /// The placement is due at 0.5 s, but the removal at 0.1 s forbids spawning and cancels it. The
    /// block must be lifted afterwards, which the second placement proves by producing an arrow.
    /// </summary>
    [Fact]
    public void HandHint_ByTarget_IsDropped_WhenARemovalThatForbidsSpawningComesWithinItsDelay()
    {
        RectTransform target = RectTransform.Create("Target");
        _director.PlaceUIArrowHint(target, HandPosition.Center, 0.5f);
        _director.DestroyUIArrowHint(0.1f, true);
        _game.Host.RunSeconds(1f);
        Assert.Empty(Arrows());
        Assert.False(_director.IsHandPlacementBlocked);

        _director.PlaceUIArrowHint(target, HandPosition.Center, 0.1f);
        _game.Host.RunSeconds(0.5f);
        Assert.Single(Arrows());
    }

    /// <summary>
    /// One object brings its own canvas and the other has none. Removing the highlight must strip
    /// the components from the second but leave the first as it was.
    /// </summary>
    [Fact]
    public void TutorialHighlight_OnAnObjectWithItsOwnCanvas_RemovesOnlyWhatItAdded()
    {
        var overlay = new SceneObject("TutorialOverlay");
        overlay.SetActive(false);
        _director.DarkOverlayBG_Tutorial = overlay;
        SceneObject own = Canvas.CreateRoot("Own").SceneObject;
        SceneObject plain = RectTransform.Create("Plain", _menu.Transform).SceneObject;

        _director.PlaceTutorialHighlight(own);
        Assert.True(overlay.ActiveSelf);
        _director.RemoveTutorialHighlight();
        _director.PlaceTutorialHighlight(plain);
        // The added canvas overrides sorting with order 3, which lifts the object out of its
        // parent's order while highlighted.
        Assert.Equal((3, true), (plain.GetComponent<Canvas>()!.SortingOrder, plain.GetComponent<Canvas>()!.OverrideSorting));
        _director.RemoveTutorialHighlight();
        // The removed components are looked up a frame later, once their destruction has gone
        // through.
        _game.Frame();

        Assert.False(overlay.ActiveSelf);
        Assert.NotNull(own.GetComponent<Canvas>());
        Assert.NotNull(own.GetComponent<UiRaycaster>());   // it came with its own canvas
        Assert.Null(plain.GetComponent<Canvas>());
        Assert.Null(plain.GetComponent<UiRaycaster>());
    }

    [Fact]
    public void AnchorOverAWorldObject_SitsWhereTheMainCameraSeesIt_AndNeedsACamera()
    {
        var target = new SceneObject("Target");
        target.Transform.Position = new System.Numerics.Vector3(0f, 0f, 10f);
        // No camera is registered yet, so there is no way to project the target and the call
        // returns null.
        Assert.Null(_director.CreateUIOverObject(target.Transform, System.Numerics.Vector3.Zero));

        var holder = new SceneObject("CameraDirector");
        // MainCamera is assigned while the holder is inactive, so CameraBehavior is activated with
        // its camera known.
        holder.SetActive(false);
        CameraBehavior cameras = holder.AddComponent<CameraBehavior>();
        cameras.MainCamera = new SceneObject("Main Camera").AddComponent<Camera>();
        holder.SetActive(true);
        RectTransform anchor = _director.CreateUIOverObject(target.Transform, System.Numerics.Vector3.Zero)!;

        // The anchor lives in UI space and the target in the world. Both are turned into screen
        // points, and they must agree within a hundredth of a pixel.
        System.Numerics.Vector2 screen = RectTransform.WorldToScreenPoint(null, anchor.Transform.Position);
        System.Numerics.Vector3 expected = cameras.MainCamera.WorldToScreenPoint(target.Transform.Position);
        Assert.Equal(expected.X, screen.X, 0.01f);
        Assert.Equal(expected.Y, screen.Y, 0.01f);
        Assert.Equal(("DynamicUIElement", new System.Numerics.Vector2(50, 50)), (anchor.SceneObject.Name, anchor.SizeDelta));
        Assert.Same(anchor, _director.LastAnchorElement);
    }

    /// <summary>
    /// A set without a receipt is refused and leaves the stack at one panel; a set with one opens
    /// immediately, without going through the queue.
    /// </summary>
    [Fact]
    public void RewardReceipt_OpensOnlyWhenGrantedAlready_AndNotOverAnotherRewardScreen()
    {
        Assert.False(_director.TryOpenRewardReceipt(new RewardSet { Receipt = null }));
        Assert.Single(_director.OpenPanels);

        var receipt = new RewardSet { Receipt = new GrantReceipt() };
        Assert.True(_director.TryOpenRewardReceipt(receipt));
        Assert.Same(receipt, Assert.Single(_grants.Granted));

        // Frames before and after opening the popup make sure that the refusal below comes from
        // the reward screen under it, not from two navigations in one frame.
        _game.Frame();
        _director.setActiveMenuPanel(_popup, false);
        _game.Frame();
        Assert.False(_director.TryOpenRewardReceipt(new RewardSet { Receipt = new GrantReceipt() }));
        Assert.Single(_grants.Granted);
    }

    /// <summary>
    /// The open action does nothing on purpose. The coroutine is stepped by hand with MoveNext, so
    /// the exception reaches Assert.Throws directly instead of being handled by the engine.
    /// </summary>
    [Fact]
    public void ProgressReward_WhoseOpenOpensNothing_FailsWithItsMessage_AndNeverCallsTheOpenedAction()
    {
        bool opened = false;
        IEnumerator present = _director.PresentProgressRewardAndWait(() => { }, () => opened = true);
        var failure = Assert.Throws<InvalidOperationException>(() => { while (present.MoveNext()) { } });
        Assert.Equal(UIDirector.ProgressRewardDidNotOpen, failure.Message);
        Assert.False(opened);
    }
}
