using System.Collections;
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Routines;
using Bastionfray.Engine.Tweens;
using Bastionfray.Engine.UI.Core;

namespace Bastionfray.Game.Screens.Framework.Animation;

/// <summary>
/// Shakes a rectangle's rotation over and over while enabled, on unscaled time; disabling ends the
/// shake and puts the rectangle back at rest. <see cref="ShakeOnce"/> runs one shake and stops.
/// </summary>
public sealed class CustomUIShakeAnimation : Behaviour
{
    public RectTransform? imageTransform;
    public float shakeDuration = 1f;
    public Vector3 shakePower = new(0f, 0f, 90f);
    public int shakeVibro = 10;
    public float shakeRandomness = 90f;
    public Ease AnimationEase = Ease.Linear;

    [NoClone] Quaternion originalrotation = Quaternion.Identity;
    [NoClone] bool m_RestRecorded;
    [NoClone] Sequence? sequence;

    public bool IsShaking => sequence.IsActive();

    protected override void OnEnable()
    {
        if (imageTransform is null) return;
        // The rest pose is the one the first enable finds; every later shake starts from it.
        if (!m_RestRecorded)
        {
            originalrotation = imageTransform.Transform.LocalRotation;
            m_RestRecorded = true;
        }
        imageTransform.Transform.LocalRotation = originalrotation;
        sequence = Tweens.Sequence();
        sequence.Append(imageTransform.Transform.TweenShakeRotation(shakeDuration, shakePower, shakeVibro, shakeRandomness, true, ShakeRandomness.Harmonic));
        sequence.SetEase(AnimationEase).SetUpdate(true).SetLoops(-1, LoopType.Restart);
    }

    protected override void OnDisable()
    {
        sequence?.Kill(true);
        sequence = null;
        if (imageTransform is not null && m_RestRecorded) imageTransform.Transform.LocalRotation = originalrotation;
    }

    /// <summary>One shake of <see cref="shakeDuration"/>, then back at rest: the refusal of a tap.</summary>
    public void ShakeOnce()
    {
        if (Enabled) Enabled = false;
        Enabled = true;
        StartRoutine(StopAfterOneShake());
    }

    IEnumerator StopAfterOneShake()
    {
        yield return new WaitForSecondsRealtime(shakeDuration);
        Enabled = false;
    }
}
