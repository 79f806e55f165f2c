using System.Numerics;
using Bastionfray.Engine.Tests.Maths;
using Bastionfray.Engine.Cameras;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Timing;

namespace Bastionfray.Engine.Tests.Cameras;

public sealed class VirtualCameraTests : IDisposable
{
    readonly EngineFixture m_Engine = new();
    readonly CameraBrain m_Brain;
    readonly Camera m_Camera;

    public VirtualCameraTests()
    {
        var so = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        m_Camera = so.AddComponent<Camera>();
        m_Brain = so.AddComponent<CameraBrain>();
    }

    public void Dispose() => m_Engine.Dispose();

    static VirtualCamera Vcam(string name, Vector3 position, int priority, float fov = 60f)
    {
        var so = new SceneObject(name);
        so.Transform.Position = position;
        VirtualCamera v = so.AddComponent<VirtualCamera>();
        v.Priority = priority;
        v.Lens = new LensSettings { FieldOfView = fov };
        return v;
    }

    Vector3 CameraPosition => m_Camera.Transform.Position;

    [Fact]
    public void Higher_priority_takes_over_with_an_ease_in_out_blend_of_the_default_time()
    {
        m_Brain.DefaultBlend = CameraBlendDefinition.EaseInOut(1f);
        VirtualCamera a = Vcam("A", new Vector3(0, 0, 0), 10, fov: 40f);
        m_Engine.Frame();
        Assert.Same(a, m_Brain.ActiveVirtualCamera);
        Approx.Equal(a.Transform.Position, CameraPosition);

        VirtualCamera b = Vcam("B", new Vector3(10, 0, 0), 20, fov: 80f);
        m_Engine.Frame();
        Assert.Same(b, m_Brain.ActiveVirtualCamera);
        Assert.True(m_Brain.IsBlending);
        Approx.Equal(Vector3.Zero, CameraPosition);

        m_Engine.Frame(15);
        // A quarter of the way in time, an ease in-out has covered 3t² − 2t³ = 0.15625.
        Approx.Equal(new Vector3(1.5625f, 0, 0), CameraPosition, 1e-3f);
        m_Engine.Frame(15);
        Approx.Equal(new Vector3(5f, 0, 0), CameraPosition, 1e-3f);
        Assert.Equal(60f, m_Camera.FieldOfView, 2);
        m_Engine.Frame(30);
        Assert.False(m_Brain.IsBlending);
        Approx.Equal(new Vector3(10, 0, 0), CameraPosition);
        Assert.Equal(80f, m_Camera.FieldOfView, 3);
        Assert.True(b.IsLive);
        Assert.False(a.IsLive);
    }

    [Fact]
    public void A_cut_is_instant_and_the_blend_is_read_when_the_camera_changes()
    {
        m_Brain.DefaultBlend = CameraBlendDefinition.EaseInOut(2f);
        VirtualCamera a = Vcam("A", Vector3.Zero, 10);
        m_Engine.Frame();
        m_Brain.DefaultBlend = CameraBlendDefinition.Cut;
        VirtualCamera b = Vcam("B", new Vector3(0, 5, 0), 20);
        m_Engine.Frame();
        Assert.False(m_Brain.IsBlending);
        Approx.Equal(new Vector3(0, 5, 0), CameraPosition);

        // Switching back with a blend set after the cut: the new default applies.
        m_Brain.DefaultBlend = CameraBlendDefinition.EaseInOut(0.5f);
        b.Enabled = false;
        m_Engine.Frame();
        Assert.Same(a, m_Brain.ActiveVirtualCamera);
        Assert.Equal(0.5f, m_Brain.ActiveBlend!.Duration);
    }

    [Fact]
    public void Equal_priorities_go_to_the_one_enabled_last_and_a_temporary_camera_returns_control_when_destroyed()
    {
        m_Brain.DefaultBlend = CameraBlendDefinition.Cut;
        VirtualCamera a = Vcam("A", Vector3.Zero, 10);
        VirtualCamera b = Vcam("B", Vector3.One, 10);
        m_Engine.Frame();
        Assert.Same(b, m_Brain.ActiveVirtualCamera);
        a.Enabled = false;
        a.Enabled = true;
        m_Engine.Frame();
        Assert.Same(a, m_Brain.ActiveVirtualCamera);

        VirtualCamera temporary = Vcam("Temporary", new Vector3(3, 3, 3), 100);
        m_Engine.Frame();
        Assert.Same(temporary, m_Brain.ActiveVirtualCamera);
        EngineObject.Destroy(temporary.SceneObject);
        m_Engine.Frame();
        Assert.Same(a, m_Brain.ActiveVirtualCamera);
        Approx.Equal(Vector3.Zero, CameraPosition);
    }

    [Fact]
    public void Interrupting_a_blend_starts_the_next_from_what_was_shown()
    {
        m_Brain.DefaultBlend = new CameraBlendDefinition(CameraBlendStyle.Linear, 1f);
        Vcam("A", Vector3.Zero, 10);
        m_Engine.Frame();
        VirtualCamera b = Vcam("B", new Vector3(6, 0, 0), 20);
        m_Engine.Frame(31);
        Vector3 shown = CameraPosition;
        Approx.Equal(new Vector3(3f, 0, 0), shown, 1e-3f);
        Vcam("C", new Vector3(3, 8, 0), 30);
        m_Engine.Frame();
        Approx.Equal(shown, CameraPosition, 1e-4f);
        Assert.Equal("C", m_Brain.ActiveVirtualCamera!.Name);
        Assert.True(m_Brain.IsBlending);
        Assert.Same(b, m_Brain.ActiveBlend!.FromCamera);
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
        m_Engine.Frame();
        Approx.Equal(new Vector3(4, 3, -4), CameraPosition);
        Approx.Equal(Vector3.Normalize(new Vector3(0, -2, 6)), m_Camera.Transform.Forward);
        target.Transform.Position = new Vector3(-2, 1, 0);
        m_Engine.Frame();
        Assert.Equal([new Vector3(4, 3, -4), new Vector3(-2, 3, -6)], seen);
    }

    [Theory]
    [InlineData(true, 5f)]
    [InlineData(false, 0f)]
    public void At_time_scale_zero_only_a_brain_ignoring_time_scale_blends(bool ignoreTimeScale, float expectedX)
    {
        m_Brain.IgnoreTimeScale = ignoreTimeScale;
        m_Brain.DefaultBlend = CameraBlendDefinition.EaseInOut(1f);
        Vcam("A", Vector3.Zero, 10);
        m_Engine.Frame();
        Time.TimeScale = 0f;
        Vcam("B", new Vector3(10, 0, 0), 20);
        m_Engine.Frame(31);
        Approx.Equal(new Vector3(expectedX, 0, 0), CameraPosition, 1e-3f);
    }

    [Fact]
    public void Damped_following_lags_until_the_previous_state_is_invalidated_or_the_pose_forced()
    {
        var target = new SceneObject("Target");
        VirtualCamera v = Vcam("Follow", Vector3.Zero, 10);
        v.Follow = target.Transform;
        v.FollowDamping = 1f;
        m_Engine.Frame();
        target.Transform.Position = new Vector3(10, 0, 0);
        m_Engine.Frame();
        Assert.InRange(CameraPosition.X, 0.1f, 2f);
        v.PreviousStateIsValid = false;
        m_Engine.Frame();
        Approx.Equal(new Vector3(10, 0, 0), CameraPosition);

        var other = Vcam("Other", new Vector3(0, 7, 0), 0);
        other.Transform.Rotation = Quat.Euler(30, 0, 0);
        v.Follow = null;
        v.CopyPoseFrom(other);
        m_Engine.Frame();
        Approx.Equal(new Vector3(0, 7, 0), CameraPosition);
        Approx.SameRotation(Quat.Euler(30, 0, 0), m_Camera.Transform.Rotation);
    }
}
