/*
 * Tests the small reusable UI pieces one at a time: floating texts and announcements, the message
 * popup, the count badge, the sliding toggle, the popup entrance, the reset timer and the press
 * feedback. Each test builds its widget under the shared _canvas, steps frames or seconds through
 * GameFixture, and reads the visible result. Several change global state such as the time scale,
 * the input backend or the device clock. Widgets that need references are built inactive, wired
 * and then activated, because activation is when they start working.
 */
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Hosting;
using Bastionfray.Engine.Input;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Rendering;
using Bastionfray.Engine.Timing;
using Bastionfray.Engine.UI.Controls;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Engine.UI.Graphics;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Localization;
using Bastionfray.Game.Core.Utilities;
using Bastionfray.Game.Screens.Framework;
using Bastionfray.Game.Screens.Rewards;

namespace Bastionfray.Game.Tests.Screens.Framework;

/// <summary>
/// The tests check looks and timing through public state such as scale, alpha and text, so no
/// picture is compared.
/// </summary>
public sealed class WidgetTests : IDisposable
{
    readonly GameFixture _game = new();
    /// <summary>
    /// Field initializers run in the order they are written, so the canvas is created after the
    /// fixture has been set up.
    /// </summary>
    readonly Canvas _canvas = Canvas.CreateRoot("UI");

    public void Dispose()
    {
        // The time scale is static and some tests pause the game. Resetting it here keeps a test
        // that failed while paused from freezing those after it.
        Time.TimeScale = 1f;
        _game.Dispose();
    }

    /// <summary>
    /// Builds a panel whose notices have RaycastTarget off on both backdrop and label. A notice
    /// that does take a tap therefore does so through the widget's own behaviour, not the
    /// template's settings.
    /// </summary>
    FloatingTextPanel FloatingTexts()
    {
        Templates.Register("Test.FloatingText", () =>
        {
            RectTransform root = RectTransform.Create("Text");
            FloatingTextBehavior text = root.SceneObject.AddComponent<FloatingTextBehavior>();
            text.backdrop = UiBuild.Image(root.Transform, "Backdrop", Color.Black);
            text.backdrop.RaycastTarget = false;
            text.text = UiBuild.Text(root.Transform, "Label", "", 40f, Color.White);
            text.text.RaycastTarget = false;
            return root.SceneObject;
        });
        RectTransform rt = RectTransform.Create("FloatingTexts", _canvas.Transform);
        // The panel is activated only after its prefab is set.
        rt.SceneObject.SetActive(false);
        FloatingTextPanel panel = rt.SceneObject.AddComponent<FloatingTextPanel>();
        panel.FloatingTextBehaviorPrefab = Templates.Get("Test.FloatingText").GetComponent<FloatingTextBehavior>();
        rt.SceneObject.SetActive(true);
        return panel;
    }

    /// <summary>
    /// Lists the texts of the notices now under the panel. The order follows the hierarchy, so
    /// callers that do not care about it sort first.
    /// </summary>
    static string[] Shown(FloatingTextPanel panel) =>
        panel.GetComponentsInChildren<FloatingTextBehavior>().Select(t => t.text!.Text).ToArray();

    /// <summary>
    /// Raises a plain floating text, which the cooldown may drop. FloatingMessage.Announce is the
    /// route for those that must not be lost.
    /// </summary>
    static void Raise(EventName name, string text) => OWKEventManager.TriggerEventGeneric(name, [new EventArgSpec<Vector3>(new Vector3(5000, 5000, 0)) { valueString = text }]);

    /// <summary>
    /// Traces the half-second cooldown in game time: a text at 0 s passes, those at 0.3 s are
    /// dropped before and after a paused second, and at 0.3 + 0.25 = 0.55 s the next one passes.
    /// The positioned text is raised together with the first and still shows, because each kind has
    /// its own cooldown.
    /// </summary>
    [Fact]
    public void FloatingTexts_AreDroppedWithinHalfASecondOfGameTime_PerKind()
    {
        FloatingTextPanel panel = FloatingTexts();
        Raise(EventName.SpawnFloatingUIText, "first");
        Raise(EventName.SpawnFloatingUITextAtPosition, "positioned");
        _game.Host.RunSeconds(0.3f);
        Raise(EventName.SpawnFloatingUIText, "too soon");
        Time.TimeScale = 0f;
        _game.Host.RunSeconds(1f);                 // a paused game does not run the cooldown out
        Raise(EventName.SpawnFloatingUIText, "still too soon");
        Time.TimeScale = 1f;
        _game.Host.RunSeconds(0.25f);
        Raise(EventName.SpawnFloatingUIText, "second");

        // The sorted result happens to match the order of raising, since the texts are in
        // alphabetical order.
        Assert.Equal(["first", "positioned", "second"], Shown(panel).Order());
    }

    /// <summary>
    /// Follows two announcements from queue to removal, with a plain notice before them and a
    /// button underneath that counts the taps reaching it.
    /// </summary>
    [Fact]
    public void AnAnnouncement_IsNeverDropped_StandsClearOfTheNoticeBefore_AndStaysUntilATapOnceRead_ThenTheNextShows()
    {
        const string loss = "Your last battle was left before it ended and counts as a loss: 0 trophies.", coins = "Trophy road: +80 coins";
        var input = new ScriptedInput();
        Input.SetBackend(input);
        // A button fills the screen under the notices: what a tap reaches besides them.
        Button under = UiBuild.Button(_canvas.Transform, "Under", "", Color.White, new Vector2(10000, 10000));
        int pressed = 0;
        under.OnClick.AddListener(() => pressed++);
        FloatingTextPanel panel = FloatingTexts();
        Raise(EventName.SpawnFloatingUIText, "first");
        // Still inside the cooldown started by the plain text, so a dropped announcement would
        // show up here.
        _game.Host.RunSeconds(0.2f);
        FloatingMessage.Announce(loss);
        FloatingMessage.Announce(loss);   // the same notice waits once
        FloatingMessage.Announce(coins);
        _game.Frame();

        // Three calls give one notice shown and one pending, because the repeated text is not
        // queued again.
        Assert.Equal((loss, 1), (panel.ShownAnnouncement, panel.PendingAnnouncements));
        FloatingTextBehavior first = panel.GetComponentsInChildren<FloatingTextBehavior>().Single(t => t.text!.Text == "first");
        FloatingTextBehavior announced = panel.GetComponentsInChildren<FloatingTextBehavior>().Single(t => t.IsHeld);
        // Positions are centres with Y pointing up, so this compares the lower edge of the earlier
        // notice with the upper edge of the announcement.
        Assert.True(first.Transform.LocalPosition.Y - first.StackHeight / 2f >= announced.Transform.LocalPosition.Y + announced.StackHeight / 2f,
            "the earlier notice was not pushed up above the new one");

        // A tap before it could be read leaves it; it outlasts every short notice, and a paused game.
        Tap(input, announced);
        _game.Host.RunSeconds(10f);
        Assert.DoesNotContain("first", Shown(panel));
        Time.TimeScale = 0f;
        _game.Host.RunSeconds(60f);
        Assert.Equal(loss, panel.ShownAnnouncement);
        // The line asking for a tap is added to the text by now, after the notice has been up long
        // enough to read.
        Assert.EndsWith(LocaHelper.GetPhrase(FloatingTextPanel.TapPhrase) + "</size>", announced.text!.Text);

        // A tap on the notice takes it away and goes no further; the next one comes.
        Tap(input, announced);
        Assert.True(_game.Host.RunUntil(() => panel.ShownAnnouncement == coins, 120), $"after the tap: {panel.ShownAnnouncement}");
        // Both taps so far hit the notice, and neither reached the button beneath.
        Assert.Equal((0, 0), (panel.PendingAnnouncements, pressed));
        // Once read, a tap anywhere else takes it away too, and reaches what it hit.
        _game.Host.RunSeconds(FloatingTextPanel.ANNOUNCEMENT_HOLD + 1f);
        Tap(input, null);
        Assert.True(_game.Host.RunUntil(() => panel.ShownAnnouncement is null, 120), "a tap beside the notice left it");
        // Outside the notice the same tap does two things: it dismisses the notice and presses the
        // button.
        Assert.Equal(1, pressed);
    }

    /// <summary>A press and release at the middle of <paramref name="on"/>, or near the bottom of the screen.</summary>
    void Tap(ScriptedInput input, FloatingTextBehavior? on)
    {
        // A null notice, or one without a backdrop, falls back to a point 5 percent up from the
        // bottom of the screen, away from the notices.
        Vector2 at = on?.backdrop is { } plate ? plate.RectTransform.ScreenRect(plate.RectTransform.EventCamera).Center : new Vector2(Screen.Width / 2f, Screen.Height * 0.05f);
        input.Press(at);
        // Press and release each get their own frame, so the event system sees them as two
        // changes.
        _game.Frame();
        input.Release(at);
        _game.Frame();
    }

    /// <summary>
    /// Samples alpha at single pixels. Column 32 runs through the tip, the centre and the gap
    /// between the legs, so a star drawn upside down would fail at the top and the bottom.
    /// </summary>
    [Fact]
    public void StarSprite_PointsUp_WithItsTipFilledAndTheGapBetweenItsLegsClear()
    {
        Texture star = UiBuild.Star.Texture;
        // Rows run bottom to top.
        Assert.True(star.GetPixel(32, 58).A > 0.5f, "no tip at the top");
        Assert.True(star.GetPixel(32, 4).A < 0.05f, "the gap between the legs is filled");
        Assert.True(star.GetPixel(32, 30).A > 0.9f, "the centre is empty");
        Assert.True(star.GetPixel(3, 60).A < 0.05f, "a corner is filled");
    }

    /// <summary>
    /// Asks for the text exactly at the upper right corner, where half of it would hang outside if
    /// it were not moved.
    /// </summary>
    [Fact]
    public void PositionedText_AtTheScreenEdge_IsMovedInsideTheSafeArea()
    {
        FloatingTextPanel panel = FloatingTexts();
        OWKEventManager.TriggerEventGeneric(EventName.SpawnFloatingUITextAtPosition,
            [new EventArgSpec<Vector3>(new Vector3(Screen.Width, Screen.Height, 0)) { valueString = "At the corner" }]);
        _game.Host.RunSeconds(0.5f);               // the pulse is over; the text still rises
        FloatingTextBehavior text = panel.GetComponentsInChildren<FloatingTextBehavior>().Single(t => t.KeepsOnScreen);
        RectF bounds = text.GetScreenBounds(), safe = FloatingTextBehavior.GetSafeRect();
        // Only the right and top edges can be crossed from that corner. Half a pixel of tolerance
        // absorbs rounding.
        Assert.True(bounds.XMax <= safe.XMax + 0.5f && bounds.YMax <= safe.YMax + 0.5f, $"{bounds} outside {safe}");
    }

    /// <summary>
    /// The second press is ignored while a claim is pending, so two presses count one claim. After
    /// AllowClaimRetry another press counts again, making two.
    /// </summary>
    [Fact]
    public void MessagePopup_RunsItsClaimOnce_UntilRetryIsAllowed_AndAThrowingClaimMayBePressedAgain()
    {
        MessagePopupUI popup = RectTransform.Create("Popup", _canvas.Transform).SceneObject.AddComponent<MessagePopupUI>();
        int claims = 0;
        popup.InitPopUp([new EventArgSpec<Action>(() => claims++)]);
        popup.ClaimMessage();
        popup.ClaimMessage();
        Assert.Equal((1, true), (claims, popup.IsClaimPending));
        popup.AllowClaimRetry();
        popup.ClaimMessage();
        Assert.Equal(2, claims);

        // This claim counts and then throws. The failure clears the pending mark, so both presses
        // run and the total goes from 2 to 4.
        popup.InitPopUp([new EventArgSpec<Action>(() => { claims++; throw new InvalidOperationException("offline"); })]);
        popup.ClaimMessage();
        popup.ClaimMessage();
        Assert.Equal((4, false), (claims, popup.IsClaimPending));

        // A plain EventArg carries no action, which the popup reports as an error rather than
        // throwing.
        popup.InitPopUp([new EventArg()]);
        Assert.Contains(_game.Errors, e => e.StartsWith("Message popup requires a claim action at event argument 0.", StringComparison.Ordinal));
    }

    /// <summary>
    /// Zero and negative counts switch the badge object off and leave its label empty; from one
    /// upwards the number is written out.
    /// </summary>
    [Theory]
    [InlineData(0, false, "")]
    [InlineData(-3, false, "")]
    [InlineData(1, true, "1")]
    [InlineData(12, true, "12")]
    public void CountBadge_HidesBelowOne(int count, bool shown, string text)
    {
        RectTransform rt = RectTransform.Create("Badge", _canvas.Transform);
        BaseIndicator badge = rt.SceneObject.AddComponent<BaseIndicator>();
        badge.AmountText = UiBuild.Text(rt.Transform, "Amount", "", 30f, Color.White);
        badge.SetValue(count);
        Assert.Equal((shown, text), (rt.SceneObject.ActiveSelf, badge.AmountText.Text));
    }

    /// <summary>
    /// ThumbPosition runs from 0 for off to 1 for on. The toggle starts on, so activation puts the
    /// thumb at 1 without a slide.
    /// </summary>
    [Fact]
    public void SlidingToggle_JumpsWhenSetFromCode_AndSlidesOnUnscaledTimeWhenToggled()
    {
        RectTransform rt = RectTransform.Create("Switch", _canvas.Transform);
        rt.SceneObject.SetActive(false);
        Toggle toggle = rt.SceneObject.AddComponent<Toggle>();
        SlidingToggle sliding = rt.SceneObject.AddComponent<SlidingToggle>();
        sliding.thumb = RectTransform.Create("Thumb", rt.Transform);
        rt.SceneObject.SetActive(true);
        Assert.Equal(1f, sliding.ThumbPosition);

        sliding.SetIsOnWithoutNotify(false);
        Assert.Equal(0f, sliding.ThumbPosition);
        // With the game paused, the thumb can only move if the slide uses unscaled time.
        Time.TimeScale = 0f;
        toggle.IsOn = true;
        _game.Host.RunFrame(0.06f);
        // One frame of 0.06 s must leave the thumb on its way; a further 0.2 s is enough to
        // finish.
        Assert.InRange(sliding.ThumbPosition, 0.05f, 0.95f);
        _game.Host.RunSeconds(0.2f);
        Assert.Equal(1f, sliding.ThumbPosition);
    }

    /// <summary>
    /// Activation sets the starting look, scale 0.82 and alpha 0, and time then carries the card to
    /// full size.
    /// </summary>
    [Fact]
    public void PopupEntrance_DisabledHalfWay_ShowsItsFinalLook_AndPlaysAgainFrom82Percent()
    {
        RectTransform rt = RectTransform.Create("Popup", _canvas.Transform);
        rt.SceneObject.SetActive(false);
        RectTransform card = RectTransform.Create("Card", rt.Transform);
        PopupEntranceAnimator entrance = rt.SceneObject.AddComponent<PopupEntranceAnimator>();
        entrance.panel = card;
        entrance.panelGroup = card.SceneObject.AddComponent<CanvasGroup>();
        rt.SceneObject.SetActive(true);
        Assert.Equal((0.82f, 0f), (card.Transform.LocalScale.X, entrance.panelGroup.Alpha));

        _game.Host.RunSeconds(0.1f);
        // Stopped after 0.1 s, the entrance must jump to its end. Otherwise the card would be left
        // half transparent and could not be used.
        rt.SceneObject.SetActive(false);
        Assert.Equal((1f, 1f, true), (card.Transform.LocalScale.X, entrance.panelGroup.Alpha, entrance.panelGroup.Interactable));
        rt.SceneObject.SetActive(true);
        Assert.Equal(0.82f, card.Transform.LocalScale.X, 0.001f);
        _game.Host.RunSeconds(0.4f);
        Assert.Equal(1f, card.Transform.LocalScale.X, 0.001f);
    }

    /// <summary>
    /// The countdown reads the device clock, which moves only through Advance here, while host
    /// seconds give the timer the chance to refresh.
    /// </summary>
    [Fact]
    public void ResetTimer_CountsDownOnTheNetworkTime_AndRunsItsActionOnce_OnlyWhileEnabled()
    {
        IDeviceClock previous = DeviceClock.Source;
        var clock = new ManualDeviceClock(new DateTime(2026, 5, 1, 12, 0, 0, DateTimeKind.Utc));
        DeviceClock.Source = clock;
        try
        {
            RectTransform rt = RectTransform.Create("Timer", _canvas.Transform);
            ResetTimerElement timer = rt.SceneObject.AddComponent<ResetTimerElement>();
            timer.Timer = UiBuild.Text(rt.Transform, "Label", "", 30f, Color.White);
            timer.prefix = "Ends in ";
            int done = 0;
            // The deadline is passed as ticks, 90 seconds from now, and the label is filled in
            // before any frame runs.
            timer.InitTimer(DeviceClock.Now.AddSeconds(90).Ticks, () => done++);
            Assert.Equal("Ends in " + OWKUtils.ConvertSecToFormat(90, 2, OWKUtils.MaxTimeTag.Days), timer.Timer.Text);

            clock.Advance(TimeSpan.FromSeconds(60));
            // The clock has moved 60 seconds, so 30 remain; the short run lets the label catch up.
            _game.Host.RunSeconds(0.6f);
            Assert.Equal("Ends in " + OWKUtils.ConvertSecToFormat(30, 2, OWKUtils.MaxTimeTag.Days), timer.Timer.Text);

            rt.SceneObject.SetActive(false);
            // The clock is now 120 seconds on, 30 past the deadline. The disabled timer holds its
            // action back until it is enabled again.
            clock.Advance(TimeSpan.FromSeconds(60));
            _game.Host.RunSeconds(1f);
            Assert.Equal(0, done);
            rt.SceneObject.SetActive(true);
            _game.Host.RunSeconds(1f);
            Assert.Equal(1, done);
            // Starting a timer that has already finished must not run its action a second time.
            timer.StartTimerIfActive();
            _game.Host.RunSeconds(1f);
            // The clock source is static, so the finally block puts the former one back even when
            // an assertion fails.
            Assert.Equal(1, done);
        }
        finally { DeviceClock.Source = previous; }
    }

    /// <summary>
    /// The pointer is pressed on the button, dragged off and released. With respectInteractable set
    /// no flash follows; without it the flash plays although the pointer is elsewhere.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void PressFeedback_AfterThePointerLeftTheButton_FlashesOnlyWhenInteractabilityIsIgnored(bool respectInteractable, bool flashes)
    {
        var input = new ScriptedInput();
        Input.SetBackend(input);
        RectTransform rt = RectTransform.Create("Button", _canvas.Transform);
        // Anchors and pivot at zero put the button's corner at the lower left of the canvas, so
        // (50, 50) falls on it and (500, 500) beside it.
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
        rt.SizeDelta = new Vector2(400, 400);
        rt.SceneObject.SetActive(false);
        UiImage background = rt.SceneObject.AddComponent<UiImage>();
        UiImage flash = UiBuild.Image(rt.Transform, "Flash", Color.White);
        // The flash lies over the button and must not catch the press meant for it.
        flash.RaycastTarget = false;
        ButtonPressScale press = rt.SceneObject.AddComponent<ButtonPressScale>();
        press.flashImage = flash;
        press.respectInteractable = respectInteractable;
        rt.SceneObject.SetActive(true);

        input.Press(new Vector2(50, 50));
        _game.Host.RunSeconds(0.2f);
        Assert.True(press.IsPressed);
        // Held for 0.2 s, the button has settled at its pressed scale.
        Assert.Equal(0.95f, rt.Transform.LocalScale.X, 0.001f);
        input.MoveTo(new Vector2(500, 500));
        _game.Frame();
        input.Release();
        _game.Frame(2);

        Assert.False(press.IsPressed);
        Assert.Equal(flashes, flash.Color.A > 0f);
        _game.Host.RunSeconds(0.3f);
        // Whichever case ran, 0.3 s later the scale is back to 1 and the flash has faded out.
        Assert.Equal((1f, 0f), (rt.Transform.LocalScale.X, flash.Color.A));
    }
}
