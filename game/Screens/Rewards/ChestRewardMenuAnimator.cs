using System.Collections;
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Particles;
using Bastionfray.Engine.Rendering;
using Bastionfray.Engine.Tweens;
using Bastionfray.Engine.UI.Controls;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Engine.UI.Graphics;
using Bastionfray.Engine.UI.Text;
using Bastionfray.Game.Screens.Menu.Sequences;

namespace Bastionfray.Game.Screens.Rewards;

/// <summary>
/// Motion of the main menu's win chest: the counter ticking after a win, the chest popping and flying
/// to the centre before it opens, the next chest sliding in, and a shake when a chest that is not
/// ready is tapped. Holds no game state; the win chest itself is switched off in this version.
/// All sequences run on real time and carry this component as their id.
/// </summary>
public sealed class ChestRewardMenuAnimator : Behaviour
{
    [Needs] readonly ServiceRef<SequenceManager> m_SequenceManager = default;

    public RectTransform? chestIconGroup, chestIcon, winsCounterGroup, winsRequiredText, winsRequiredDescriptionText;
    public SceneObject? glowGroup;
    public float counterFadeDuration = 0.14f, chestPopDuration = 0.22f, chestTravelDelay = 0.18f, chestTravelDuration = 0.44f, holdDuration = 0.12f;
    public float newChestEntryDuration = 0.34f, winsTickDuration = 0.22f, notReadyDuration = 0.34f;
    public float rewardScale = 1.12f, claimCenterScale = 1.35f, chestIconPunchScale = 0.16f, notReadyShakeOffset = 12f;
    public float notReadyNumberScale = 1.18f, winsTickScale = 1.28f, winsTickRiseOffset = 34f, newChestEntryOffset = 160f;
    public Color notReadyColor = new(1f, 0.12f, 0.08f, 1f);
    public Color winsTickColor = new(1f, 1f, 1f, 1f);

    bool hasCachedOriginals, isClaimAnimationRunning;
    [NoClone] RectTransform? rootRectTransform;
    [NoClone] Button? chestButton;
    [NoClone] Label? winsRequiredTextLabel;
    [NoClone] CanvasGroup? winsCounterCanvasGroup, winsTextCanvasGroup, winsDescriptionCanvasGroup;
    [NoClone] Sequence? claimSequence, feedbackSequence;
    Vector2 rootPosition, groupPosition, counterPosition, textPosition, descriptionPosition;
    Vector3 rootScale = Vector3.One, groupScale = Vector3.One, iconScale = Vector3.One, glowScale = Vector3.One, counterScale = Vector3.One, textScale = Vector3.One, descriptionScale = Vector3.One;
    Quaternion iconRotation = Quaternion.Identity;
    Color textColor = Color.White;

    public bool IsClaimAnimationRunning => isClaimAnimationRunning;
    public Sequence? ClaimSequence => claimSequence;

    void CacheOriginals()
    {
        if (hasCachedOriginals) return;
        hasCachedOriginals = true;
        rootRectTransform = GetComponent<RectTransform>();
        chestButton = chestIcon?.GetComponent<Button>();
        if (chestIcon?.GetComponent<Graphic>() is { } graphic) graphic.RaycastTarget = true;
        winsRequiredTextLabel = winsRequiredText?.GetComponent<Label>();
        winsCounterCanvasGroup = GetOrAddCanvasGroup(winsCounterGroup);
        winsTextCanvasGroup = GetOrAddCanvasGroup(winsRequiredText);
        winsDescriptionCanvasGroup = GetOrAddCanvasGroup(winsRequiredDescriptionText);
        if (rootRectTransform is not null) (rootPosition, rootScale) = (rootRectTransform.AnchoredPosition, rootRectTransform.Transform.LocalScale);
        if (chestIconGroup is not null) (groupPosition, groupScale) = (chestIconGroup.AnchoredPosition, chestIconGroup.Transform.LocalScale);
        if (chestIcon is not null) (iconScale, iconRotation) = (chestIcon.Transform.LocalScale, chestIcon.Transform.LocalRotation);
        if (glowGroup is not null) glowScale = glowGroup.Transform.LocalScale;
        if (winsCounterGroup is not null) (counterPosition, counterScale) = (winsCounterGroup.AnchoredPosition, winsCounterGroup.Transform.LocalScale);
        if (winsRequiredText is not null) (textPosition, textScale) = (winsRequiredText.AnchoredPosition, winsRequiredText.Transform.LocalScale);
        if (winsRequiredDescriptionText is not null) (descriptionPosition, descriptionScale) = (winsRequiredDescriptionText.AnchoredPosition, winsRequiredDescriptionText.Transform.LocalScale);
        if (winsRequiredTextLabel is not null) textColor = winsRequiredTextLabel.Color;
    }

    static CanvasGroup? GetOrAddCanvasGroup(RectTransform? target) =>
        target is null ? null : target.GetComponent<CanvasGroup>() ?? target.SceneObject.AddComponent<CanvasGroup>();

    void ResetFeedbackState()
    {
        if (chestIconGroup is not null) { chestIconGroup.AnchoredPosition = groupPosition; chestIconGroup.Transform.LocalScale = groupScale; }
        if (chestIcon is not null) { chestIcon.Transform.LocalScale = iconScale; chestIcon.Transform.LocalRotation = iconRotation; }
        if (winsRequiredText is not null) { winsRequiredText.AnchoredPosition = textPosition; winsRequiredText.Transform.LocalScale = textScale; }
        if (winsRequiredDescriptionText is not null) { winsRequiredDescriptionText.AnchoredPosition = descriptionPosition; winsRequiredDescriptionText.Transform.LocalScale = descriptionScale; }
        if (winsCounterGroup is not null) { winsCounterGroup.AnchoredPosition = counterPosition; winsCounterGroup.Transform.LocalScale = counterScale; }
        if (winsRequiredTextLabel is not null) winsRequiredTextLabel.Color = textColor;
    }

    void ResetProgressState()
    {
        ResetFeedbackState();
        if (rootRectTransform is not null) { rootRectTransform.AnchoredPosition = rootPosition; rootRectTransform.Transform.LocalScale = rootScale; }
        if (winsTextCanvasGroup is not null) winsTextCanvasGroup.Alpha = 1f;
        if (winsDescriptionCanvasGroup is not null) winsDescriptionCanvasGroup.Alpha = 1f;
        SetCounterGroupVisible(true, 1f);
        if (glowGroup is not null) { glowGroup.Transform.LocalScale = glowScale; glowGroup.SetActive(false); }
    }

    public void SetCounterGroupVisible(bool visible, float alpha)
    {
        if (winsCounterGroup is null) return;
        if (winsCounterGroup.SceneObject.ActiveSelf != visible) winsCounterGroup.SceneObject.SetActive(visible);
        if (winsCounterCanvasGroup is null) return;
        winsCounterCanvasGroup.Alpha = alpha >= 0f ? alpha : visible ? 1f : 0f;
        winsCounterCanvasGroup.BlocksRaycasts = winsCounterCanvasGroup.Interactable = visible;
    }

    public Vector2 GetCenterTargetPosition()
    {
        if (rootRectTransform?.Transform.Parent?.GetComponent<RectTransform>() is not { } parent) return rootPosition;
        RectF p = parent.Rect, r = rootRectTransform.Rect;
        return new Vector2(p.Width * 0.5f - r.Width * (0.5f - rootRectTransform.Pivot.X), p.Height * 0.5f - r.Height * (0.5f - rootRectTransform.Pivot.Y));
    }

    public Vector2 GetLeftEntryPosition() => rootRectTransform is null ? rootPosition : new Vector2(-rootRectTransform.Rect.Width - newChestEntryOffset, rootPosition.Y);

    void KillSequences()
    {
        Kill(ref claimSequence);
        Kill(ref feedbackSequence);
        Tweens.Kill(this);
    }

    static void Kill(ref Sequence? sequence)
    {
        if (sequence.IsActive()) sequence!.Kill();
        sequence = null;
    }

    public IEnumerator PlayWinsTickToClaim() => PlayWinsTickChange(() => { if (winsRequiredTextLabel is not null) winsRequiredTextLabel.Text = "0"; });

    public IEnumerator PlayWinsTickDown(Action updateAction) => PlayWinsTickChange(updateAction);

    /// <summary>The counter's tick; <paramref name="updateAction"/> changes the number, exactly once, also when the tick is cut short.</summary>
    public IEnumerator PlayWinsTickChange(Action updateAction)
    {
        CacheOriginals();
        Kill(ref feedbackSequence);
        ResetFeedbackState();
        if (winsRequiredText is null)
        {
            updateAction();
            yield break;
        }
        bool changed = false;
        float d = winsTickDuration;
        RectTransform number = winsRequiredText;
        Sequence sequence = Tweens.Sequence().SetUpdate(true).SetId(this);
        sequence.InsertCallback(0f, () =>
        {
            SetCounterGroupVisible(true, 1f);
            if (winsRequiredTextLabel is not null) winsRequiredTextLabel.Color = winsTickColor;
        });
        if (winsCounterGroup is not null) sequence.Insert(0f, winsCounterGroup.Transform.TweenPunchScale(Vector3.One * 0.08f, d * 1.4f, 5, 0.7f));
        if (chestIconGroup is not null) sequence.Insert(0.03f, chestIconGroup.Transform.TweenPunchPosition(new Vector3(0f, 12f, 0f), d * 1.5f, 5, 0.55f));
        sequence.Insert(0f, number.Transform.TweenScale(textScale * winsTickScale, d).SetEase(Ease.OutBack, 0.75f));
        sequence.Insert(0f, number.TweenAnchorPos(textPosition + new Vector2(0f, winsTickRiseOffset), d).SetEase(Ease.InBack));
        if (winsTextCanvasGroup is not null) sequence.Insert(0f, winsTextCanvasGroup.TweenAlpha(0f, d).SetEase(Ease.InQuad));
        if (winsDescriptionCanvasGroup is not null) sequence.Insert(d * 0.25f, winsDescriptionCanvasGroup.TweenAlpha(0.35f, d * 0.75f).SetEase(Ease.InQuad));
        sequence.AppendCallback(() =>
        {
            changed = true;
            updateAction();
            number.AnchoredPosition = textPosition - new Vector2(0f, winsTickRiseOffset * 0.75f);
            number.Transform.LocalScale = textScale * 0.78f;
            if (winsTextCanvasGroup is not null) winsTextCanvasGroup.Alpha = 0f;
        });
        sequence.Append(number.TweenAnchorPos(textPosition, d * 1.15f).SetEase(Ease.OutBack, 0.8f));
        sequence.Join(number.Transform.TweenScale(textScale, d * 1.15f).SetEase(Ease.OutBack, 0.85f));
        if (winsTextCanvasGroup is not null) sequence.Join(winsTextCanvasGroup.TweenAlpha(1f, d * 0.7f).SetEase(Ease.OutQuad));
        if (winsDescriptionCanvasGroup is not null) sequence.Join(winsDescriptionCanvasGroup.TweenAlpha(1f, d * 0.85f).SetEase(Ease.OutQuad));
        sequence.OnComplete(ResetFeedbackState);
        feedbackSequence = sequence;
        while (sequence.IsActive() && !sequence.IsComplete) yield return null;
        if (ReferenceEquals(feedbackSequence, sequence)) feedbackSequence = null;
        if (!changed) updateAction();
    }

    /// <summary>The claim up to the opening: the counter fades, the chest pops and flies to the centre, holds.</summary>
    public IEnumerator PlayBeforeWinChestOpen()
    {
        CacheOriginals();
        KillSequences();
        isClaimAnimationRunning = true;
        ResetProgressState();
        if (glowGroup is not null)
        {
            glowGroup.SetActive(true);
            foreach (ParticleSystem particles in glowGroup.GetComponentsInChildren<ParticleSystem>(true)) { particles.Clear(); particles.Play(); }
            glowGroup.Transform.LocalScale = glowScale * 0.82f;
        }
        Sequence sequence = Tweens.Sequence().SetUpdate(true).SetId(this);
        if (winsCounterCanvasGroup is not null) sequence.Insert(0f, winsCounterCanvasGroup.TweenAlpha(0f, counterFadeDuration).SetEase(Ease.OutQuad));
        if (winsCounterGroup is not null)
        {
            sequence.Insert(0f, winsCounterGroup.Transform.TweenScale(counterScale * 0.86f, counterFadeDuration).SetEase(Ease.InBack));
            sequence.InsertCallback(counterFadeDuration, () => SetCounterGroupVisible(false, -1f));
        }
        if (rootRectTransform is not null) sequence.Insert(0f, rootRectTransform.Transform.TweenScale(rootScale * rewardScale, chestPopDuration).SetEase(Ease.OutBack, 0.7f));
        if (glowGroup is not null) sequence.Insert(0f, glowGroup.Transform.TweenScale(glowScale * 1.18f, chestPopDuration).SetEase(Ease.OutBack, 0.65f));
        if (chestIconGroup is not null) sequence.Insert(0.02f, chestIconGroup.Transform.TweenPunchScale(Vector3.One * chestIconPunchScale, 0.38f, 7, 0.75f));
        if (chestIcon is not null) sequence.Insert(0.04f, chestIcon.Transform.TweenPunchRotation(new Vector3(0f, 0f, 9f), 0.38f, 9, 0.75f));
        sequence.AppendInterval(chestTravelDelay);
        if (rootRectTransform is not null)
        {
            sequence.Append(rootRectTransform.TweenAnchorPos(GetCenterTargetPosition(), chestTravelDuration).SetEase(Ease.InOutCubic));
            sequence.Join(rootRectTransform.Transform.TweenScale(rootScale * claimCenterScale, chestTravelDuration).SetEase(Ease.InOutCubic));
            if (glowGroup is not null) sequence.Join(glowGroup.Transform.TweenScale(glowScale * 1.35f, chestTravelDuration).SetEase(Ease.InOutCubic));
        }
        sequence.AppendInterval(holdDuration);
        claimSequence = sequence;
        while (sequence.IsActive() && !sequence.IsComplete)
        {
            if (m_SequenceManager.Value is { SkipRequested: true } skip) sequence.TimeScale = skip.speedUpTimeScale;
            yield return null;
        }
        claimSequence = null;
    }

    /// <summary>The next chest slides in from the left.</summary>
    public IEnumerator PlayAfterWinChestOpen()
    {
        CacheOriginals();
        KillSequences();
        if (rootRectTransform is not null)
        {
            rootRectTransform.AnchoredPosition = GetLeftEntryPosition();
            rootRectTransform.Transform.LocalScale = rootScale * 0.9f;
        }
        ResetFeedbackState();
        if (glowGroup is not null) { glowGroup.Transform.LocalScale = glowScale; glowGroup.SetActive(false); }
        SetCounterGroupVisible(true, 1f);
        Sequence sequence = Tweens.Sequence().SetUpdate(true).SetId(this);
        if (rootRectTransform is not null)
        {
            sequence.Append(rootRectTransform.TweenAnchorPos(rootPosition, newChestEntryDuration).SetEase(Ease.OutBack, 0.75f));
            sequence.Join(rootRectTransform.Transform.TweenScale(rootScale, newChestEntryDuration).SetEase(Ease.OutBack, 0.65f));
        }
        if (chestIconGroup is not null) sequence.Join(chestIconGroup.Transform.TweenPunchScale(Vector3.One * 0.08f, newChestEntryDuration * 0.75f, 4, 0.65f));
        sequence.OnComplete(() =>
        {
            isClaimAnimationRunning = false;
            ResetProgressState();
        });
        claimSequence = sequence;
        while (sequence.IsActive() && !sequence.IsComplete) yield return null;
        claimSequence = null;
    }

    /// <summary>A tapped chest that is not ready: it shakes and the number flashes red; nothing during a claim.</summary>
    public void PlayNotReadyFeedback()
    {
        if (isClaimAnimationRunning) return;
        CacheOriginals();
        Kill(ref feedbackSequence);
        ResetFeedbackState();
        float D = notReadyDuration, d = D / 5f, o = notReadyShakeOffset;
        Sequence sequence = Tweens.Sequence().SetUpdate(true).SetId(this);
        float[] moves = [-o, o, -o * 0.7f, o * 0.45f, 0f];
        float[] tilts = [7f, -7f, 4f, -2.5f, 0f];
        for (int k = 0; k < 5; k++)
        {
            Ease ease = k is 0 or 4 ? Ease.OutQuad : Ease.InOutQuad;
            if (chestIconGroup is not null) sequence.Insert(k * d, chestIconGroup.TweenAnchorPos(groupPosition + new Vector2(moves[k], 0f), d).SetEase(ease));
            if (chestIcon is not null)
                sequence.Insert(k * d, chestIcon.Transform.TweenLocalRotate(new Vector3(0f, 0f, tilts[k]), d).SetEase(ease));
        }
        if (winsRequiredText is not null) sequence.Insert(0f, winsRequiredText.Transform.TweenScale(textScale * notReadyNumberScale, D * 0.5f).SetEase(Ease.OutQuad).SetLoops(2, LoopType.Yoyo));
        if (winsRequiredTextLabel is { } label)
        {
            sequence.InsertCallback(0.18f * D, () => label.Color = notReadyColor);
            sequence.InsertCallback(0.5f * D, () => label.Color = textColor);
            sequence.InsertCallback(0.75f * D, () => label.Color = notReadyColor);
        }
        sequence.OnComplete(ResetFeedbackState);
        feedbackSequence = sequence;
    }

    protected override void OnEnable()
    {
        CacheOriginals();
        if (chestButton is not null)
        {
            chestButton.OnClick.RemoveListener(PlayNotReadyFeedback);
            chestButton.OnClick.AddListener(PlayNotReadyFeedback);
        }
        ResetProgressState();
    }

    protected override void OnDisable()
    {
        chestButton?.OnClick.RemoveListener(PlayNotReadyFeedback);
        KillSequences();
        if (hasCachedOriginals) ResetProgressState();
    }

    protected override void OnDestroy() => KillSequences();
}
