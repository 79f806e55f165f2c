using System.Numerics;
using Bastionfray.Engine;
using Bastionfray.Game.Battle.Match.Ports;
using Bastionfray.Game.Battle.Presentation.Audio;

namespace Bastionfray.Game.Screens.Framework.Animation;

/// <summary>An endless rocking shake of an image while it is shown.</summary>
public sealed class CustomUIShakeAnimation : Behaviour
{
    public RectTransform? imageTransform;
    public float shakeDuration = 1f;
    public Vector3 shakePower = new(0f, 0f, 90f);
    public int shakeVibro = 10;
    public float shakeRandomness = 90f;
    public Ease AnimationEase = Ease.Linear;
    Quaternion originalrotation = Quaternion.Identity;
    bool recorded, firstFrame = true;
    [NoClone] Sequence? sequence;

    protected override void OnEnable()
    {
        if (imageTransform is null) return;
        if (recorded) imageTransform.Transform.LocalRotation = originalrotation;
        sequence = Tweens.Sequence()
            .Append(imageTransform.Transform.TweenShakeRotation(shakeDuration, shakePower, shakeVibro, shakeRandomness, true, ShakeRandomness.Harmonic))
            .SetEase(AnimationEase).SetUpdate(true).SetLoops(-1, LoopType.Restart);
    }

    protected override void Update()
    {
        if (!firstFrame) return;
        firstFrame = false;
        if (imageTransform is null || recorded) return;
        originalrotation = imageTransform.Transform.LocalRotation;
        recorded = true;
    }

    protected override void OnDisable()
    {
        if (sequence.IsActive()) sequence!.Kill(true);
        sequence = null;
        if (recorded && imageTransform is not null) imageTransform.Transform.LocalRotation = originalrotation;
    }
}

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

/// <summary>Sound hooks for controls and animation events.</summary>
public sealed class UIAudioEvent : Behaviour
{
    bool m_loopHasStarted;

    static AudioManager? Audio => AudioManager.Instance;

    public void PlaySound(AudioManager.SoundType type) => World.Services.Get<IMatchEffects>()?.PlayOneShot(type);
    public void MuteSoundTrack() => Audio?.SetMusicVolume(0f);
    public void EnableSoundTrack() => Audio?.SetMusicVolume(1f);

    /// <summary>Starts the effect loop once in this component's life.</summary>
    public void PlaySoundLoop(AudioManager.SoundType type)
    {
        if (m_loopHasStarted) return;
        m_loopHasStarted = true;
        World.Services.Get<IMatchEffects>()?.PlaySFXLoop(type);
    }

    public void StopSoundLoop() => World.Services.Get<IMatchEffects>()?.StopSFXLoop();
}
