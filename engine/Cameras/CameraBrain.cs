using Bastionfray.Engine.Core;

namespace Bastionfray.Engine.Cameras;

/// <summary>
/// Sits on the object of a <see cref="Camera"/> and drives it from the virtual cameras: each frame,
/// after every LateUpdate, the highest-priority enabled virtual camera goes live; a change of live
/// camera cuts or blends with <see cref="DefaultBlend"/> (read at the moment of the change). Shake
/// from the live camera's <see cref="ImpulseListener"/> is added on top. Then
/// <see cref="CameraUpdated"/> is raised.
/// </summary>
public sealed class CameraBrain : Behaviour
{
    [NoClone] CameraBlend? _blend;
    [NoClone] CameraState _state;
    [NoClone] bool _hasState;

    public CameraBlendDefinition DefaultBlend { get; set; } = CameraBlendDefinition.EaseInOut(2f);

    /// <summary>Blend on unscaled time (blends then run at time scale 0).</summary>
    public bool IgnoreTimeScale { get; set; }

    public VirtualCamera? ActiveVirtualCamera { get; private set; }

    public CameraBlend? ActiveBlend => _blend;
    public bool IsBlending => _blend is not null;

    /// <summary>The state given to the camera in the last update (shake included).</summary>
    public CameraState CurrentState => _hasState ? _state : OwnState();

    public Camera? OutputCamera => GetComponent<Camera>();

    /// <summary>Raised after a brain moved its camera in a frame.</summary>
    public static event Action<CameraBrain>? CameraUpdated
    {
        add => CameraSystem.Current.CameraUpdated += value;
        remove => CameraSystem.Current.CameraUpdated -= value;
    }

    public bool IsLive(VirtualCamera camera) => ReferenceEquals(ActiveVirtualCamera, camera) && camera.IsAlive;

    CameraState OwnState()
    {
        Camera? cam = OutputCamera;
        return new CameraState(Transform.Position, Transform.Rotation, cam is null ? LensSettings.Default : LensSettings.FromCamera(cam));
    }

    internal void UpdateBrain(VirtualCamera? best, float scaledDelta, float unscaledDelta)
    {
        float dt = IgnoreTimeScale ? unscaledDelta : scaledDelta;
        VirtualCamera? previous = ActiveVirtualCamera is { } a && a.IsAlive ? a : null;
        bool started = false;
        if (!ReferenceEquals(best, previous))
        {
            CameraBlendDefinition blend = DefaultBlend;
            if (best is null || previous is null && !_hasState || blend.IsCut) _blend = null;
            else
            {
                _blend = new CameraBlend(CurrentState, previous, best, blend);
                started = true;
            }
            ActiveVirtualCamera = best;
        }
        if (best is null) return;

        CameraState state = best.State;
        if (_blend is { } b)
        {
            if (!ReferenceEquals(b.To, best)) _blend = null;
            else
            {
                if (!started) b.Elapsed += dt;
                if (b.IsComplete) _blend = null;
                else state = CameraState.Lerp(b.From, state, b.Weight);
            }
        }
        if (best.GetComponent<ImpulseListener>() is { } listener && listener.IsActiveAndEnabled)
            state.Position += listener.Displacement;

        _state = state;
        _hasState = true;
        Transform.SetPositionAndRotation(state.Position, state.Rotation);
        if (OutputCamera is { } cam) state.Lens.ApplyTo(cam);
    }

    protected override void OnEnable() => CameraSystem.Current.Brains.Add(this);
    protected override void OnDisable() => CameraSystem.Current.Brains.Remove(this);
}
