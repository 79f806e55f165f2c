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

    [NoClone] Quaternion _originalrotation = Quaternion.Identity;
    [NoClone] bool _restRecorded;
    [NoClone] Sequence? _sequence;

    public bool IsShaking => _sequence.IsActive();

    protected override void OnEnable()
    {
        if (imageTransform is null) return;
        // The rest pose is the one the first enable finds; every later shake starts from it.
        if (!_restRecorded)
        {
            _originalrotation = imageTransform.Transform.LocalRotation;
            _restRecorded = true;
        }
        imageTransform.Transform.LocalRotation = _originalrotation;
        _sequence = Tweens.Sequence();
        _sequence.Append(imageTransform.Transform.TweenShakeRotation(shakeDuration, shakePower, shakeVibro, shakeRandomness, true, ShakeRandomness.Harmonic));
        _sequence.SetEase(AnimationEase).SetUpdate(true).SetLoops(-1, LoopType.Restart);
    }

    protected override void OnDisable()
    {
        _sequence?.Kill(true);
        _sequence = null;
        if (imageTransform is not null && _restRecorded) imageTransform.Transform.LocalRotation = _originalrotation;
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
