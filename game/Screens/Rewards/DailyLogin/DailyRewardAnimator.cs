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
    [Needs] readonly ServiceRef<IMatchEffects> m_MatchEffects = default;

    public RectTransform? rewardIcon, checkmark;
    public Graphic? claimGlow;
    public ParticleSystem? sparkle;
    public float popDuration = 0.24f, shineInterval = 3.5f, idleLift = 8f, idleScale = 1.08f, idleDuration = 0.8f;

    Vector3 cardScale = Vector3.One, iconScale = Vector3.One, checkScale = Vector3.One;
    Vector2 iconPosition;
    Color glowColor = Color.White;
    bool claimable, captured;
    [NoClone] Tween? pressTween, rewardTween, glowTween, idleTween;
    [NoClone] Routine? idleRoutine;

    public int SparklesPlayed { get; private set; }

    public bool Claimable => claimable;

    void Capture()
    {
        if (captured) return;
        captured = true;
        cardScale = Transform.LocalScale;
        if (rewardIcon is not null) { iconScale = rewardIcon.Transform.LocalScale; iconPosition = rewardIcon.AnchoredPosition; }
        if (checkmark is not null) checkScale = checkmark.Transform.LocalScale;
        if (claimGlow is not null) glowColor = claimGlow.Color;
    }

    protected override void Awake() => Capture();

    public void SetClaimable(bool value)
    {
        Capture();
        claimable = value;
        StopIdle();
        if (!value || !IsActiveAndEnabled) return;
        if (rewardIcon is not null)
        {
            RectTransform icon = rewardIcon;
            idleTween = Tweens.Sequence()
                .Append(icon.TweenAnchorPos(iconPosition + new Vector2(0f, idleLift), idleDuration).SetEase(Ease.InOutSine))
                .Join(icon.Transform.TweenScale(iconScale * idleScale, idleDuration).SetEase(Ease.InOutSine))
                .SetLoops(-1, LoopType.Yoyo).SetUpdate(true);
        }
        if (claimGlow is not null)
            glowTween = claimGlow.TweenAlpha(glowColor.A * 0.55f, 1.1f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetUpdate(true);
        idleRoutine = StartRoutine(Shine());
    }

    IEnumerator Shine()
    {
        while (true)
        {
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
        StopRoutine(idleRoutine);
        idleRoutine = null;
        Kill(ref idleTween);
        Kill(ref glowTween);
        if (rewardIcon is not null)
        {
            rewardIcon.AnchoredPosition = iconPosition;
            rewardIcon.Transform.LocalScale = iconScale;
        }
        if (claimGlow is not null) claimGlow.Color = glowColor;
        if (sparkle is not null)
            foreach (ParticleSystem particles in sparkle.GetComponentsInChildren<ParticleSystem>(true))
            {
                particles.Stop();
                particles.Clear();
            }
    }

    public IEnumerator PlayRewardPop()
    {
        SetClaimable(false);
        m_MatchEffects.Value?.PlayOneShot(AudioManager.SoundType.Reward_PopUp);
        Kill(ref pressTween);
        Transform.LocalScale = cardScale;
        PlaySparkle();
        Kill(ref rewardTween);
        if (rewardIcon is null) yield break;
        rewardTween = Tweens.Sequence()
            .Append(rewardIcon.Transform.TweenScale(iconScale * 1.14f, 0.4f * popDuration).SetEase(Ease.OutQuad))
            .Append(rewardIcon.Transform.TweenScale(iconScale, 0.6f * popDuration).SetEase(Ease.OutBack))
            .SetUpdate(true);
        while (rewardTween.IsActive()) yield return null;
    }

    public IEnumerator PlayCheckmark()
    {
        Kill(ref rewardTween);
        if (checkmark is null) yield break;
        checkmark.Transform.LocalScale = checkScale * 0.5f;
        rewardTween = checkmark.Transform.TweenScale(checkScale, 0.25f).SetEase(Ease.OutBack, 1.4f).SetUpdate(true);
        while (rewardTween.IsActive()) yield return null;
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (claimable && eventData.Button == MouseButton.Left) Press(cardScale * 0.96f, Ease.OutQuad);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (claimable) Press(cardScale, Ease.OutBack);
    }

    public void OnPointerExit(PointerEventData eventData)
    {
        if (claimable) Press(cardScale, Ease.OutQuad);
    }

    void Press(Vector3 to, Ease ease)
    {
        Kill(ref pressTween);
        pressTween = Transform.TweenScale(to, 0.1f).SetEase(ease).SetUpdate(true);
    }

    protected override void OnDisable()
    {
        claimable = false;
        StopIdle();
        Kill(ref pressTween);
        Kill(ref rewardTween);
        Transform.LocalScale = cardScale;
        if (checkmark is not null) checkmark.Transform.LocalScale = checkScale;
    }

    static void Kill(ref Tween? tween)
    {
        if (tween.IsActive()) tween!.Kill();
        tween = null;
    }
}
