/*
 * Plays interface animations frame by frame on bare rectangles and checks where the targets are
 * during and after the motion. Run turns seconds into frames for the widget tests, while the daily
 * card test steps until unscaled time has passed. A recurring rule is that a target returns to its
 * resting scale or position, even when an animation is cut off or started again midway.
 */
using System.Numerics;
using Bastionfray.Engine.Timing;
using Bastionfray.Engine.Tweens;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Game.Screens.Framework.Animation;
using Bastionfray.Game.Screens.Rewards.DailyLogin;

namespace Bastionfray.Game.Tests.Screens.Framework;

/// <summary>The small animation widgets of the interface.</summary>
public sealed class AnimationWidgetTests
{
    /// <summary>
    /// Counts 60 frames to a second and adds two, so the cast's rounding down cannot end a run just
    /// short: 0.2 seconds gives 14 frames.
    /// </summary>
    static void Run(GameFixture f, float seconds)
    {
        for (int i = 0; i < (int)(seconds * 60f) + 2; i++) f.Frame();
    }

    [Fact]
    public void Animator_WithoutAnAnimation_LogsIt_AndALoopingOneStopsForGoodWhenDisabled()
    {
        using var f = new GameFixture();
        UIAnimator empty = RectTransform.Create("Empty").SceneObject.AddComponent<UIAnimator>();
        // A missing animation is logged as an error and does not throw.
        empty.Animate();
        Assert.Contains("No Animation assigned", f.Errors);

        RectTransform rt = RectTransform.Create("Pulse");
        UIAnimator looping = rt.SceneObject.AddComponent<UIAnimator>();
        looping.m_animation = new UIAnimation_Scale { scaleFactor = 1.5f };
        looping.isLooping = true;
        looping.duration = 0.2f;
        looping.Animate();
        Run(f, 0.3f);
        Assert.True(looping.Running.IsActive());

        // Disabling must drop the running sequence and also restore the scale, since a pulse cut
        // off midway would leave the target at whatever size it had reached.
        rt.SceneObject.SetActive(false);
        Assert.Null(looping.Running);
        Assert.Equal(Vector3.One, rt.Transform.LocalScale);
    }

    [Fact]
    public void ScalePulse_GrowsAndEndsAtTheScaleItStartedFrom()
    {
        using var f = new GameFixture();
        RectTransform rt = RectTransform.Create("Pulse");
        Sequence pulse = new UIAnimation_Scale { scaleFactor = 1.5f }.Animate(rt, 0.2f, 0f, null);
        Run(f, 0.2f);
        // Still enlarged after about 0.23 seconds, so the whole pulse lasts longer than the 0.2
        // passed in. It has ended after the further 20 frames.
        Assert.True(rt.Transform.LocalScale.X > 1.2f);
        Run(f, 0.3f);
        Assert.False(pulse.IsActive());
        Assert.Equal(1f, rt.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void BounceTwice_RestartsFromTheStartScale_AndWobbleSkipsAnInactiveTarget()
    {
        using var f = new GameFixture();
        RectTransform button = RectTransform.Create("Button");
        UIBounce bounce = button.SceneObject.AddComponent<UIBounce>();
        bounce.targets.Add(button);
        bounce.Bounce();
        Run(f, 0.1f);
        Assert.NotEqual(Vector3.One, button.Transform.LocalScale);
        bounce.Bounce();
        // Checked before another frame runs: the second call itself resets the scale. If it took
        // the current size as its start, quick taps would leave the button at a wrong size.
        Assert.Equal(Vector3.One, button.Transform.LocalScale);

        RectTransform hidden = RectTransform.Create("Hidden");
        // Only the target is inactive; the object that carries the wobble stays active, so the
        // skip is decided per target.
        hidden.SceneObject.SetActive(false);
        UIWobble wobble = RectTransform.Create("Wobbler").SceneObject.AddComponent<UIWobble>();
        wobble.targets.Add(hidden);
        wobble.Wobble();
        Run(f, 0.1f);
        Assert.Equal(Vector2.Zero, hidden.AnchoredPosition);
    }

    [Fact]
    public void Wobble_EndsWhereALayoutPlacedTheTargetAfterItWasMade_EvenWhenWobbledAgainMidWay()
    {
        using var f = new GameFixture();
        // Built hidden, woken on showing, placed by its layout after that.
        RectTransform button = RectTransform.Create("Button");
        button.SceneObject.SetActive(false);
        UIWobble wobble = button.SceneObject.AddComponent<UIWobble>();
        wobble.targets.Add(button);
        button.SceneObject.SetActive(true);
        // Set after the component has woken, so a resting position remembered at wake-up would be
        // out of date here.
        button.AnchoredPosition = new Vector2(160f, 40f);
        wobble.Wobble();
        Run(f, 0.1f);
        // Starts while the button is displaced. Taking that displaced position as the resting
        // place would shift the button a little with every wobble.
        wobble.Wobble();
        Run(f, 1f);
        Assert.Equal(new Vector2(160f, 40f), button.AnchoredPosition);
        Assert.Equal(0f, button.Transform.LocalEulerAngles.Z, 3);
    }
}

/// <summary>A daily login card's motion.</summary>
public sealed class DailyCardAnimationTests
{
    [Fact]
    public void AClaimableCard_SparklesEveryThreeAndAHalfSeconds_AndRestsWhenNoLongerClaimable()
    {
        using var f = new GameFixture();
        RectTransform card = RectTransform.Create("Card");
        DailyRewardAnimator animator = card.SceneObject.AddComponent<DailyRewardAnimator>();
        animator.rewardIcon = RectTransform.Create("Icon", card.Transform);
        animator.SetClaimable(true);
        float start = Time.UnscaledTime;
        // Sparkles fall at 3.5, 7 and 10.5 seconds, so three fit into 11, and the next is due only
        // at 14. The frame limit ends the loop even if time does not advance.
        for (int i = 0; i < 2000 && Time.UnscaledTime - start < 11f; i++) f.Frame();
        Assert.Equal(3, animator.SparklesPlayed);

        animator.SetClaimable(false);
        // No frame runs in between, so the icon is put back by the call itself.
        Assert.Equal(Vector2.Zero, animator.rewardIcon.AnchoredPosition);
        Assert.Equal(Vector3.One, animator.rewardIcon.Transform.LocalScale);
    }
}
