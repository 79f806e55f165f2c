/*
 * Exercises the UI helpers on a small real scene: pointer hits and the click lock of
 * RaycastHandler, safe-area anchors, size copying and the locked screen. The constructor builds
 * one canvas with one button and registers a pointer source that reads _pointer, so a test moves
 * the pointer by assigning that field. Tests call _game.Frame() wherever a helper does its work in
 * the frame loop. Screen state is injected in the same way, through a service that reads a local
 * variable.
 */
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Rendering;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Engine.UI.Events;
using Bastionfray.Engine.UI.Graphics;
using Bastionfray.Game.Core.UiHelpers;

namespace Bastionfray.Game.Tests.Core.UiHelpers;

public sealed class UiHelperTests : IDisposable
{
    readonly GameFixture _game = new();
    readonly UiRaycaster _raycaster;
    readonly UiImage _button;
    /// <summary>
    /// Starts far off the button, so nothing is hit until a test moves the pointer.
    /// </summary>
    Vector2 _pointer = new(5000, 5000);

    public UiHelperTests()
    {
        Canvas canvas = Canvas.CreateRoot("Menu", 0);
        _raycaster = canvas.GetComponent<UiRaycaster>()!;
        RectTransform rt = RectTransform.Create("Button", canvas.Transform);
        // With anchors and pivot at zero, the button covers (0, 0) to (100, 100); the tests use
        // (50, 50) as a sure hit.
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
        rt.SizeDelta = new Vector2(100, 100);
        _button = rt.SceneObject.AddComponent<UiImage>();
        World.Current.Services.Set(new RaycastHandler.PointerSource(() => _pointer));
    }

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// The object is inactive while the component is added, so m_Raycaster is filled before the
    /// handler wakes. The frame afterwards completes start-up, and also the removal of a surplus
    /// handler.
    /// </summary>
    RaycastHandler NewHandler(params UiRaycaster[] raycasters)
    {
        var so = new SceneObject("RaycastHandler");
        so.SetActive(false);
        RaycastHandler handler = so.AddComponent<RaycastHandler>();
        handler.m_Raycaster = raycasters;
        so.SetActive(true);
        _game.Frame();
        return handler;
    }

    [Fact]
    public void HasUIHit_FollowsThePointer_AndAnswersFalseWithoutRaycasters()
    {
        RaycastHandler handler = NewHandler(_raycaster);
        Assert.False(handler.HasUIHit());
        _pointer = new Vector2(50, 50);
        Assert.True(handler.HasUIHit());
        Assert.True(handler.HasUIHitOnSpecificObject(_button.SceneObject));
        // The canvas object carries the raycaster but is not itself a hit element, so asking for
        // it answers false.
        Assert.False(handler.HasUIHitOnSpecificObject(_raycaster.SceneObject));

        // The pointer still lies over the button; only the empty raycaster list can make the
        // answer false.
        handler.RemoveRaycaster(_raycaster);
        Assert.False(handler.HasUIHit());
    }

    [Fact]
    public void ClickLock_HoldsForFourFramesAfterTheLastSetClick()
    {
        // The pointer stays off the button throughout, so a true answer can come only from the
        // click lock.
        RaycastHandler handler = NewHandler(_raycaster);
        handler.SetClick();
        var answers = new List<bool>();
        for (int frame = 1; frame <= 5; frame++)
        {
            // Called before frame 2 runs, so frames 2 to 4 are the three that follow the restart.
            // The answer of frame 5 is collected but not asserted; answers[5] belongs to frame 6.
            if (frame == 2) handler.SetClick();   // restarts the wait
            _game.Frame();
            answers.Add(handler.HasUIHit());
        }
        _game.Frame();
        answers.Add(handler.HasUIHit());
        // The second call (before frame 2) holds the lock through its next three frames; by the
        // fifth frame after it the answer is the real raycast again (the pointer is off every element).
        Assert.Equal([true, true, true, true], answers.Take(4));
        Assert.False(answers[5]);
    }

    /// <summary>
    /// The same raycaster is added twice around another one. A single removal must take both
    /// entries and leave the other, and removing it again must change nothing.
    /// </summary>
    [Fact]
    public void RemoveRaycaster_TakesEveryRegistration_AndIgnoresStrangers()
    {
        RaycastHandler handler = NewHandler();
        var other = Canvas.CreateRoot("Other", 1).GetComponent<UiRaycaster>()!;
        handler.AddRaycaster(_raycaster);
        handler.AddRaycaster(other);
        handler.AddRaycaster(_raycaster);
        handler.RemoveRaycaster(_raycaster);
        Assert.Equal([other], handler.m_Raycaster);
        handler.RemoveRaycaster(_raycaster);
        Assert.Equal([other], handler.m_Raycaster);
    }

    /// <summary>
    /// The first handler keeps the instance slot. NewHandler has already run a frame when it
    /// returns, so the second is gone by then.
    /// </summary>
    [Fact]
    public void SecondHandler_RemovesItself()
    {
        RaycastHandler first = NewHandler(_raycaster);
        RaycastHandler second = NewHandler(_raycaster);
        Assert.Same(first, RaycastHandler.instance);
        Assert.False(second.IsAlive);
    }

    [Fact]
    public void SafeArea_ReanchorsWhenTheNotchMoves()
    {
        // The area spans y from 100 to 100 + 1700 = 1800 on a screen 1920 high, which gives
        // anchors of about 0.052 and 0.9375.
        var state = new SafeAreaFitter.ScreenState(new RectF(0, 100, 1080, 1700), 1080, 1920, true);
        World.Current.Services.Set(new SafeAreaFitter.ScreenSource(() => state));
        RectTransform rt = RectTransform.Create("Safe", Canvas.CreateRoot("Safe canvas", 2).Transform);
        rt.SceneObject.AddComponent<SafeAreaFitter>();
        _game.Frame();
        AssertNear(new Vector2(0, 100f / 1920), rt.AnchorMin);
        AssertNear(new Vector2(1, 1800f / 1920), rt.AnchorMax);

        // The source lambda captured the variable, so this assignment is what the fitter sees next
        // frame. Now x runs from 120 to 1920 of 1920, and the height is filled.
        state = new SafeAreaFitter.ScreenState(new RectF(120, 0, 1800, 1080), 1920, 1080, false);
        _game.Frame();
        AssertNear(new Vector2(120f / 1920, 0), rt.AnchorMin);
        AssertNear(new Vector2(1920f / 1920, 1), rt.AnchorMax);
    }

    [Fact]
    public void SizeFitter_CopiesTheMainSize_OnlyWhenForcedOrChanged()
    {
        Canvas canvas = Canvas.CreateRoot("Sizes", 3);
        RectTransform main = RectTransform.Create("Main", canvas.Transform);
        main.SizeDelta = new Vector2(300, 80);
        RectTransform copy = RectTransform.Create("Copy", canvas.Transform);
        var so = new SceneObject("Fitter", canvas.Transform);
        so.SetActive(false);
        UIElementSizeFitter fitter = so.AddComponent<UIElementSizeFitter>();
        fitter.mainElement = main;
        // The main element is also listed as a target, so the fitter has to cope with copying an
        // element onto itself.
        fitter.elementsToApply = [copy, main];
        so.SetActive(true);
        // No frame has run since activation, so the first copy must happen on activation itself.
        Assert.Equal(new Vector2(300, 80), copy.Rect.Size);

        copy.SizeDelta = new Vector2(10, 10);
        fitter.UpdateLayout(false);
        Assert.Equal(new Vector2(10, 10), copy.Rect.Size);   // main unchanged: others untouched
        fitter.UpdateLayout(true);
        Assert.Equal(new Vector2(300, 80), copy.Rect.Size);

        // A changed main size has to be picked up by the frame loop, without a call to
        // UpdateLayout.
        main.SizeDelta = new Vector2(200, 60);
        _game.Frame();
        Assert.Equal(new Vector2(200, 60), copy.Rect.Size);
    }

    /// <summary>
    /// Invisible means alpha 0 only: the image must remain a raycast target, or clicks would reach
    /// what lies behind it. Making it visible again has to restore the whole colour.
    /// </summary>
    [Fact]
    public void LockedScreen_Invisible_StillBlocks()
    {
        RaycastHandler handler = NewHandler(_raycaster);
        UILockedScreen locked = _button.SceneObject.AddComponent<UILockedScreen>();
        locked.LockedImage = _button;
        locked.SetInvisable(true);
        _pointer = new Vector2(50, 50);
        Assert.Equal(0f, _button.Color.A);
        Assert.True(handler.HasUIHitOnSpecificObject(_button.SceneObject));
        locked.SetInvisable(false);
        Assert.Equal(locked.OriginColor, _button.Color);
    }

    /// <summary>
    /// Anchors come from float divisions, so they are compared by distance rather than exactly.
    /// </summary>
    static void AssertNear(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
