/*
 * Runs two endless motion loops, each tied to its component being enabled. Both components start
 * their tweens in OnEnable, and in OnDisable kill them and put the resting pose back.
 * CustomUpgradeArrowAnimation reads that pose afresh at each enable, SpellArtworkFloat once in
 * Awake.
 */
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Tweens;
using Bastionfray.Engine.UI.Core;

namespace Bastionfray.Game.Screens.Framework.Animation;

/// <summary>The upgrade arrow's hop: up, a squeeze, back to shape and down again, endlessly.</summary>
public sealed class CustomUpgradeArrowAnimation : Behaviour
{
    public RectTransform? imageTransform;
    public float moveUpDistance = 0.5f, moveDuration = 0.5f, scaleDuration = 0.3f, squeezeFactor = 0.5f;
    Vector3 _originalPosition, _originalScale = Vector3.One;
    [NoClone] Sequence? _sequence;

    protected override void OnEnable()
    {
        if (imageTransform is null) return;
        // Read at each enable, so an arrow moved while disabled hops from its new place. This
        // relies on OnDisable restoring the pose; otherwise a half-finished hop would become the
        // next resting pose.
        _originalPosition = imageTransform.Transform.LocalPosition;
        _originalScale = imageTransform.Transform.LocalScale;
        Transform t = imageTransform.Transform;
        t.LocalPosition = _originalPosition;
        t.LocalScale = _originalScale;
        _sequence = Tweens.Sequence();
        _sequence.Append(t.TweenLocalMoveY(_originalPosition.Y + moveUpDistance, moveDuration));
        // Starts halfway through the rise: with the defaults the squeeze runs from 0.25 s to 0.55
        // s, ending 0.05 s after the 0.5 s rise does.
        _sequence.Insert(0.5f * moveDuration, t.TweenScaleY(_originalScale.Y * squeezeFactor, scaleDuration));
        _sequence.Append(t.TweenScaleY(_originalScale.Y, scaleDuration).SetEase(Ease.InOutQuad));
        _sequence.Append(t.TweenLocalMoveY(_originalPosition.Y, moveDuration).SetEase(Ease.InQuad));
        _sequence.SetEase(Ease.InOutQuad).SetLoops(-1, LoopType.Restart);
    }

    protected override void OnDisable()
    {
        // The kill comes before the pose is restored, so whatever position and scale the sequence
        // leaves behind are overwritten below.
        if (_sequence.IsActive()) _sequence!.Kill(true);
        _sequence = null;
        if (imageTransform is null) return;
        imageTransform.Transform.LocalPosition = _originalPosition;
        imageTransform.Transform.LocalScale = _originalScale;
    }
}

/// <summary>A spell's artwork floating up and down and tilting gently, on real time.</summary>
public sealed class SpellArtworkFloat : Behaviour
{
    public float floatHeight = 12f, floatPeriod = 3f, tiltDegrees = 2f, tiltPeriod = 4f;
    [NoClone] RectTransform? _artwork;
    Vector2 _restingPosition;
    Quaternion _restingRotation = Quaternion.Identity;
    [NoClone] Tween? _floatTween, _tiltTween;

    protected override void Awake()
    {
        _artwork = GetComponent<RectTransform>();
        if (_artwork is null) return;
        // Each tween step writes this rest plus an offset, so a position or rotation set elsewhere
        // while the loop runs is overwritten.
        _restingPosition = _artwork.AnchoredPosition;
        _restingRotation = _artwork.Transform.LocalRotation;
    }

    protected override void OnEnable()
    {
        if (_artwork is not { } rt) return;
        // The phase runs linearly from 0 to a full turn, and the sine is 0 at both ends, so the
        // restart shows no jump. With height 12 and period 3 the artwork is 12 up at 0.75 s and 12
        // down at 2.25 s. A height of zero or less starts no tween, and the period is held to at
        // least 0.1 s.
        if (floatHeight > 0f)
            _floatTween = Tweens.To(() => 0f, phase => rt.AnchoredPosition = _restingPosition + new Vector2(0f, MathF.Sin(phase) * floatHeight),
                MathF.Tau, Math.Max(floatPeriod, 0.1f)).SetEase(Ease.Linear).SetLoops(-1, LoopType.Restart).SetUpdate(true);
        // The tilt is multiplied onto the resting rotation, so artwork placed at an angle sways
        // around that angle. Its separate period, 4 s against 3 s by default, keeps the two
        // motions from repeating in step.
        if (tiltDegrees > 0f)
            _tiltTween = Tweens.To(() => 0f, phase => rt.Transform.LocalRotation = _restingRotation * Quat.AngleAxis(MathF.Sin(phase) * tiltDegrees, Vector3.UnitZ),
                MathF.Tau, Math.Max(tiltPeriod, 0.1f)).SetEase(Ease.Linear).SetLoops(-1, LoopType.Restart).SetUpdate(true);
    }

    protected override void OnDisable()
    {
        if (_floatTween.IsActive()) _floatTween!.Kill();
        if (_tiltTween.IsActive()) _tiltTween!.Kill();
        _floatTween = _tiltTween = null;
        if (_artwork is null) return;
        _artwork.AnchoredPosition = _restingPosition;
        _artwork.Transform.LocalRotation = _restingRotation;
    }
}
