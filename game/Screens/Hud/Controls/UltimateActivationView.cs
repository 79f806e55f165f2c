/*
 * Plays the activation art as one sequence in three phases, enter, hold and exit, with the
 * corners, the hero and the vignette inserted at absolute times. Play stops what is running, sets
 * the start pose, builds the sequence and then schedules the support effects, which run on their
 * own two timers. When the sequence completes, the art is hidden, the border is shown if the
 * context asks for it, and the caller's callback runs. CacheOriginals has to run before any reset,
 * because the resets write the cached pose and colours back. The border has its own tween and
 * outlives the activation.
 */
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Rendering;
using Bastionfray.Engine.Tweens;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Engine.UI.Graphics;
using Bastionfray.Game.Battle.Combat.Units;
using Bastionfray.Game.Battle.Match.Ports;
using Bastionfray.Game.Battle.Presentation.Audio;
using Color = Bastionfray.Engine.Maths.Color;

namespace Bastionfray.Game.Screens.Hud.Controls;

/// <summary>How one activation is presented: the portrait or spell icon, the accent of the corners,
/// the border kept afterwards, and the support effects of its kind.</summary>
public readonly record struct UltimateActivationPresentationContext(
    Sprite? HeroSprite, Color AccentColor, bool ShowActiveBorderAfterAnimation, bool ShowSupportEffects, UltimateType UltimateType, bool IsSpell);

/// <summary>An effect object that belongs to one kind of ultimate.</summary>
public struct SupportEffectRoots
{
    public RectTransform? root;
    public UltimateType type;
}

/// <summary>
/// The full-screen art of an activated ultimate or spell: two accent corners fly in, the portrait
/// sweeps across, the support effects of its kind switch on for as long as a presentation lasts, and
/// after a damage ultimate a border stays around the screen. Runs on real time.
/// </summary>
public sealed class UltimateActivationView : Behaviour
{
    [Needs] readonly ServiceRef<IMatchEffects> _matchEffects = default;

    public const float ActiveBorderFadeDuration = 0.16f;
    public const float ActiveBorderScaleDuration = 0.22f;

    public RectTransform? cornerRoot, vignetteRoot, activeBorderRoot;
    public CanvasGroup? activeBorderCanvasGroup;
    public SupportEffectRoots[] supportEffectRoots = [];
    /// <summary>
    /// Seconds from scheduling to the start of the support effects; zero or less starts them at
    /// once.
    /// </summary>
    public float uiParticleStartTime;
    public RectTransform? topCornerGroup, bottomCornerGroup;
    public UiImage? topCornerImage, bottomCornerImage;
    public RectTransform? heroGroup;
    public CanvasGroup? heroCanvasGroup;
    public UiImage? heroPortraitImage, spellIconImage;
    /// <summary>
    /// With these defaults the phases run from 0 to 0.32 s, 0.32 to 1.86 s and 1.86 to 2.24 s.
    /// </summary>
    public float enterDuration = 0.32f;
    public float holdDuration = 1.54f;
    public float exitDuration = 0.38f;
    /// <summary>
    /// Horizontal stops of the hero, one per phase: a fast entry over 860 units, a slow drift of
    /// 160 during the hold and a fast exit over 1180.
    /// </summary>
    public float heroStartX = -1070f, heroEnterEndX = -210f, heroHoldEndX = -50f, heroExitEndX = 1130f;
    public Vector2 topCornerStartPosition = new(-480f, 1010f), topCornerEndPosition = new(150f, 140f);
    public Vector2 bottomCornerStartPosition = new(285f, -270f), bottomCornerEndPosition = new(0f, 135f);
    /// <summary>
    /// At zero the vignette starts at full alpha instead of fading in; with a zero fade-out it
    /// stays until the sequence completes.
    /// </summary>
    public float vignetteFadeInDuration;
    public float vignetteFadeOutStartTime = 1f;
    public float vignetteFadeOutDuration;

    [NoClone] Vector2 _heroOriginalPosition;
    [NoClone] Vector3 _heroOriginalScale = Vector3.One, _activeBorderOriginalScale = Vector3.One;
    [NoClone] Color _topCornerOriginalColor = Color.White, _bottomCornerOriginalColor = Color.White;
    [NoClone] bool _hasCachedOriginals;
    [NoClone] CanvasGroup? _vignetteCanvasGroup;
    /// <summary>
    /// A handle is null while nothing of its kind runs; each completion callback clears its own,
    /// and IsPlaying relies on that.
    /// </summary>
    [NoClone] Tween? _activationSequence, _supportEffectStartTween, _supportEffectEndTween, _activeBorderTween;

    public bool IsPlaying => _activationSequence is not null;

    /// <summary>How long the support effects stay on: one presentation.</summary>
    public float SupportEffectDuration => enterDuration + holdDuration + exitDuration;

    protected override void Awake() => Initialize();

    protected override void OnDisable()
    {
        KillTweens();
        // KillTweens has removed the timer that would have switched the effects off, so that is
        // done here.
        SetSupportEffects(null);
    }

    public void Initialize()
    {
        // The originals must be read first, because ResetView writes them back.
        CacheOriginals();
        ResetView(false);
    }

    void CacheOriginals()
    {
        // Stands before the guard so that a vignette assigned after the first call still gets its
        // group.
        if (vignetteRoot is not null) _vignetteCanvasGroup ??= vignetteRoot.SceneObject.GetComponent<CanvasGroup>() ?? vignetteRoot.SceneObject.AddComponent<CanvasGroup>();
        // Read once, since later calls can come in the middle of an animation: a border read at
        // 0.96 of its scale would next start at 0.96 times 0.96, about 0.92.
        if (_hasCachedOriginals) return;
        _hasCachedOriginals = true;
        if (heroGroup is not null)
        {
            _heroOriginalPosition = heroGroup.AnchoredPosition;
            _heroOriginalScale = heroGroup.Transform.LocalScale;
        }
        if (activeBorderRoot is not null) _activeBorderOriginalScale = activeBorderRoot.Transform.LocalScale;
        if (topCornerImage is not null) _topCornerOriginalColor = topCornerImage.Color;
        if (bottomCornerImage is not null) _bottomCornerOriginalColor = bottomCornerImage.Color;
    }

    public void KillTweens()
    {
        _activationSequence?.Kill();
        _activationSequence = null;
        _supportEffectStartTween?.Kill();
        _supportEffectStartTween = null;
        _supportEffectEndTween?.Kill();
        _supportEffectEndTween = null;
        _activeBorderTween?.Kill();
        _activeBorderTween = null;
    }

    void SetSupportEffects(UltimateType? type)
    {
        // An end timer left from an earlier effect would otherwise switch off the effects enabled
        // now.
        _supportEffectEndTween?.Kill();
        _supportEffectEndTween = null;
        // Null matches no entry, so every root goes off; a type switches its own roots on and the
        // others off.
        foreach (SupportEffectRoots entry in supportEffectRoots)
            entry.root?.SceneObject.SetActive(type is { } t && entry.type == t);
    }

    void ResetVisualState()
    {
        SetSupportEffects(null);
        if (topCornerGroup is not null) topCornerGroup.AnchoredPosition = topCornerEndPosition;
        if (bottomCornerGroup is not null) bottomCornerGroup.AnchoredPosition = bottomCornerEndPosition;
        if (heroGroup is not null)
        {
            heroGroup.AnchoredPosition = new Vector2(heroStartX, _heroOriginalPosition.Y);
            heroGroup.Transform.LocalScale = _heroOriginalScale;
        }
        if (topCornerImage is not null) topCornerImage.Color = _topCornerOriginalColor;
        if (bottomCornerImage is not null) bottomCornerImage.Color = _bottomCornerOriginalColor;
        if (heroCanvasGroup is not null) heroCanvasGroup.Alpha = 0f;
        if (_vignetteCanvasGroup is not null) _vignetteCanvasGroup.Alpha = 0f;
    }

    /// <summary>Stops a running activation and puts the view back as it was before it.</summary>
    void StopActivation()
    {
        // The border and its tween are left alone in this method, so a border kept from an earlier
        // ultimate survives a new Play; ResetView decides about it separately.
        CacheOriginals();
        _activationSequence?.Kill();
        _activationSequence = null;
        _supportEffectStartTween?.Kill();
        _supportEffectStartTween = null;
        ResetVisualState();
    }

    public void ResetView(bool keepActiveBorder)
    {
        StopActivation();
        cornerRoot?.SceneObject.SetActive(false);
        vignetteRoot?.SceneObject.SetActive(false);
        if (_vignetteCanvasGroup is not null) _vignetteCanvasGroup.Alpha = 0f;
        if (!keepActiveBorder) HideActiveBorder(true);
    }

    public void Play(UltimateActivationPresentationContext context, Action? onComplete)
    {
        // Activation comes before the setup: Awake resets the view through Initialize, and a reset
        // after the lines below would undo them.
        if (!SceneObject.ActiveSelf) SceneObject.SetActive(true);
        StopActivation();

        // A spell falls back to the portrait image when no icon image is assigned.
        bool spellImage = context.IsSpell && spellIconImage is not null;
        if (spellImage)
        {
            spellIconImage!.Enabled = true;
            spellIconImage.Sprite = context.HeroSprite;
            if (heroPortraitImage is not null) heroPortraitImage.Enabled = false;
        }
        else
        {
            if (heroPortraitImage is not null)
            {
                heroPortraitImage.Enabled = true;
                heroPortraitImage.Sprite = context.HeroSprite;
            }
            if (spellIconImage is not null) spellIconImage.Enabled = false;
        }
        if (topCornerImage is not null) topCornerImage.Color = context.AccentColor;
        if (bottomCornerImage is not null) bottomCornerImage.Color = context.AccentColor;
        cornerRoot?.SceneObject.SetActive(true);
        vignetteRoot?.SceneObject.SetActive(true);

        float exitStart = enterDuration + holdDuration;
        Sequence s = Tweens.Sequence().SetUpdate(true);
        // Each corner flies from start to end, rests there during the hold and leaves by the way
        // it came.
        foreach ((RectTransform? corner, Vector2 start, Vector2 end) in new[] { (topCornerGroup, topCornerStartPosition, topCornerEndPosition), (bottomCornerGroup, bottomCornerStartPosition, bottomCornerEndPosition) })
        {
            if (corner is null) continue;
            corner.AnchoredPosition = start;
            s.Insert(0f, corner.TweenAnchorPos(end, enterDuration).SetEase(Ease.OutCubic));
            s.Insert(exitStart, corner.TweenAnchorPos(start, exitDuration).SetEase(Ease.InCubic));
        }
        if (heroGroup is { } hero)
        {
            hero.SceneObject.SetActive(true);
            hero.Transform.LocalScale = _heroOriginalScale;
            hero.AnchoredPosition = new Vector2(heroStartX, _heroOriginalPosition.Y);
            if (heroCanvasGroup is not null) heroCanvasGroup.Alpha = 1f;
            s.Insert(0f, hero.TweenAnchorPosX(heroEnterEndX, enterDuration).SetEase(Ease.Linear));
            s.Insert(enterDuration, hero.TweenAnchorPosX(heroHoldEndX, holdDuration).SetEase(Ease.Linear));
            s.Insert(exitStart, hero.TweenAnchorPosX(heroExitEndX, exitDuration).SetEase(Ease.Linear));
        }
        if (_vignetteCanvasGroup is { } vignette)
        {
            vignette.Alpha = vignetteFadeInDuration > 0f ? 0f : 1f;
            if (vignetteFadeInDuration > 0f) s.Insert(0f, vignette.TweenAlpha(1f, vignetteFadeInDuration).SetEase(Ease.OutQuad));
            // Begins no earlier than the end of the fade-in, so that the two do not fight over
            // alpha: a fade-in of 1.2 s moves a start time of 1 s to 1.2 s.
            if (vignetteFadeOutDuration > 0f)
                s.Insert(MathF.Max(vignetteFadeInDuration, vignetteFadeOutStartTime), vignette.TweenAlpha(0f, vignetteFadeOutDuration).SetEase(Ease.InQuad));
        }
        // The empty callback keeps the sequence as long as the three phases even when corners and
        // hero are not assigned, so that completion does not come early.
        s.InsertCallback(exitStart + exitDuration, () => { });
        s.OnComplete(() =>
        {
            // Cleared before onComplete, so that the callback sees IsPlaying as false and can
            // start another presentation without its handle being overwritten here.
            _activationSequence = null;
            cornerRoot?.SceneObject.SetActive(false);
            vignetteRoot?.SceneObject.SetActive(false);
            if (_vignetteCanvasGroup is not null) _vignetteCanvasGroup.Alpha = 0f;
            if (context.ShowActiveBorderAfterAnimation) ShowActiveBorder();
            onComplete?.Invoke();
        });
        _activationSequence = s;
        ScheduleSupportEffects(context);
    }

    public void ScheduleSupportEffects(UltimateActivationPresentationContext context)
    {
        // A start still waiting from an earlier call must not fire with the old type.
        _supportEffectStartTween?.Kill();
        _supportEffectStartTween = null;
        if (!context.ShowSupportEffects) return;
        if (uiParticleStartTime <= 0f)
        {
            StartSupportEffects(context.UltimateType);
            return;
        }
        // With a delay of 0.5 s and the default durations the effects are on from 0.5 s to 2.74 s.
        _supportEffectStartTween = Tweens.DelayedCall(uiParticleStartTime, () =>
        {
            _supportEffectStartTween = null;
            StartSupportEffects(context.UltimateType);
        });
    }

    void StartSupportEffects(UltimateType type)
    {
        // Has to come before the new end timer is stored, because it kills and clears whichever
        // timer is stored.
        SetSupportEffects(type);
        _supportEffectEndTween = Tweens.DelayedCall(SupportEffectDuration, () =>
        {
            // The handle is dropped first so that SetSupportEffects does not kill the tween whose
            // callback is running.
            _supportEffectEndTween = null;
            SetSupportEffects(null);
        });
        AudioManager.SoundType? sound = type switch
        {
            UltimateType.Buff => AudioManager.SoundType.Ultimate_Buff,
            UltimateType.Shield => AudioManager.SoundType.Ultimate_Shield,
            UltimateType.Heal => AudioManager.SoundType.Ultimate_Heal,
            _ => null,
        };
        if (sound is { } one) _matchEffects.Value?.PlayOneShot(one);
    }

    /// <summary>
    /// Stays true during a fade-out, as the object is deactivated when the fade completes.
    /// </summary>
    public bool IsActiveBorderShown => activeBorderRoot is { } root && root.SceneObject.ActiveSelf;

    public void ShowActiveBorder()
    {
        if (activeBorderRoot is not { } root) return;
        _activeBorderTween?.Kill();
        root.SceneObject.SetActive(true);
        // Grows from 96% to full size with a slight overshoot, while the alpha gets there sooner:
        // 0.16 s against 0.22 s.
        root.Transform.LocalScale = _activeBorderOriginalScale * 0.96f;
        Sequence s = Tweens.Sequence().SetUpdate(true);
        if (activeBorderCanvasGroup is { } group)
        {
            group.Alpha = 0f;
            s.Insert(0f, group.TweenAlpha(1f, ActiveBorderFadeDuration).SetEase(Ease.OutQuad));
        }
        s.Insert(0f, root.Transform.TweenScale(_activeBorderOriginalScale, ActiveBorderScaleDuration).SetEase(Ease.OutBack));
        s.OnComplete(() => _activeBorderTween = null);
        _activeBorderTween = s;
    }

    public void HideActiveBorder(bool instant)
    {
        _activeBorderTween?.Kill();
        _activeBorderTween = null;
        if (activeBorderRoot is not { } root) return;
        // Without a canvas group there is nothing to fade, so the border is switched off at once.
        if (instant || activeBorderCanvasGroup is null)
        {
            if (activeBorderCanvasGroup is not null) activeBorderCanvasGroup.Alpha = 0f;
            root.SceneObject.SetActive(false);
            return;
        }
        _activeBorderTween = activeBorderCanvasGroup.TweenAlpha(0f, ActiveBorderFadeDuration).SetEase(Ease.InQuad).SetUpdate(true)
            .OnComplete(() =>
            {
                _activeBorderTween = null;
                root.SceneObject.SetActive(false);
            });
    }
}
