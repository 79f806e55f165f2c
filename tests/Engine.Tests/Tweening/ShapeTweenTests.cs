/*
 * Tests tweens that act on transforms and UI components, by the path they take as well as by where
 * they end. A test sets a starting pose or value, starts its tweens and calls Sample, which runs
 * engine frames and reads a value after each. Entry k of the result therefore belongs to time (k +
 * 1) · step, and the tests find tops, landings and turns by that index.
 */
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Tweens;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Engine.UI.Graphics;
using Bastionfray.Engine.UI.Layout;
using Bastionfray.Engine.Tests.Maths;

namespace Bastionfray.Engine.Tests.Tweening;

public sealed class ShapeTweenTests : IDisposable
{
    readonly EngineFixture _engine = new();
    readonly Transform _t = new SceneObject("target").Transform;
    public void Dispose() => _engine.Dispose();

    List<T> Sample<T>(float seconds, float step, Func<T> read)
    {
        var values = new List<T>();
        // The small margin keeps float drift in t from adding a frame: 1 s in steps of 0.125 gives
        // exactly 8 values.
        for (float t = 0f; t < seconds - 1e-4f; t += step)
        {
            _engine.Host.RunFrame(step);
            values.Add(read());
        }
        return values;
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void Punch_SwingsOutAndSettlesBackExactly(float elasticity)
    {
        _t.LocalPosition = new Vector3(5f, 0f, 0f);
        _t.TweenPunchPosition(new Vector3(2f, 0f, 0f), 1f, vibrato: 6, elasticity: elasticity);
        // Sampled past the 1 s duration, so the last value is the settled one.
        List<float> xs = Sample(1.1f, 0.02f, () => _t.LocalPosition.X);
        Assert.Equal(5f, xs[^1]);
        Assert.InRange(xs.Max(), 6.8f, 7.0001f);
        // Elasticity decides the swing to the far side: 0 never goes below the rest position of 5,
        // 1 goes well past it.
        if (elasticity == 0f) Assert.True(xs.Min() >= 5f - 1e-4f);
        else Assert.True(xs.Min() < 4.5f);
    }

    [Fact]
    public void RotationShake_StaysWithinItsStrength_AndComesBackToRest()
    {
        EngineRandom.InitState(20261227);   // the shake's directions are random; keep them the same every run
        Quaternion rest = Quat.Euler(0f, 30f, 0f);
        _t.LocalRotation = rest;
        _t.TweenShakeRotation(0.8f, new Vector3(0f, 0f, 20f), vibrato: 10, randomness: 90f, fadeOut: true, ShakeRandomness.Harmonic);
        List<float> angles = Sample(0.9f, 0.02f, () => Quat.Angle(rest, _t.LocalRotation));
        Assert.True(angles.Max() > 1f, $"max {angles.Max()}");   // it does shake
        Assert.True(angles.Max() <= 20.01f, $"max {angles.Max()}");
        Approx.SameRotation(rest, _t.LocalRotation);
    }

    [Fact]
    public void Jump_PeaksAtItsHeightBetweenHops_AndLandsOnTheTarget()
    {
        _t.Position = Vector3.Zero;
        _t.TweenJump(new Vector3(10f, 2f, 0f), power: 3f, jumps: 2, duration: 1f);
        List<Vector3> path = Sample(1f, 0.125f, () => _t.Position);
        // Two hops in 1 s put the first top at 0.25 s, entry 1. The base line has by then climbed
        // a quarter of the way to (10, 2), which is (2.5, 0.5), and the power of 3 comes on top.
        Approx.Equal(new Vector3(2.5f, 0.5f + 3f, 0f), path[1], 1e-3f);   // top of the first hop
        Approx.Equal(new Vector3(5f, 1f, 0f), path[3], 1e-3f);            // between hops
        Approx.Equal(new Vector3(10f, 2f, 0f), path[^1]);
    }

    [Theory]
    [InlineData(RotateMode.FastBeyond360, 0.5f, 180f)]
    [InlineData(RotateMode.LocalAxisAdd, 0.25f, 90f)]
    public void Rotations_CanSpinAFullTurn(RotateMode mode, float at, float expectedDegrees)
    {
        _t.TweenLocalRotate(new Vector3(0f, 360f, 0f), 1f, mode).SetEase(Ease.Linear);
        List<Quaternion> qs = Sample(1f, 0.125f, () => _t.LocalRotation);
        // A full turn ends where it began, so only a sample on the way tells it from no turn at
        // all: 0.5 / 0.125 - 1 is entry 3, where half of 360° is due.
        Approx.SameRotation(Quat.Euler(0f, expectedDegrees, 0f), qs[(int)MathF.Round(at / 0.125f) - 1], 0.01f);
        Approx.SameRotation(Quaternion.Identity, qs[^1], 0.01f);
    }

    [Fact]
    public void UiTweens_ChangeOnlyWhatTheyName()
    {
        RectTransform rt = RectTransform.Create("rect");
        rt.AnchoredPosition = new Vector2(3f, 7f);
        var group = rt.SceneObject.AddComponent<CanvasGroup>();
        var image = RectTransform.Create("img", rt.Transform).SceneObject.AddComponent<UiImage>();
        image.Color = new Color(1f, 0f, 0f, 1f);
        var layout = rt.SceneObject.AddComponent<VerticalLayout>();
        rt.TweenAnchorPosX(20f, 1f);
        group.TweenAlpha(0f, 1f);
        image.TweenAlpha(0.5f, 1f);
        image.TweenFill(0.25f, 1f);
        layout.TweenPadding(new Padding(11, 3, 0, 0), 1f).SetEase(Ease.Linear);
        // Only the frames matter here; the values read are thrown away.
        Sample(1f, 0.25f, () => 0);
        Assert.Equal(new Vector2(20f, 7f), rt.AnchoredPosition);
        Assert.Equal(0f, group.Alpha);
        Assert.Equal(new Color(1f, 0f, 0f, 0.5f), image.Color);
        Assert.Equal(0.25f, image.FillAmount);
        Assert.Equal(new Padding(11, 3, 0, 0), layout.Padding);
    }
}
