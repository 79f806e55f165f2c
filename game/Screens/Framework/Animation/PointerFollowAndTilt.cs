/*
 * Moves a graphic after the input position each frame and runs a small state machine for its tilt.
 * A new touch starts TiltForward; when that ends, the input handler is told and the state becomes
 * HeldTilt, or TiltingBack if the finger is already up. Update leaves HeldTilt once the touch is
 * no longer held, and the end of the backward tilt returns to Idle. Both tilts share
 * _tiltSequence, so StopTilt must run before a new one is stored.
 */
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Input;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Timing;
using Bastionfray.Engine.Tweens;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Game.Battle.Match.Setup;

namespace Bastionfray.Game.Screens.Framework.Animation;

/// <summary>
/// A pointer graphic that glides after the finger and tips forward while the screen is pressed.
/// The end of the forward tip releases a press the input handler holds back in its gated mode.
/// </summary>
public sealed class PointerFollowAndTilt : Behaviour
{
    [Needs] readonly ServiceRef<InputHandler> _inputHandler = default;

    public enum TiltState
    {
        Idle = 0,
        TiltingForward = 1,
        HeldTilt = 2,
        TiltingBack = 3,
    }

    public RectTransform? followTarget;
    public Canvas? canvas;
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
    /// <summary>
    /// SmoothDamp's velocity, carried from frame to frame; resetting it each time would break the
    /// glide.
    /// </summary>
    [NoClone] Vector2 _followVelocity;
    [NoClone] Sequence? _tiltSequence;
    [NoClone] TiltState _state = TiltState.Idle;

    public TiltState State => _state;

    protected override void Awake() => rotateTarget ??= followTarget;

    protected override void Update()
    {
        InputHandler? input = _inputHandler.Value;
        if (followTarget is null || canvas is null || input is null) return;

        RectTransform area = canvas.RectTransform;
        Vector3 screen = input.InputScreenPos;
        // When the screen point cannot be mapped onto the canvas, the graphic stays put but the
        // tilt logic below still runs.
        if (area.ScreenPointToLocalPoint(new Vector2(screen.X, screen.Y), area.EventCamera, out Vector2 local))
        {
            Vector3 velocity = new(_followVelocity, 0f);
            Vector3 next = Mathx.SmoothDamp(new Vector3(followTarget.AnchoredPosition, 0f), new Vector3(local, 0f),
                ref velocity, smoothTime, float.PositiveInfinity, Time.DeltaTime);
            _followVelocity = new Vector2(velocity.X, velocity.Y);
            followTarget.AnchoredPosition = new Vector2(next.X, next.Y);
        }

        bool down = Input.TouchCount > 0 && Input.GetTouch(0).Phase == TouchPhase.Began;
        // A touch during the backward tilt, its closing pause included, starts a new forward tilt;
        // one during TiltingForward or HeldTilt is ignored.
        if (down && _state is TiltState.Idle or TiltState.TiltingBack) TiltForward();
        if (_state == TiltState.HeldTilt && !IsPressed) TiltBack();
    }

    /// <summary>
    /// Began does not count as held: it only starts a tilt, while this decides whether a finished
    /// tilt stays.
    /// </summary>
    static bool IsPressed => Input.TouchCount > 0 && Input.GetTouch(0).Phase is TouchPhase.Moved or TouchPhase.Stationary;

    void TiltForward()
    {
        if (rotateTarget is null) return;
        StopTilt();
        _state = TiltState.TiltingForward;
        Sequence sequence = Tweens.Sequence();
        sequence.Append(rotateTarget.Transform.TweenLocalRotate(new Vector3(0f, 0f, tiltAngle), tiltForwardDuration).SetEase(Ease.InOutSine));
        if (enableScaleOnTilt) sequence.Join(rotateTarget.Transform.TweenScale(scaleAmount, scaleForwardDuration).SetEase(Ease.OutSine));
        sequence.OnComplete(() =>
        {
            _tiltSequence = null;
            // Runs before the finger is checked, so a tap shorter than tiltForwardDuration still
            // triggers the input once the tilt ends.
            _inputHandler.Value?.TriggerInputFromAnimation();
            if (!IsPressed) TiltBack();
            else _state = TiltState.HeldTilt;
        });
        _tiltSequence = sequence;
    }

    void TiltBack()
    {
        if (rotateTarget is null) return;
        StopTilt();
        _state = TiltState.TiltingBack;
        Sequence sequence = Tweens.Sequence();
        sequence.Append(rotateTarget.Transform.TweenLocalRotate(Vector3.Zero, tiltBackDuration).SetEase(Ease.InOutSine));
        if (enableScaleOnTilt) sequence.Join(rotateTarget.Transform.TweenScale(1f, scaleBackDuration).SetEase(Ease.OutSine));
        // The pause belongs to the sequence, so with the defaults Idle returns 0.6 s after the
        // tilt back begins: 0.4 s of turning, then 0.2 s of waiting.
        sequence.AppendInterval(pauseAfterBack);
        sequence.OnComplete(() =>
        {
            _tiltSequence = null;
            _state = TiltState.Idle;
        });
        _tiltSequence = sequence;
    }

    void StopTilt()
    {
        if (_tiltSequence.IsActive()) _tiltSequence!.Kill();
        _tiltSequence = null;
    }

    protected override void OnDestroy() => StopTilt();
}
