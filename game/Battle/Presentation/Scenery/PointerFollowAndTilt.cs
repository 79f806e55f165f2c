using System.Numerics;
using Bastionfray.Engine;
using Bastionfray.Game.Core.Ports.Presentation;

namespace Bastionfray.Game.Battle.Presentation.Scenery;

/// <summary>An on-screen pointer that follows the touch smoothly and tilts forward while the screen
/// is pressed; the end of the forward tilt releases the held touch to the game.</summary>
public sealed class PointerFollowAndTilt : Behaviour
{
    public enum TiltState { Idle = 0, TiltingForward = 1, HeldTilt = 2, TiltingBack = 3 }

    public RectTransform? followTarget;
    public RectTransform? canvas;
    public float smoothTime = 0.1f;
    public RectTransform? rotateTarget;
    public float tiltAngle = 17f;
    public float tiltForwardDuration = 0.4f;
    public float tiltBackDuration = 0.4f;
    public float pauseAfterBack = 0.2f;
    public bool enableScaleOnTilt = true;
    public float scaleAmount = 1.1f;
    public float scaleForwardDuration = 0.35f;
    public float scaleBackDuration = 0.35f;

    [NoClone] Vector2 followVelocity;
    [NoClone] Sequence? tiltSequence;
    [NoClone] TiltState state = TiltState.Idle;

    public TiltState State => state;

    ITouchInput? Input => World.Services.Get<ITouchInput>();

    protected override void Awake() => rotateTarget ??= followTarget;

    protected override void Update()
    {
        if (followTarget is null || canvas is null || Input is not { } input) return;
        IUiCamera? camera = canvas.SceneObject.GetComponentInParent<Canvas>()?.EventCamera;
        if (canvas.ScreenPointToLocalPoint(input.InputScreenPos, camera, out Vector2 local))
        {
            Vector2 p = followTarget.AnchoredPosition;
            float vx = followVelocity.X, vy = followVelocity.Y;
            p.X = Mathx.SmoothDamp(p.X, local.X, ref vx, smoothTime, float.PositiveInfinity, Time.DeltaTime);
            p.Y = Mathx.SmoothDamp(p.Y, local.Y, ref vy, smoothTime, float.PositiveInfinity, Time.DeltaTime);
            followVelocity = new Vector2(vx, vy);
            followTarget.AnchoredPosition = p;
        }
        bool down = Engine.Input.TouchCount > 0 && Engine.Input.GetTouch(0).Phase == TouchPhase.Began;
        if (down && state is TiltState.Idle or TiltState.TiltingBack) TiltForward();
        if (state == TiltState.HeldTilt && !Pressed()) TiltBack();
    }

    static bool Pressed() => Engine.Input.TouchCount > 0 && Engine.Input.GetTouch(0).Phase is TouchPhase.Moved or TouchPhase.Stationary;

    void StopTilt()
    {
        if (tiltSequence.IsActive()) tiltSequence!.Kill();
        tiltSequence = null;
    }

    public void TiltForward()
    {
        if (rotateTarget is null) return;
        StopTilt();
        state = TiltState.TiltingForward;
        Transform t = rotateTarget.Transform;
        tiltSequence = Tweens.Sequence().Append(t.TweenLocalRotate(new Vector3(0f, 0f, tiltAngle), tiltForwardDuration).SetEase(Ease.InOutSine));
        if (enableScaleOnTilt) tiltSequence.Join(t.TweenScale(scaleAmount, scaleForwardDuration).SetEase(Ease.OutSine));
        tiltSequence.OnComplete(() =>
        {
            Input?.TriggerInputFromAnimation();
            if (!Pressed()) TiltBack();
            else state = TiltState.HeldTilt;
        });
    }

    public void TiltBack()
    {
        if (rotateTarget is null) return;
        StopTilt();
        state = TiltState.TiltingBack;
        Transform t = rotateTarget.Transform;
        tiltSequence = Tweens.Sequence().Append(t.TweenLocalRotate(Vector3.Zero, tiltBackDuration).SetEase(Ease.InOutSine));
        if (enableScaleOnTilt) tiltSequence.Join(t.TweenScale(1f, scaleBackDuration).SetEase(Ease.OutSine));
        tiltSequence.AppendInterval(pauseAfterBack).OnComplete(() => state = TiltState.Idle);
    }
}
