/*
 * Moves one day card through its idle loop, press, reward pop and checkmark. Capture stores the
 * rest pose once, and the motions aim at or return to those stored values. SetClaimable starts or
 * ends the idle loop, while PlayRewardPop and PlayCheckmark are routines that last as long as
 * their tween. OnDisable ends whatever still runs.
 */
using System.Collections;
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Input;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Particles;
using Bastionfray.Engine.Routines;
using Bastionfray.Engine.Tweens;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Engine.UI.Events;
using Bastionfray.Engine.UI.Graphics;
using Bastionfray.Game.Battle.Match.Ports;
using Bastionfray.Game.Battle.Presentation.Audio;

namespace Bastionfray.Game.Screens.Rewards.DailyLogin;

/// <summary>A day card's motion on real time: the claimable card's icon floats and its glow pulses, a press
/// squeezes the card, a claim pops the icon and draws the checkmark. Every way out restores the rest pose.</summary>
public sealed class DailyRewardAnimator : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerExitHandler
{
    [Needs] readonly ServiceRef<IMatchEffects> _matchEffects = default;

    public RectTransform? rewardIcon, checkmark;
    public Graphic? claimGlow;
    public ParticleSystem? sparkle;
    public float popDuration = 0.24f, shineInterval = 3.5f, idleLift = 8f, idleScale = 1.08f, idleDuration = 0.8f;

    Vector3 _cardScale = Vector3.One, _iconScale = Vector3.One, _checkScale = Vector3.One;
    Vector2 _iconPosition;
    Color _glowColor = Color.White;
    bool _claimable, _captured;
    [NoClone] Tween? _pressTween, _rewardTween, _glowTween, _idleTween;
    [NoClone] Routine? _idleRoutine;

    public int SparklesPlayed { get; private set; }

    public bool Claimable => _claimable;

    /// <summary>
    /// Must run before a tween touches the card, or a pose read in mid-motion would become the rest
    /// pose. SetClaimable calls it too, in case it runs before Awake; the flag makes later calls do
    /// nothing.
    /// </summary>
    void Capture()
    {
        if (_captured) return;
        _captured = true;
        _cardScale = Transform.LocalScale;
        if (rewardIcon is not null) { _iconScale = rewardIcon.Transform.LocalScale; _iconPosition = rewardIcon.AnchoredPosition; }
        if (checkmark is not null) _checkScale = checkmark.Transform.LocalScale;
        if (claimGlow is not null) _glowColor = claimGlow.Color;
    }

    protected override void Awake() => Capture();

    public void SetClaimable(bool value)
    {
        Capture();
        _claimable = value;
        // Each change begins from the rest pose, so setting true twice restarts the loop instead
        // of stacking tweens.
        StopIdle();
        // An inactive card takes the flag but no motion; the loop begins with a call made while it
        // is active.
        if (!value || !IsActiveAndEnabled) return;
        if (rewardIcon is not null)
        {
            RectTransform icon = rewardIcon;
            // One leg lasts idleDuration: at the defaults the icon rises by 8 and grows to 1.08 of
            // its scale in 0.8 s, then the yoyo takes it back, without end.
            _idleTween = Tweens.Sequence()
                .Append(icon.TweenAnchorPos(_iconPosition + new Vector2(0f, idleLift), idleDuration).SetEase(Ease.InOutSine))
                .Join(icon.Transform.TweenScale(_iconScale * idleScale, idleDuration).SetEase(Ease.InOutSine))
                .SetLoops(-1, LoopType.Yoyo).SetUpdate(true);
        }
        // The glow fades to 55 % of its stored alpha, so a rest value of 0.8 swings between 0.8
        // and 0.44.
        if (claimGlow is not null)
            _glowTween = claimGlow.TweenAlpha(_glowColor.A * 0.55f, 1.1f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetUpdate(true);
        _idleRoutine = StartRoutine(Shine());
    }

    IEnumerator Shine()
    {
        while (true)
        {
            // The wait comes first, so at the default interval the first sparkle shows 3.5 s after
            // the loop starts.
            yield return new WaitForSecondsRealtime(shineInterval);
            PlaySparkle();
        }
    }

    public void PlaySparkle()
    {
        SparklesPlayed++;
        if (sparkle is null) return;
        sparkle.SceneObject.SetActive(true);
        foreach (ParticleSystem particles in sparkle.GetComponentsInChildren<ParticleSystem>(true)) particles.Play();
    }

    public void StopIdle()
    {
        StopRoutine(_idleRoutine);
        _idleRoutine = null;
        Kill(ref _idleTween);
        Kill(ref _glowTween);
        if (rewardIcon is not null)
        {
            rewardIcon.AnchoredPosition = _iconPosition;
            rewardIcon.Transform.LocalScale = _iconScale;
        }
        if (claimGlow is not null) claimGlow.Color = _glowColor;
        if (sparkle is not null)
            foreach (ParticleSystem particles in sparkle.GetComponentsInChildren<ParticleSystem>(true))
            {
                particles.Stop();
                particles.Clear();
            }
    }

    public IEnumerator PlayRewardPop()
    {
        // Comes first because StopIdle resets the icon and clears the particles; after PlaySparkle
        // it would wipe out the burst.
        SetClaimable(false);
        _matchEffects.Value?.PlayOneShot(AudioManager.SoundType.Reward_PopUp);
        // With the flag now off, a pointer up no longer releases a squeezed card, so its scale is
        // put back here.
        Kill(ref _pressTween);
        Transform.LocalScale = _cardScale;
        PlaySparkle();
        Kill(ref _rewardTween);
        if (rewardIcon is null) yield break;
        // With popDuration at 0.24 the icon grows to 1.14 in 0.096 s and settles in 0.144 s.
        _rewardTween = Tweens.Sequence()
            .Append(rewardIcon.Transform.TweenScale(_iconScale * 1.14f, 0.4f * popDuration).SetEase(Ease.OutQuad))
            .Append(rewardIcon.Transform.TweenScale(_iconScale, 0.6f * popDuration).SetEase(Ease.OutBack))
            .SetUpdate(true);
        while (_rewardTween.IsActive()) yield return null;
    }

    public IEnumerator PlayCheckmark()
    {
        // The checkmark shares its field with the pop, so a pop still running ends here.
        Kill(ref _rewardTween);
        if (checkmark is null) yield break;
        checkmark.Transform.LocalScale = _checkScale * 0.5f;
        _rewardTween = checkmark.Transform.TweenScale(_checkScale, 0.25f).SetEase(Ease.OutBack, 1.4f).SetUpdate(true);
        while (_rewardTween.IsActive()) yield return null;
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (_claimable && eventData.Button == MouseButton.Left) Press(_cardScale * 0.96f, Ease.OutQuad);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (_claimable) Press(_cardScale, Ease.OutBack);
    }

    public void OnPointerExit(PointerEventData eventData)
    {
        if (_claimable) Press(_cardScale, Ease.OutQuad);
    }

    void Press(Vector3 to, Ease ease)
    {
        Kill(ref _pressTween);
        _pressTween = Transform.TweenScale(to, 0.1f).SetEase(ease).SetUpdate(true);
    }

    protected override void OnDisable()
    {
        _claimable = false;
        StopIdle();
        Kill(ref _pressTween);
        Kill(ref _rewardTween);
        // A killed tween does not finish its motion, so both scales are set back; StopIdle has
        // already done so for the icon.
        Transform.LocalScale = _cardScale;
        if (checkmark is not null) checkmark.Transform.LocalScale = _checkScale;
    }

    static void Kill(ref Tween? tween)
    {
        if (tween.IsActive()) tween!.Kill();
        tween = null;
    }
}
