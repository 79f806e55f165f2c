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
    Vector3 originalPosition, originalScale = Vector3.One;
    [NoClone] Sequence? sequence;

    protected override void OnEnable()
    {
        if (imageTransform is null) return;
        originalPosition = imageTransform.Transform.LocalPosition;
        originalScale = imageTransform.Transform.LocalScale;
        Transform t = imageTransform.Transform;
        t.LocalPosition = originalPosition;
        t.LocalScale = originalScale;
        sequence = Tweens.Sequence();
        sequence.Append(t.TweenLocalMoveY(originalPosition.Y + moveUpDistance, moveDuration));
        sequence.Insert(0.5f * moveDuration, t.TweenScaleY(originalScale.Y * squeezeFactor, scaleDuration));
        sequence.Append(t.TweenScaleY(originalScale.Y, scaleDuration).SetEase(Ease.InOutQuad));
        sequence.Append(t.TweenLocalMoveY(originalPosition.Y, moveDuration).SetEase(Ease.InQuad));
        sequence.SetEase(Ease.InOutQuad).SetLoops(-1, LoopType.Restart);
    }

    protected override void OnDisable()
    {
        if (sequence.IsActive()) sequence!.Kill(true);
        sequence = null;
        if (imageTransform is null) return;
        imageTransform.Transform.LocalPosition = originalPosition;
        imageTransform.Transform.LocalScale = originalScale;
    }
}

/// <summary>A spell's artwork floating up and down and tilting gently, on real time.</summary>
public sealed class SpellArtworkFloat : Behaviour
{
    public float floatHeight = 12f, floatPeriod = 3f, tiltDegrees = 2f, tiltPeriod = 4f;
    [NoClone] RectTransform? artwork;
    Vector2 restingPosition;
    Quaternion restingRotation = Quaternion.Identity;
    [NoClone] Tween? floatTween, tiltTween;

    protected override void Awake()
    {
        artwork = GetComponent<RectTransform>();
        if (artwork is null) return;
        restingPosition = artwork.AnchoredPosition;
        restingRotation = artwork.Transform.LocalRotation;
    }

    protected override void OnEnable()
    {
        if (artwork is not { } rt) return;
        if (floatHeight > 0f)
            floatTween = Tweens.To(() => 0f, phase => rt.AnchoredPosition = restingPosition + new Vector2(0f, MathF.Sin(phase) * floatHeight),
                MathF.Tau, Math.Max(floatPeriod, 0.1f)).SetEase(Ease.Linear).SetLoops(-1, LoopType.Restart).SetUpdate(true);
        if (tiltDegrees > 0f)
            tiltTween = Tweens.To(() => 0f, phase => rt.Transform.LocalRotation = restingRotation * Quat.AngleAxis(MathF.Sin(phase) * tiltDegrees, Vector3.UnitZ),
                MathF.Tau, Math.Max(tiltPeriod, 0.1f)).SetEase(Ease.Linear).SetLoops(-1, LoopType.Restart).SetUpdate(true);
    }

    protected override void OnDisable()
    {
        if (floatTween.IsActive()) floatTween!.Kill();
        if (tiltTween.IsActive()) tiltTween!.Kill();
        floatTween = tiltTween = null;
        if (artwork is null) return;
        artwork.AnchoredPosition = restingPosition;
        artwork.Transform.LocalRotation = restingRotation;
    }
}
