/*
 * Drives CastleEditorOrbitState by hand, frame by frame, with no scene or real input. A press must
 * be begun before it is held, and the hold calls return the degrees each frame adds; the tests sum
 * or compare these. Tap detection runs through its own begin, move and end calls, but an orbiting
 * drag on the same state cancels it. The remaining tests feed fixed numbers to the yaw limits and
 * to the static functions for the camera pose and the centres.
 */
using System.Numerics;
using Bastionfray.Engine.Maths;
using Bastionfray.Game.Screens.Editor;

namespace Bastionfray.Game.Tests.Screens.Editor;

/// <summary>The castle editor camera's orbit: the hold-then-drag gesture, the yaw limits, the free-spectate tap, the orbited pose.</summary>
public sealed class EditorCameraTests
{
    const float Frame = 1f / 60f;

    /// <summary>
    /// Presses at x = 100, rests there for holdSeconds in whole frames, then spends one frame on
    /// each given x. Returns the summed degrees. With a hold of 0 the resting loop is skipped and
    /// the moves start at once.
    /// </summary>
    static float Drag(CastleEditorOrbitState orbit, float holdSeconds, params float[] xs)
    {
        orbit.BeginEmptyAreaPress(new Vector2(100f, 300f), false);
        float degrees = 0f;
        for (float t = 0f; t < holdSeconds; t += Frame) degrees += orbit.HoldEmptyAreaPress(new Vector2(100f, 300f), Frame);
        foreach (float x in xs) degrees += orbit.HoldEmptyAreaPress(new Vector2(x, 300f), Frame);
        return degrees;
    }

    [Fact]
    public void QuickSwipe_NeverOrbits()
    {
        var orbit = new CastleEditorOrbitState();
        // Four frames last about 0.07 seconds, less than the hold needs, so even 100 pixels of
        // movement turn nothing.
        Assert.Equal(0f, Drag(orbit, 0f, 110f, 130f, 160f, 200f));
        Assert.False(orbit.m_isOrbitingCastleCamera);
    }

    [Fact]
    public void HeldPress_OrbitsFromWhereTheHoldEnded_WithoutAJump()
    {
        var orbit = new CastleEditorOrbitState();
        orbit.BeginEmptyAreaPress(new Vector2(100f, 300f), false);
        // Moving while the hold runs does not count; the first orbiting frame is the reference.
        Assert.Equal(0f, orbit.HoldEmptyAreaPress(new Vector2(140f, 300f), 0.1f));
        // The second 0.1 seconds completes the hold. This frame starts the orbit and makes x = 160
        // the reference, so the 60 pixels moved before are dropped instead of turning the camera
        // in one jump.
        Assert.Equal(0f, orbit.HoldEmptyAreaPress(new Vector2(160f, 300f), 0.1f));
        Assert.True(orbit.m_isOrbitingCastleCamera);
        // From 160 to 175 are 15 pixels, which must give 2 degrees.
        Assert.Equal(2f, orbit.HoldEmptyAreaPress(new Vector2(175f, 300f), Frame), 4);
    }

    [Fact]
    public void PressOnABadgeOrControl_NeverOrbits()
    {
        var orbit = new CastleEditorOrbitState();
        orbit.BeginEmptyAreaPress(Vector2.Zero, true);
        // A full second of holding and a 300 pixel drag follow, so neither time nor distance can
        // revive a press that began on a control.
        Assert.Equal(0f, orbit.HoldEmptyAreaPress(Vector2.Zero, 1f) + orbit.HoldEmptyAreaPress(new Vector2(300f, 0f), Frame));
    }

    /// <summary>
    /// The third row swaps the two limits and must still stop at 10, so their order doesn't matter.
    /// While spectating they are ignored and the yaw reaches 500.
    /// </summary>
    [Theory]
    [InlineData(false, -10f, 10f, 500f, 10f)]
    [InlineData(false, -10f, 10f, -500f, -10f)]
    [InlineData(false, 10f, -10f, 500f, 10f)]
    [InlineData(true, -10f, 10f, 500f, 500f)]
    public void Yaw_StopsAtTheLimits_UnlessSpectating(bool spectating, float min, float max, float turn, float expected)
    {
        var orbit = new CastleEditorOrbitState { freeCameraRotationEnabled = spectating, minCastleCameraOrbitAngle = min, maxCastleCameraOrbitAngle = max };
        orbit.TryRotate(turn);
        Assert.Equal(expected, orbit.m_castleCameraOrbitYaw);
        // At a limit, one more degree in the same direction is refused and reported as false; a
        // spectating camera still accepts it.
        Assert.Equal(spectating, orbit.TryRotate(turn > 0 ? 1f : -1f));
    }

    /// <summary>
    /// Exactly 20 pixels still counts as a tap. The release is back at the starting point, so the
    /// furthest movement decides, not the final distance.
    /// </summary>
    [Theory]
    [InlineData(15f, true)]
    [InlineData(20f, true)]
    [InlineData(21f, false)]
    public void SpectateTap_IsNoTapOnceThePressMovedTooFar(float moved, bool tap)
    {
        var orbit = new CastleEditorOrbitState();
        orbit.BeginTap(new Vector2(50f, 50f), false);
        orbit.MoveTap(new Vector2(50f + moved, 50f));
        Assert.Equal(tap, orbit.EndTap(new Vector2(50f, 50f)));
    }

    [Fact]
    public void OrbitingSpectateDrag_IsNoTap()
    {
        var orbit = new CastleEditorOrbitState { freeCameraRotationEnabled = true };
        // The drag moves only 4 pixels, well within the tap's tolerance, so the orbit that the 0.2
        // second hold starts is what cancels the tap.
        orbit.BeginTap(new Vector2(100f, 300f), false);
        Drag(orbit, 0.2f, 102f, 104f);
        Assert.False(orbit.EndTap(new Vector2(100f, 300f)));
    }

    [Fact]
    public void OrbitedCamera_KeepsLookingAtThePivot_AndFollowsAnotherRowsPivot()
    {
        Vector3 pivot = new(0f, 0f, -60f), eye = new(0f, 20f, -20f);
        var snapshot = new TransformSnapshot(eye, Quat.LookRotation(pivot - eye, Vector3.UnitY), pivot);

        (Vector3 same, Quaternion sameRotation) = CastleEditorOrbitState.OrbitTarget(snapshot, pivot, 0f, false);
        // With no yaw and the same pivot the pose has to come back unchanged, compared exactly.
        Assert.Equal(eye, same);
        Assert.Equal(snapshot.Rotation, sameRotation);

        (Vector3 turned, Quaternion rotation) = CastleEditorOrbitState.OrbitTarget(snapshot, pivot, 30f, false);
        Vector3 forward = Vector3.Transform(Vector3.UnitZ, rotation);
        // A dot product near 1 means the camera faces the pivot. The equal distance below shows
        // that it moved on a circle around it.
        Assert.True(Vector3.Dot(Vector3.Normalize(pivot - turned), forward) > 0.9999f);
        Assert.Equal(Vector3.Distance(eye, pivot), Vector3.Distance(turned, pivot), 3);

        (Vector3 moved, _) = CastleEditorOrbitState.OrbitTarget(snapshot, pivot + new Vector3(0f, 0f, -5f), 0f, false);
        // A pivot 5 further back takes the camera along by the same offset, from z = -20 to -25,
        // and does not make it turn.
        Assert.Equal(eye + new Vector3(0f, 0f, -5f), moved);
    }

    [Fact]
    public void Centres_AreTheRowMeanAndTheOverviewBox()
    {
        // The row centre averages x to 5/3 and z to 10/3 but takes its height, 2, from the
        // argument. The overview centre is the middle of the bounding box: x from -5 to 5 gives 0,
        // y and z from 0 to 10 give 5. An empty list returns the fallback.
        Vector3[] cells = [new(-5f, 0f, 0f), new(5f, 5f, 0f), new(5f, 10f, 10f)];
        Assert.Equal(new Vector3(5f / 3f, 2f, 10f / 3f), CastleEditorOrbitState.RowCenter(cells, 2f, Vector3.Zero));
        Assert.Equal(new Vector3(0f, 5f, 5f), CastleEditorOrbitState.OverviewCenter(cells, Vector3.Zero));
        Assert.Equal(Vector3.One, CastleEditorOrbitState.OverviewCenter([], Vector3.One));
    }
}
