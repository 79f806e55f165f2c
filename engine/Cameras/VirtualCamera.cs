using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;

namespace Bastionfray.Engine.Cameras;

/// <summary>Whether a follow offset is in world axes or the followed object's own axes.</summary>
public enum FollowBinding { World, Target }

/// <summary>
/// A candidate view for the <see cref="CameraBrain"/>: the enabled one with the highest
/// <see cref="Priority"/> goes live (on a tie, the one enabled or re-prioritised last). Its pose
/// is its own transform, or it stands at <see cref="Follow"/> plus <see cref="FollowOffset"/> and
/// turns to <see cref="LookAt"/>; the computed pose is written back to the transform.
/// </summary>
public sealed class VirtualCamera : Behaviour
{
    int _priority = 10;
    [NoClone] internal int m_Stamp;
    [NoClone] CameraState _state;
    [NoClone] bool _hasState;

    public int Priority
    {
        get => _priority;
        set
        {
            if (_priority == value) return;
            _priority = value;
            if (IsActiveAndEnabled) CameraSystem.Current.Stamp(this);
        }
    }

    public Transform? Follow { get; set; }
    public Transform? LookAt { get; set; }
    public Vector3 FollowOffset { get; set; }
    public FollowBinding Binding { get; set; } = FollowBinding.World;
    public Vector3 LookAtOffset { get; set; }

    /// <summary>Seconds the position takes to settle on the follow point; 0 follows rigidly.</summary>
    public float FollowDamping { get; set; }

    public LensSettings Lens { get; set; } = LensSettings.Default;

    /// <summary>False makes the next update start fresh (no damping from the previous pose).</summary>
    public bool PreviousStateIsValid { get; set; }

    /// <summary>The pose and lens computed this frame (before shake).</summary>
    public CameraState State
    {
        get
        {
            if (!_hasState) return new CameraState(Transform.Position, Transform.Rotation, Lens);
            return _state;
        }
    }

    /// <summary>True while some brain shows this camera or blends into it.</summary>
    public bool IsLive => CameraSystem.Current.IsLive(this);

    /// <summary>Puts the camera at a pose now; following resumes from there without damping.</summary>
    public void ForceCameraPosition(Vector3 position, Quaternion rotation)
    {
        Transform.SetPositionAndRotation(position, rotation);
        _state = new CameraState(position, rotation, Lens);
        _hasState = true;
        PreviousStateIsValid = false;
    }

    /// <summary>Takes another camera's pose and lens (its current state).</summary>
    public void CopyPoseFrom(VirtualCamera other)
    {
        ArgumentNullException.ThrowIfNull(other);
        CameraState s = other.State;
        Lens = s.Lens;
        ForceCameraPosition(s.Position, s.Rotation);
    }

    internal void UpdateState(float deltaTime)
    {
        Vector3 pos = Transform.Position;
        Quaternion rot = Transform.Rotation;
        bool moved = false;
        if (Follow is { } f && f.IsAlive)
        {
            Vector3 offset = Binding == FollowBinding.Target ? Vector3.Transform(FollowOffset, f.Rotation) : FollowOffset;
            Vector3 goal = f.Position + offset;
            if (FollowDamping > 0f && PreviousStateIsValid && _hasState && deltaTime > 0f)
                pos = Vector3.Lerp(_state.Position, goal, 1f - MathF.Exp(-deltaTime * 4.6f / FollowDamping));
            else pos = goal;
            moved = true;
        }
        if (LookAt is { } l && l.IsAlive)
        {
            Vector3 dir = l.Position + LookAtOffset - pos;
            if (dir.LengthSquared() > 1e-8f) rot = Quat.LookRotation(dir, Vector3.UnitY);
            moved = true;
        }
        if (moved) Transform.SetPositionAndRotation(pos, rot);
        if (Lens.Dutch != 0f) rot *= Quat.AngleAxis(Lens.Dutch, Vector3.UnitZ);
        _state = new CameraState(pos, rot, Lens);
        _hasState = true;
        PreviousStateIsValid = true;
    }

    protected override void OnEnable() => CameraSystem.Current.Register(this);

    protected override void OnDisable()
    {
        CameraSystem.Current.Unregister(this);
        PreviousStateIsValid = false;
    }
}
