/*
 * Separates what an animation does from when it plays. An animation object builds and returns a
 * tween sequence for a given target; UIAnimator picks the target, starts the sequence on enable,
 * on disable or on request, and keeps it so that it can be stopped. Several animators may hold the
 * same animation object, so changing its fields affects them all unless the animator made a
 * runtime copy in Awake.
 */
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Storage;
using Bastionfray.Engine.Tweens;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Engine.UI.Graphics;

namespace Bastionfray.Game.Screens.Framework.Animation;

/// <summary>A reusable animation of an interface object, shared by the animators that play it.</summary>
public abstract class UIAnimationBase
{
    public abstract Sequence Animate(UiImage image, float duration, float delay, Action? onCompleteEvent);
    public abstract Sequence Animate(RectTransform rectTransform, float duration, float delay, Action? onCompleteEvent);

    /// <summary>A copy for one animator, so changes at run time leave the shared one alone.</summary>
    public UIAnimationBase Copy() => (UIAnimationBase)MemberwiseClone();
}

/// <summary>Grows to <see cref="scaleFactor"/> and back, or from nothing to it.</summary>
public sealed class UIAnimation_Scale : UIAnimationBase
{
    public float scaleFactor = 1.5f;
    public Ease moveEase = Ease.OutQuad;
    public bool useAnimationCurve;
    public bool scaleFromZero;
    public AnimationCurve? animationCurve;

    public override Sequence Animate(UiImage image, float duration, float delay, Action? onCompleteEvent) =>
        Scale(image.Transform, duration, delay, onCompleteEvent);

    public override Sequence Animate(RectTransform rectTransform, float duration, float delay, Action? onCompleteEvent) =>
        Scale(rectTransform.Transform, duration, delay, onCompleteEvent);

    /// <summary>
    /// Both overloads end here, since only the transform is scaled. Duration covers one direction:
    /// growing from zero takes 0.3 s at a duration of 0.3, while growing and returning takes 0.6 s,
    /// each after the delay.
    /// </summary>
    Sequence Scale(Transform target, float duration, float delay, Action? onCompleteEvent)
    {
        Tween scale;
        if (scaleFromZero)
        {
            // Set at once, before the delay runs, so the target is invisible while it waits.
            target.LocalScale = System.Numerics.Vector3.Zero;
            scale = target.TweenScale(scaleFactor, duration);
        }
        else scale = target.TweenScale(scaleFactor, duration).SetLoops(2, LoopType.Yoyo);
        scale.SetUpdate(true);
        // Without a curve assigned, the flag has no effect and moveEase is used.
        if (useAnimationCurve && animationCurve is not null) scale.SetEase(animationCurve);
        else scale.SetEase(moveEase);
        return Tweens.Sequence().AppendInterval(delay).Append(scale).SetUpdate(true).OnComplete(onCompleteEvent);
    }
}

/// <summary>Plays an animation on its object: on enable, on disable, or when asked, once or over and over.</summary>
public sealed class UIAnimator : Behaviour
{
    public UIAnimationBase? m_animation;
    public UiImage? m_image;
    public RectTransform? m_rectTransform;
    public float duration = 0.3f;
    public float delay;
    public bool playOnEnable;
    public bool playOnDisable;
    public bool isLooping;
    public bool instantiateRuntimeCopy;
    [NoClone] Sequence? _sequence;

    public Sequence? Running => _sequence;

    protected override void Awake()
    {
        m_image ??= GetComponent<UiImage>();
        m_rectTransform ??= GetComponent<RectTransform>();
        // The copy is shallow: plain values become this animator's own, but a referenced curve is
        // still shared.
        if (instantiateRuntimeCopy && m_animation is not null) m_animation = m_animation.Copy();
    }

    public void SetAnimation(UIAnimationBase animation) => m_animation = animation;
    public void SetDuration(float value) => duration = value;
    public float GetDuration() => duration;

    /// <summary>
    /// Replaces a running sequence, and prefers the image over the rectangle when the object has
    /// both.
    /// </summary>
    public void Animate()
    {
        if (m_animation is null)
        {
            Log.Error("No Animation assigned");
            return;
        }
        m_image ??= GetComponent<UiImage>();
        m_rectTransform ??= GetComponent<RectTransform>();
        StopSequence();
        Sequence? sequence = m_image is not null ? m_animation.Animate(m_image, duration, delay, null)
            : m_rectTransform is not null ? m_animation.Animate(m_rectTransform, duration, delay, null) : null;
        if (sequence is null) return;
        sequence.SetId(SceneObject);
        _sequence = sequence;
        // Looping starts Animate afresh each time, so the delay is repeated in every round and
        // changed settings apply from the next one.
        if (isLooping) sequence.OnComplete(Animate);
    }

    void StopSequence()
    {
        Sequence? running = _sequence;
        _sequence = null;
        if (running is null || !running.IsActive()) return;
        // The callback goes first, so that ending a looping sequence cannot call Animate and start
        // it again.
        running.OnComplete(null);
        running.Kill(true);
    }

    protected override void OnEnable()
    {
        if (playOnEnable) Animate();
    }

    protected override void OnDisable()
    {
        // The new sequence is meant to outlast the disabling, so it is not stopped here; OnDestroy
        // ends it.
        if (playOnDisable) Animate();
        else StopSequence();
    }

    protected override void OnDestroy()
    {
        StopSequence();
        // Reaches tweens by the id that Animate gave them, beyond the one held in _sequence.
        Tweens.Kill(SceneObject);
    }
}
