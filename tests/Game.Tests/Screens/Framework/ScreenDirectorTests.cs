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

public sealed class ScreenDirectorTests : IDisposable
{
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

    sealed class FakeRewardScreen : UIPanel, IRewardScreen
    {
        public GrantLog? Log;
        public void Init(EventArg[] args) => Log!.Granted.Add(((EventArgSpec<RewardSet>)args[0]).value);
    }

    sealed class FakeArrow : Behaviour, IHandArrow
    {
        public HandPosition? Shown;
        public void AnimateHandPointer(HandPosition handPos) => Shown = handPos;
    }

    readonly GameFixture m_Game = new();
    readonly UIDirector m_Director;
    readonly FakeMenu m_Menu;
    readonly UIPanel m_Popup, m_Screen;
    readonly GrantLog m_Grants = new();

    public ScreenDirectorTests()
    {
        Templates.Register("Test.Popup", () => Panel<UIPanel>("Popup", stacking: true).SceneObject);
        Templates.Register("Test.Screen", () => Panel<UIPanel>("Screen", stacking: false).SceneObject);
        Templates.Register("Test.Reward", () =>
        {
            FakeRewardScreen reward = Panel<FakeRewardScreen>("Reward", stacking: false);
            reward.Log = m_Grants;
            return reward.SceneObject;
        });
        var holder = new SceneObject("UIDirector");
        holder.SetActive(false);
        Canvas canvas = Canvas.CreateRoot("UI", 0, parent: holder.Transform);
        m_Menu = RectTransform.Create("MainMenu", canvas.Transform).SceneObject.AddComponent<FakeMenu>();
        m_Director = holder.AddComponent<UIDirector>();
        m_Director.WindowContainer = canvas.Transform;
        m_Director.MainMenuePanel = m_Menu;
        m_Director.MainMenueUI = m_Menu;
        m_Director.RewardUI = Templates.Get("Test.Reward").GetComponent<FakeRewardScreen>();
        Templates.Register("Test.Arrow", () =>
        {
            RectTransform arrow = RectTransform.Create("Arrow");
            arrow.SceneObject.AddComponent<FakeArrow>();
            return arrow.SceneObject;
        });
        m_Director.m_uiArrowBehaviorPrefab = Templates.Get("Test.Arrow");
        m_Popup = Templates.Get("Test.Popup").GetComponent<UIPanel>()!;
        m_Screen = Templates.Get("Test.Screen").GetComponent<UIPanel>()!;
        holder.SetActive(true);
        m_Director.InitUI(false);
        m_Game.Frame();
    }

    public void Dispose() => m_Game.Dispose();

    static T Panel<T>(string name, bool stacking) where T : UIPanel, new()
    {
        T panel = RectTransform.Create(name).SceneObject.AddComponent<T>();
        panel._isStacking = stacking;
        return panel;
    }

    static EventArg[] RewardArgs(RewardSet set) => [new EventArgSpec<RewardSet>(set)];

    [Fact]
    public void SecondOpenWithCooldown_InTheSameFrame_IsDropped_AndTheNextFrameOpensAgain()
    {
        m_Director.setActiveMenuPanel(m_Screen, false);
        m_Director.setActiveMenuPanel(m_Popup, false);
        Assert.Equal(2, m_Director.OpenPanels.Count);
        Assert.Equal("Screen(Clone)", m_Director.GetCurrentActivePanel()!.SceneObject.Name);

        m_Game.Frame();
        m_Director.setActiveMenuPanel(m_Popup, false);
        Assert.Equal(3, m_Director.OpenPanels.Count);
        Assert.Empty(m_Game.Errors);
    }

    [Fact]
    public void GoToMenue_OnALoneMainMenu_LogsTheRefusal_AndChangesNothing()
    {
        int inits = m_Menu.Inits;
        OWKEventManager.TriggerEvent(EventName.GoToMenue);
        Assert.Contains("Try Open Same Menue twice", m_Game.Errors);
        Assert.Same(m_Menu, Assert.Single(m_Director.OpenPanels));
        Assert.Equal(inits, m_Menu.Inits);
    }

    [Fact]
    public void RewardScreen_AskedInTheFrameOfAnotherNavigation_OpensNextFrame_AndGrantsOnce()
    {
        var set = new RewardSet();
        m_Director.setActiveMenuPanel(m_Screen, false);
        OWKEventManager.TriggerEventGeneric(EventName.OpenRewardUI, RewardArgs(set));
        Assert.Empty(m_Grants.Granted);
        Assert.False(m_Director.IsInLootboxUI);

        m_Game.Frame(3);
        Assert.True(m_Director.IsInLootboxUI);
        Assert.Same(set, Assert.Single(m_Grants.Granted));
    }

    [Fact]
    public void TwoRewardScreens_InOneFrame_OpenOneAfterTheOther_EachGrantedOnce()
    {
        RewardSet first = new(), second = new();
        OWKEventManager.TriggerEventGeneric(EventName.OpenRewardUI, RewardArgs(first));
        OWKEventManager.TriggerEventGeneric(EventName.OpenRewardUI, RewardArgs(second));
        m_Game.Frame(4);
        // The second waits: opened over the first, it would hide the first before it had shown anything.
        Assert.Equal([first], m_Grants.Granted);
        Assert.Equal(2, m_Director.OpenPanels.Count);
        Assert.True(m_Director.HasPendingRewards);

        OWKEventManager.TriggerEvent(EventName.ScreenCancel);
        m_Game.Frame(4);
        Assert.Equal([first, second], m_Grants.Granted);
        Assert.Equal(2, m_Director.OpenPanels.Count);
        Assert.False(m_Director.HasPendingRewards);
    }

    [Fact]
    public void Closing_DestroysTemplateCopies_HidesTheMainMenu_AndTheQueriesFollowTheStack()
    {
        m_Director.setActiveMenuPanel(m_Popup, false);
        UIPanel popup = m_Director.GetCurrentActivePanel()!;
        Assert.True(m_Director.IsInMainMenu);          // a stacking popup leaves the main menu showing
        Assert.False(m_Director.IsMainMenuFocused);
        OWKEventManager.TriggerEvent(EventName.ScreenCancel);   // refused: the open took this frame
        Assert.Equal(2, m_Director.OpenPanels.Count);
        m_Game.Frame();
        OWKEventManager.TriggerEvent(EventName.ScreenCancel);
        m_Game.Frame();
        Assert.False(popup.IsAlive);

        m_Director.setActiveMenuPanel(m_Screen, false);
        Assert.False(m_Director.IsInMainMenu);         // a screen that does not stack hides it
        m_Game.Frame();
        OWKEventManager.TriggerEventGeneric(EventName.OpenRewardUI, RewardArgs(new RewardSet()));
        m_Game.Frame();
        m_Director.setActiveMenuPanel(m_Popup, false);
        Assert.True(m_Director.HasOpenRewardWindow);
        Assert.False(m_Director.IsInLootboxUI);
        m_Game.Frame();

        int inits = m_Menu.Inits;
        OWKEventManager.TriggerEvent(EventName.CloseAllOpenPanels);
        Assert.Same(m_Menu, Assert.Single(m_Director.OpenPanels));
        Assert.Equal(inits + 1, m_Menu.Inits);         // landing on the main menu brings it up to date
        Assert.Null(m_Director.goBackToPreviousMenuPanel(true, true));   // the bottom panel is never closed
        Assert.True(m_Director.IsMainMenuFocused);
    }

    [Fact]
    public void InputLock_FullLockAllowsOnlyTheDirector_NoneLiftsIt_AndABadIdLiftsItWithAnError()
    {
        UiInputLock inputLock = EventSystem.Current.InputLock;
        m_Director.setLockState(UIDirector.LOCKSTATE_FULL_LOCK);
        Assert.Equal([m_Director.SceneObject], inputLock.Allowed);
        Assert.False(inputLock.AllowsPress(m_Menu.SceneObject));
        m_Director.setLockState(UIDirector.LOCKSTATE_NONE);
        Assert.True(inputLock.AllowsDrag());

        var child = new SceneObject("Allowed", m_Menu.Transform);
        m_Menu._allowedInteratctions = [new UIPanel.ListOfGameObjects { gameObjectsList = [child] }];
        m_Director.setLockState(0);
        var later = new SceneObject("Later", child.Transform);
        Assert.Equal([child], inputLock.Allowed);      // objects shown after the lock are not added
        Assert.False(inputLock.AllowsPress(later));

        m_Director.setLockState(1);
        Assert.Empty(inputLock.Allowed);
        Assert.Contains("GetAllowedInteractions: Invalid id 1. Panel=MainMenu, Count=1", m_Game.Errors);
    }

    static FakeArrow[] Arrows() => SceneObject.FindObjectsByType<FakeArrow>();

    [Fact]
    public void HandHint_ById_PointsHalfwayToTheCorner_AndASecondPlacementReplacesTheFirst()
    {
        RectTransform hint = RectTransform.Create("Hint");
        hint.SizeDelta = new System.Numerics.Vector2(100, 40);
        m_Menu._HintPositions = [hint.SceneObject];
        m_Director.PlaceUIArrowHint(0, HandPosition.TopLeft, 0f);
        m_Director.PlaceUIArrowHint(0, HandPosition.BottomRight, 0f);
        m_Game.Frame(3);

        FakeArrow arrow = Assert.Single(Arrows());
        Assert.Equal(HandPosition.BottomRight, arrow.Shown);
        Assert.Equal(new System.Numerics.Vector3(25, -10, 0), arrow.Transform.Position);
    }

    [Fact]
    public void HandHint_ByTarget_IsDropped_WhenARemovalThatForbidsSpawningComesWithinItsDelay()
    {
        RectTransform target = RectTransform.Create("Target");
        m_Director.PlaceUIArrowHint(target, HandPosition.Center, 0.5f);
        m_Director.DestroyUIArrowHint(0.1f, true);
        m_Game.Host.RunSeconds(1f);
        Assert.Empty(Arrows());
        Assert.False(m_Director.IsHandPlacementBlocked);

        m_Director.PlaceUIArrowHint(target, HandPosition.Center, 0.1f);
        m_Game.Host.RunSeconds(0.5f);
        Assert.Single(Arrows());
    }

    [Fact]
    public void TutorialHighlight_OnAnObjectWithItsOwnCanvas_RemovesOnlyWhatItAdded()
    {
        var overlay = new SceneObject("TutorialOverlay");
        overlay.SetActive(false);
        m_Director.DarkOverlayBG_Tutorial = overlay;
        SceneObject own = Canvas.CreateRoot("Own").SceneObject;
        SceneObject plain = RectTransform.Create("Plain", m_Menu.Transform).SceneObject;

        m_Director.PlaceTutorialHighlight(own);
        Assert.True(overlay.ActiveSelf);
        m_Director.RemoveTutorialHighlight();
        m_Director.PlaceTutorialHighlight(plain);
        Assert.Equal((3, true), (plain.GetComponent<Canvas>()!.SortingOrder, plain.GetComponent<Canvas>()!.OverrideSorting));
        m_Director.RemoveTutorialHighlight();
        m_Game.Frame();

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
        Assert.Null(m_Director.CreateUIOverObject(target.Transform, System.Numerics.Vector3.Zero));

        var holder = new SceneObject("CameraDirector");
        holder.SetActive(false);
        CameraBehavior cameras = holder.AddComponent<CameraBehavior>();
        cameras.MainCamera = new SceneObject("Main Camera").AddComponent<Camera>();
        holder.SetActive(true);
        RectTransform anchor = m_Director.CreateUIOverObject(target.Transform, System.Numerics.Vector3.Zero)!;

        System.Numerics.Vector2 screen = RectTransform.WorldToScreenPoint(null, anchor.Transform.Position);
        System.Numerics.Vector3 expected = cameras.MainCamera.WorldToScreenPoint(target.Transform.Position);
        Assert.Equal(expected.X, screen.X, 0.01f);
        Assert.Equal(expected.Y, screen.Y, 0.01f);
        Assert.Equal(("DynamicUIElement", new System.Numerics.Vector2(50, 50)), (anchor.SceneObject.Name, anchor.SizeDelta));
        Assert.Same(anchor, m_Director.LastAnchorElement);
    }

    [Fact]
    public void RewardReceipt_OpensOnlyWhenGrantedAlready_AndNotOverAnotherRewardScreen()
    {
        Assert.False(m_Director.TryOpenRewardReceipt(new RewardSet { RewardsAlreadyGranted = false }));
        Assert.Single(m_Director.OpenPanels);

        var receipt = new RewardSet { RewardsAlreadyGranted = true };
        Assert.True(m_Director.TryOpenRewardReceipt(receipt));
        Assert.Same(receipt, Assert.Single(m_Grants.Granted));

        m_Game.Frame();
        m_Director.setActiveMenuPanel(m_Popup, false);
        m_Game.Frame();
        Assert.False(m_Director.TryOpenRewardReceipt(new RewardSet { RewardsAlreadyGranted = true }));
        Assert.Single(m_Grants.Granted);
    }

    [Fact]
    public void ProgressReward_WhoseOpenOpensNothing_FailsWithItsMessage_AndNeverCallsTheOpenedAction()
    {
        bool opened = false;
        IEnumerator present = m_Director.PresentProgressRewardAndWait(() => { }, () => opened = true);
        var failure = Assert.Throws<InvalidOperationException>(() => { while (present.MoveNext()) { } });
        Assert.Equal(UIDirector.ProgressRewardDidNotOpen, failure.Message);
        Assert.False(opened);
    }
}
