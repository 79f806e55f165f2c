using System.Numerics;
using Bastionfray.Engine.Tests.Maths;
using Bastionfray.Engine.Cameras;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Timing;

namespace Bastionfray.Engine.Tests.Cameras;

public sealed class VirtualCameraTests : IDisposable
{
    readonly EngineFixture _engine = new();
    readonly CameraBrain _brain;
    readonly Camera _camera;

    public VirtualCameraTests()
    {
        var so = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        _camera = so.AddComponent<Camera>();
        _brain = so.AddComponent<CameraBrain>();
    }

    public void Dispose() => _engine.Dispose();

    static VirtualCamera Vcam(string name, Vector3 position, int priority, float fov = 60f)
    {
        var so = new SceneObject(name);
        so.Transform.Position = position;
        VirtualCamera v = so.AddComponent<VirtualCamera>();
        v.Priority = priority;
        v.Lens = new LensSettings { FieldOfView = fov };
        return v;
    }

    Vector3 CameraPosition => _camera.Transform.Position;

    [Fact]
    public void Higher_priority_takes_over_with_an_ease_in_out_blend_of_the_default_time()
    {
        _brain.DefaultBlend = CameraBlendDefinition.EaseInOut(1f);
        VirtualCamera a = Vcam("A", new Vector3(0, 0, 0), 10, fov: 40f);
        _engine.Frame();
        Assert.Same(a, _brain.ActiveVirtualCamera);
        Approx.Equal(a.Transform.Position, CameraPosition);

        VirtualCamera b = Vcam("B", new Vector3(10, 0, 0), 20, fov: 80f);
        _engine.Frame();
        Assert.Same(b, _brain.ActiveVirtualCamera);
        Assert.True(_brain.IsBlending);
        Approx.Equal(Vector3.Zero, CameraPosition);

        _engine.Frame(15);
        // A quarter of the way in time, an ease in-out has covered 3t² − 2t³ = 0.15625.
        Approx.Equal(new Vector3(1.5625f, 0, 0), CameraPosition, 1e-3f);
        _engine.Frame(15);
        Approx.Equal(new Vector3(5f, 0, 0), CameraPosition, 1e-3f);
        Assert.Equal(60f, _camera.FieldOfView, 2);
        _engine.Frame(30);
        Assert.False(_brain.IsBlending);
        Approx.Equal(new Vector3(10, 0, 0), CameraPosition);
        Assert.Equal(80f, _camera.FieldOfView, 3);
        Assert.True(b.IsLive);
        Assert.False(a.IsLive);
    }

    [Fact]
    public void A_cut_is_instant_and_the_blend_is_read_when_the_camera_changes()
    {
        _brain.DefaultBlend = CameraBlendDefinition.EaseInOut(2f);
        VirtualCamera a = Vcam("A", Vector3.Zero, 10);
        _engine.Frame();
        _brain.DefaultBlend = CameraBlendDefinition.Cut;
        VirtualCamera b = Vcam("B", new Vector3(0, 5, 0), 20);
        _engine.Frame();
        Assert.False(_brain.IsBlending);
        Approx.Equal(new Vector3(0, 5, 0), CameraPosition);

        // Switching back with a blend set after the cut: the new default applies.
        _brain.DefaultBlend = CameraBlendDefinition.EaseInOut(0.5f);
        b.Enabled = false;
        _engine.Frame();
        Assert.Same(a, _brain.ActiveVirtualCamera);
        Assert.Equal(0.5f, _brain.ActiveBlend!.Duration);
    }

    [Fact]
    public void Equal_priorities_go_to_the_one_enabled_last_and_a_temporary_camera_returns_control_when_destroyed()
    {
        _brain.DefaultBlend = CameraBlendDefinition.Cut;
        VirtualCamera a = Vcam("A", Vector3.Zero, 10);
        VirtualCamera b = Vcam("B", Vector3.One, 10);
        _engine.Frame();
        Assert.Same(b, _brain.ActiveVirtualCamera);
        a.Enabled = false;
        a.Enabled = true;
        _engine.Frame();
        Assert.Same(a, _brain.ActiveVirtualCamera);

        VirtualCamera temporary = Vcam("Temporary", new Vector3(3, 3, 3), 100);
        _engine.Frame();
        Assert.Same(temporary, _brain.ActiveVirtualCamera);
        EngineObject.Destroy(temporary.SceneObject);
        _engine.Frame();
        Assert.Same(a, _brain.ActiveVirtualCamera);
        Approx.Equal(Vector3.Zero, CameraPosition);
    }

    [Fact]
    public void Interrupting_a_blend_starts_the_next_from_what_was_shown()
    {
        _brain.DefaultBlend = new CameraBlendDefinition(CameraBlendStyle.Linear, 1f);
        Vcam("A", Vector3.Zero, 10);
        _engine.Frame();
        VirtualCamera b = Vcam("B", new Vector3(6, 0, 0), 20);
        _engine.Frame(31);
        Vector3 shown = CameraPosition;
        Approx.Equal(new Vector3(3f, 0, 0), shown, 1e-3f);
        Vcam("C", new Vector3(3, 8, 0), 30);
        _engine.Frame();
        Approx.Equal(shown, CameraPosition, 1e-4f);
        Assert.Equal("C", _brain.ActiveVirtualCamera!.Name);
        Assert.True(_brain.IsBlending);
        Assert.Same(b, _brain.ActiveBlend!.FromCamera);
    }

    [Fact]
    public void Follow_and_look_at_place_the_camera_and_the_updated_event_sees_the_final_pose()
    {
        var target = new SceneObject("Target");
        target.Transform.Position = new Vector3(4, 1, 2);
        VirtualCamera v = Vcam("Follow", Vector3.Zero, 10);
        v.Follow = target.Transform;
        v.FollowOffset = new Vector3(0, 2, -6);
        v.LookAt = target.Transform;
        var seen = new List<Vector3>();
        CameraBrain.CameraUpdated += brain => seen.Add(brain.Transform.Position);
        _engine.Frame();
        Approx.Equal(new Vector3(4, 3, -4), CameraPosition);
        Approx.Equal(Vector3.Normalize(new Vector3(0, -2, 6)), _camera.Transform.Forward);
        target.Transform.Position = new Vector3(-2, 1, 0);
        _engine.Frame();
        Assert.Equal([new Vector3(4, 3, -4), new Vector3(-2, 3, -6)], seen);
    }

    [Theory]
    [InlineData(true, 5f)]
    [InlineData(false, 0f)]
    public void At_time_scale_zero_only_a_brain_ignoring_time_scale_blends(bool ignoreTimeScale, float expectedX)
    {
        _brain.IgnoreTimeScale = ignoreTimeScale;
        _brain.DefaultBlend = CameraBlendDefinition.EaseInOut(1f);
        Vcam("A", Vector3.Zero, 10);
        _engine.Frame();
        Time.TimeScale = 0f;
        Vcam("B", new Vector3(10, 0, 0), 20);
        _engine.Frame(31);
        Approx.Equal(new Vector3(expectedX, 0, 0), CameraPosition, 1e-3f);
    }

    [Fact]
    public void Damped_following_lags_until_the_previous_state_is_invalidated_or_the_pose_forced()
    {
        var target = new SceneObject("Target");
        VirtualCamera v = Vcam("Follow", Vector3.Zero, 10);
        v.Follow = target.Transform;
        v.FollowDamping = 1f;
        _engine.Frame();
        target.Transform.Position = new Vector3(10, 0, 0);
        _engine.Frame();
        Assert.InRange(CameraPosition.X, 0.1f, 2f);
        v.PreviousStateIsValid = false;
        _engine.Frame();
        Approx.Equal(new Vector3(10, 0, 0), CameraPosition);

        var other = Vcam("Other", new Vector3(0, 7, 0), 0);
        other.Transform.Rotation = Quat.Euler(30, 0, 0);
        v.Follow = null;
        v.CopyPoseFrom(other);
        _engine.Frame();
        Approx.Equal(new Vector3(0, 7, 0), CameraPosition);
        Approx.SameRotation(Quat.Euler(30, 0, 0), _camera.Transform.Rotation);
    }
}
