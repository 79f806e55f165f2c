/*
 * Checks the orbit arithmetic of MenuOrbit on plain vectors and angles, and the drag and coasting
 * of a MenuePlayUI page, with the elapsed time passed in as an argument so that no frames have to
 * run.
 */
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Game.Screens.Menu;

namespace Bastionfray.Game.Tests.Screens.Menu;

/// <summary>The play page's camera orbit: elevation limits, the coasting after a drag and the automatic swing.</summary>
public sealed class MenuOrbitTests
{
    static float Elevation(Vector3 position, Vector3 pivot)
    {
        Vector3 offset = position - pivot;
        return MathF.Asin(offset.Y / offset.Length()) * Mathx.Rad2Deg;
    }

    [Theory]
    [InlineData(100f, 60f)]
    [InlineData(-100f, 10f)]
    [InlineData(5f, 35f)]
    public void Tilting_KeepsTheElevationBetweenTheLimits_AndTheDistance(float pitch, float expected)
    {
        Vector3 pivot = new(2f, 1f, 3f);
        // Turning (0, 0, -20) by 30 degrees about X lifts it to a height of 10, and asin(10 / 20)
        // puts the start at 30 degrees. A pitch of 5 therefore gives 35, while 100 and -100 stop
        // at 60 and 10.
        Vector3 start = pivot + Vector3.Transform(new Vector3(0f, 0f, -20f), Quat.AngleAxis(30f, Vector3.UnitX));

        (Vector3 position, Quaternion rotation) = MenuOrbit.Rotate(start, Quaternion.Identity, pivot, 40f, pitch, 10f, 60f)!.Value;

        Assert.Equal(expected, Elevation(position, pivot), 2);
        Assert.Equal(20f, Vector3.Distance(position, pivot), 3);
        Vector3 forward = Vector3.Transform(Vector3.UnitZ, rotation);
        Assert.True(Vector3.Dot(forward, Vector3.Normalize(pivot - position)) > 0.999f);
    }

    /// <summary>
    /// From 88 a step of 5 is cut to 2 at the 90 limit and the direction flips. Beyond the limit
    /// the swing walks back by at most one step and flips on arrival: 97 goes to 92 still heading
    /// 1, then 92 goes to 90 and heads -1.
    /// </summary>
    [Theory]
    [InlineData(0f, 5f, 1f, 5f, 1f)]
    [InlineData(88f, 5f, 1f, 2f, -1f)]
    [InlineData(-88f, 5f, -1f, -2f, 1f)]
    [InlineData(95f, 5f, 1f, -5f, -1f)]
    [InlineData(97f, 5f, 1f, -5f, 1f)]
    [InlineData(92f, 5f, 1f, -2f, -1f)]
    public void AutomaticSwing_TurnsAtItsSpeed_AndReversesAtEachEnd(float angle, float step, float direction, float yaw, float directionAfter)
    {
        (float turned, float next) = MenuOrbit.AutoStep(angle, step, direction, -90f, 90f);
        Assert.Equal(yaw, turned, 4);
        Assert.Equal(directionAfter, next);
    }

    [Fact]
    public void AfterAFastDrag_TheCameraCoasts_SlowingByEToTheMinusFourPerSecond_UntilItStops()
    {
        using var f = new GameFixture();
        MenuePlayUI page = new SceneObject("PlayPage").AddComponent<MenuePlayUI>();
        page.Drag(Vector3.Zero, 1f);
        page.Drag(new Vector3(75f, 0f, 0f), 1f);
        Assert.Equal(10f, page.AngularVelocity.X, 2);

        page.Inertia(1f);
        Assert.Equal(10f * MathF.Exp(-4f), page.AngularVelocity.X, 3);
        page.Inertia(1f);
        page.Inertia(1f);
        // Decay alone would leave 10 * e^-12, about 0.00006, after three seconds, so an exact zero
        // needs a cut-off that stops the camera.
        Assert.Equal(Vector2.Zero, page.AngularVelocity);
    }
}
