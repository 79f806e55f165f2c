/*
 * Animates the chest widget as offsets from resting values that are captured once, so every
 * animation can be cut short and put back. Two sequence slots are kept: one for the claim and one
 * for feedback, which the counter tick and the not-ready shake share, so starting either ends the
 * other. A claim comes in two halves that the caller runs as routines, PlayBeforeWinChestOpen and
 * then PlayAfterWinChestOpen, with the opening between them. The running flag is raised by the
 * first half and lowered when the second completes, and taps are ignored in between. Enabling and
 * disabling both return the widget to rest.
 */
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
    [Needs] readonly ServiceRef<SequenceManager> _sequenceManager = default;

    public RectTransform? chestIconGroup, chestIcon, winsCounterGroup, winsRequiredText, winsRequiredDescriptionText;
    public SceneObject? glowGroup;
    public float counterFadeDuration = 0.14f, chestPopDuration = 0.22f, chestTravelDelay = 0.18f, chestTravelDuration = 0.44f, holdDuration = 0.12f;
    public float newChestEntryDuration = 0.34f, winsTickDuration = 0.22f, notReadyDuration = 0.34f;
    public float rewardScale = 1.12f, claimCenterScale = 1.35f, chestIconPunchScale = 0.16f, notReadyShakeOffset = 12f;
    public float notReadyNumberScale = 1.18f, winsTickScale = 1.28f, winsTickRiseOffset = 34f, newChestEntryOffset = 160f;
    public Color notReadyColor = new(1f, 0.12f, 0.08f, 1f);
    public Color winsTickColor = new(1f, 1f, 1f, 1f);

    /// <summary>
    /// _isClaimAnimationRunning spans both halves of the claim, including the time between them
    /// when no sequence is active, so it cannot be replaced by a null check on _claimSequence.
    /// </summary>
    bool _hasCachedOriginals, _isClaimAnimationRunning;
    [NoClone] RectTransform? _rootRectTransform;
    [NoClone] Button? _chestButton;
    [NoClone] Label? _winsRequiredTextLabel;
    [NoClone] CanvasGroup? _winsCounterCanvasGroup, _winsTextCanvasGroup, _winsDescriptionCanvasGroup;
    [NoClone] Sequence? _claimSequence, _feedbackSequence;
    Vector2 _rootPosition, _groupPosition, _counterPosition, _textPosition, _descriptionPosition;
    /// <summary>
    /// Resting scales start at one, so a part that is not assigned never yields a zero scale.
    /// </summary>
    Vector3 _rootScale = Vector3.One, _groupScale = Vector3.One, _iconScale = Vector3.One, _glowScale = Vector3.One, _counterScale = Vector3.One, _textScale = Vector3.One, _descriptionScale = Vector3.One;
    Quaternion _iconRotation = Quaternion.Identity;
    Color _textColor = Color.White;

    public bool IsClaimAnimationRunning => _isClaimAnimationRunning;
    public Sequence? ClaimSequence => _claimSequence;

    void CacheOriginals()
    {
        // Captured only once: a later read could catch a part in mid-animation and make that its
        // resting value.
        if (_hasCachedOriginals) return;
        _hasCachedOriginals = true;
        _rootRectTransform = GetComponent<RectTransform>();
        _chestButton = chestIcon?.GetComponent<Button>();
        // The icon's graphic has to accept raycasts, or the button on it would get no taps.
        if (chestIcon?.GetComponent<Graphic>() is { } graphic) graphic.RaycastTarget = true;
        _winsRequiredTextLabel = winsRequiredText?.GetComponent<Label>();
        _winsCounterCanvasGroup = GetOrAddCanvasGroup(winsCounterGroup);
        _winsTextCanvasGroup = GetOrAddCanvasGroup(winsRequiredText);
        _winsDescriptionCanvasGroup = GetOrAddCanvasGroup(winsRequiredDescriptionText);
        if (_rootRectTransform is not null) (_rootPosition, _rootScale) = (_rootRectTransform.AnchoredPosition, _rootRectTransform.Transform.LocalScale);
        if (chestIconGroup is not null) (_groupPosition, _groupScale) = (chestIconGroup.AnchoredPosition, chestIconGroup.Transform.LocalScale);
        if (chestIcon is not null) (_iconScale, _iconRotation) = (chestIcon.Transform.LocalScale, chestIcon.Transform.LocalRotation);
        if (glowGroup is not null) _glowScale = glowGroup.Transform.LocalScale;
        if (winsCounterGroup is not null) (_counterPosition, _counterScale) = (winsCounterGroup.AnchoredPosition, winsCounterGroup.Transform.LocalScale);
        if (winsRequiredText is not null) (_textPosition, _textScale) = (winsRequiredText.AnchoredPosition, winsRequiredText.Transform.LocalScale);
        if (winsRequiredDescriptionText is not null) (_descriptionPosition, _descriptionScale) = (winsRequiredDescriptionText.AnchoredPosition, winsRequiredDescriptionText.Transform.LocalScale);
        if (_winsRequiredTextLabel is not null) _textColor = _winsRequiredTextLabel.Color;
    }

    static CanvasGroup? GetOrAddCanvasGroup(RectTransform? target) =>
        target is null ? null : target.GetComponent<CanvasGroup>() ?? target.SceneObject.AddComponent<CanvasGroup>();

    /// <summary>
    /// Restores what the tick and the shake move, scale, turn or colour. Root, glow and canvas
    /// group alphas are left alone; ResetProgressState covers those.
    /// </summary>
    void ResetFeedbackState()
    {
        if (chestIconGroup is not null) { chestIconGroup.AnchoredPosition = _groupPosition; chestIconGroup.Transform.LocalScale = _groupScale; }
        if (chestIcon is not null) { chestIcon.Transform.LocalScale = _iconScale; chestIcon.Transform.LocalRotation = _iconRotation; }
        if (winsRequiredText is not null) { winsRequiredText.AnchoredPosition = _textPosition; winsRequiredText.Transform.LocalScale = _textScale; }
        if (winsRequiredDescriptionText is not null) { winsRequiredDescriptionText.AnchoredPosition = _descriptionPosition; winsRequiredDescriptionText.Transform.LocalScale = _descriptionScale; }
        if (winsCounterGroup is not null) { winsCounterGroup.AnchoredPosition = _counterPosition; winsCounterGroup.Transform.LocalScale = _counterScale; }
        if (_winsRequiredTextLabel is not null) _winsRequiredTextLabel.Color = _textColor;
    }

    /// <summary>
    /// The full return to rest: everything ResetFeedbackState restores, plus the root's place and
    /// scale, full alphas, a visible counter and a glow switched off. It moves the root home, so it
    /// must not run while the chest should stay at the centre or wait at the left.
    /// </summary>
    void ResetProgressState()
    {
        ResetFeedbackState();
        if (_rootRectTransform is not null) { _rootRectTransform.AnchoredPosition = _rootPosition; _rootRectTransform.Transform.LocalScale = _rootScale; }
        if (_winsTextCanvasGroup is not null) _winsTextCanvasGroup.Alpha = 1f;
        if (_winsDescriptionCanvasGroup is not null) _winsDescriptionCanvasGroup.Alpha = 1f;
        SetCounterGroupVisible(true, 1f);
        if (glowGroup is not null) { glowGroup.Transform.LocalScale = _glowScale; glowGroup.SetActive(false); }
    }

    public void SetCounterGroupVisible(bool visible, float alpha)
    {
        if (winsCounterGroup is null) return;
        if (winsCounterGroup.SceneObject.ActiveSelf != visible) winsCounterGroup.SceneObject.SetActive(visible);
        if (_winsCounterCanvasGroup is null) return;
        // A negative alpha means "take it from visible": (false, -1) gives 0 and (true, -1) gives
        // 1, while zero or more is used as passed.
        _winsCounterCanvasGroup.Alpha = alpha >= 0f ? alpha : visible ? 1f : 0f;
        _winsCounterCanvasGroup.BlocksRaycasts = _winsCounterCanvasGroup.Interactable = visible;
    }

    /// <summary>
    /// Gives the anchored position that puts the root's middle on the parent's middle, whatever the
    /// pivot, counted from the parent's origin corner. With a parent 1000 wide and a root 200 wide,
    /// pivot X 0 gives 500 - 200 * 0.5 = 400, so the root spans 400 to 600; pivot X 0.5 gives 500.
    /// </summary>
    public Vector2 GetCenterTargetPosition()
    {
        // Without a parent rectangle the target is the resting place, so the chest grows but does
        // not travel.
        if (_rootRectTransform?.Transform.Parent?.GetComponent<RectTransform>() is not { } parent) return _rootPosition;
        RectF p = parent.Rect, r = _rootRectTransform.Rect;
        return new Vector2(p.Width * 0.5f - r.Width * (0.5f - _rootRectTransform.Pivot.X), p.Height * 0.5f - r.Height * (0.5f - _rootRectTransform.Pivot.Y));
    }

    /// <summary>
    /// One root width plus the offset to the left of zero, at the resting height: a root 200 wide
    /// with the offset of 160 starts at X -360.
    /// </summary>
    public Vector2 GetLeftEntryPosition() => _rootRectTransform is null ? _rootPosition : new Vector2(-_rootRectTransform.Rect.Width - newChestEntryOffset, _rootPosition.Y);

    void KillSequences()
    {
        Kill(ref _claimSequence);
        Kill(ref _feedbackSequence);
        // Also ends tweens that carry this component as id but are in neither slot.
        Tweens.Kill(this);
    }

    /// <summary>
    /// Clears the slot as well as stopping the sequence. A routine waiting on that sequence sees it
    /// inactive and leaves its loop.
    /// </summary>
    static void Kill(ref Sequence? sequence)
    {
        if (sequence.IsActive()) sequence!.Kill();
        sequence = null;
    }

    public IEnumerator PlayWinsTickToClaim() => PlayWinsTickChange(() => { if (_winsRequiredTextLabel is not null) _winsRequiredTextLabel.Text = "0"; });

    public IEnumerator PlayWinsTickDown(Action updateAction) => PlayWinsTickChange(updateAction);

    /// <summary>The counter's tick; <paramref name="updateAction"/> changes the number, exactly once, also when the tick is cut short.</summary>
    public IEnumerator PlayWinsTickChange(Action updateAction)
    {
        CacheOriginals();
        // An earlier tick still running ends here, and its own routine then applies its pending
        // update. The reset follows, so the new tick does not start from a half-finished pose.
        Kill(ref _feedbackSequence);
        ResetFeedbackState();
        if (winsRequiredText is null)
        {
            // With no number to animate, the update still happens, at once and without waiting a
            // frame.
            updateAction();
            yield break;
        }
        // Records whether the callback in the middle of the sequence ran; the check after the loop
        // relies on it.
        bool changed = false;
        float d = winsTickDuration;
        RectTransform number = winsRequiredText;
        Sequence sequence = Tweens.Sequence().SetUpdate(true).SetId(this);
        sequence.InsertCallback(0f, () =>
        {
            SetCounterGroupVisible(true, 1f);
            if (_winsRequiredTextLabel is not null) _winsRequiredTextLabel.Color = winsTickColor;
        });
        if (winsCounterGroup is not null) sequence.Insert(0f, winsCounterGroup.Transform.TweenPunchScale(Vector3.One * 0.08f, d * 1.4f, 5, 0.7f));
        if (chestIconGroup is not null) sequence.Insert(0.03f, chestIconGroup.Transform.TweenPunchPosition(new Vector3(0f, 12f, 0f), d * 1.5f, 5, 0.55f));
        sequence.Insert(0f, number.Transform.TweenScale(_textScale * winsTickScale, d).SetEase(Ease.OutBack, 0.75f));
        sequence.Insert(0f, number.TweenAnchorPos(_textPosition + new Vector2(0f, winsTickRiseOffset), d).SetEase(Ease.InBack));
        if (_winsTextCanvasGroup is not null) sequence.Insert(0f, _winsTextCanvasGroup.TweenAlpha(0f, d).SetEase(Ease.InQuad));
        if (_winsDescriptionCanvasGroup is not null) sequence.Insert(d * 0.25f, _winsDescriptionCanvasGroup.TweenAlpha(0.35f, d * 0.75f).SetEase(Ease.InQuad));
        // Appended, so it waits for the longest insert, not just for the fade. With d = 0.22 the
        // number is gone at 0.22 s, but the icon group's punch runs until 0.03 + 0.33 = 0.36 s,
        // and the number changes then, while invisible.
        sequence.AppendCallback(() =>
        {
            changed = true;
            updateAction();
            // The new number starts below its resting place, by 34 * 0.75 = 25.5 with the default
            // offset, small and transparent, so it seems to rise in from beneath the old one.
            number.AnchoredPosition = _textPosition - new Vector2(0f, winsTickRiseOffset * 0.75f);
            number.Transform.LocalScale = _textScale * 0.78f;
            if (_winsTextCanvasGroup is not null) _winsTextCanvasGroup.Alpha = 0f;
        });
        sequence.Append(number.TweenAnchorPos(_textPosition, d * 1.15f).SetEase(Ease.OutBack, 0.8f));
        sequence.Join(number.Transform.TweenScale(_textScale, d * 1.15f).SetEase(Ease.OutBack, 0.85f));
        if (_winsTextCanvasGroup is not null) sequence.Join(_winsTextCanvasGroup.TweenAlpha(1f, d * 0.7f).SetEase(Ease.OutQuad));
        if (_winsDescriptionCanvasGroup is not null) sequence.Join(_winsDescriptionCanvasGroup.TweenAlpha(1f, d * 0.85f).SetEase(Ease.OutQuad));
        sequence.OnComplete(ResetFeedbackState);
        _feedbackSequence = sequence;
        while (sequence.IsActive() && !sequence.IsComplete) yield return null;
        // Another tick or a shake may have taken the slot by now, and its sequence must stay there
        // to be killable.
        if (ReferenceEquals(_feedbackSequence, sequence)) _feedbackSequence = null;
        // Reached with changed still false when the sequence was killed before its middle, so the
        // caller's number is not lost.
        if (!changed) updateAction();
    }

    /// <summary>The claim up to the opening: the counter fades, the chest pops and flies to the centre, holds.</summary>
    public IEnumerator PlayBeforeWinChestOpen()
    {
        CacheOriginals();
        // Stops a running tick or shake too, which would otherwise go on writing to the parts the
        // claim moves.
        KillSequences();
        _isClaimAnimationRunning = true;
        ResetProgressState();
        if (glowGroup is not null)
        {
            glowGroup.SetActive(true);
            // Includes inactive children, and clears old particles so the effect starts afresh on
            // each claim.
            foreach (ParticleSystem particles in glowGroup.GetComponentsInChildren<ParticleSystem>(true)) { particles.Clear(); particles.Play(); }
            glowGroup.Transform.LocalScale = _glowScale * 0.82f;
        }
        Sequence sequence = Tweens.Sequence().SetUpdate(true).SetId(this);
        if (_winsCounterCanvasGroup is not null) sequence.Insert(0f, _winsCounterCanvasGroup.TweenAlpha(0f, counterFadeDuration).SetEase(Ease.OutQuad));
        if (winsCounterGroup is not null)
        {
            sequence.Insert(0f, winsCounterGroup.Transform.TweenScale(_counterScale * 0.86f, counterFadeDuration).SetEase(Ease.InBack));
            // Waits for the fade to end, because switching the group off earlier would cut it. The
            // -1 makes the alpha 0.
            sequence.InsertCallback(counterFadeDuration, () => SetCounterGroupVisible(false, -1f));
        }
        if (_rootRectTransform is not null) sequence.Insert(0f, _rootRectTransform.Transform.TweenScale(_rootScale * rewardScale, chestPopDuration).SetEase(Ease.OutBack, 0.7f));
        if (glowGroup is not null) sequence.Insert(0f, glowGroup.Transform.TweenScale(_glowScale * 1.18f, chestPopDuration).SetEase(Ease.OutBack, 0.65f));
        if (chestIconGroup is not null) sequence.Insert(0.02f, chestIconGroup.Transform.TweenPunchScale(Vector3.One * chestIconPunchScale, 0.38f, 7, 0.75f));
        if (chestIcon is not null) sequence.Insert(0.04f, chestIcon.Transform.TweenPunchRotation(new Vector3(0f, 0f, 9f), 0.38f, 9, 0.75f));
        // Counts from the end of the longest punch. With the defaults that is 0.04 + 0.38 = 0.42
        // s, so the flight starts at 0.60 s, lands at 1.04 s and the hold ends at 1.16 s.
        sequence.AppendInterval(chestTravelDelay);
        if (_rootRectTransform is not null)
        {
            // The target is worked out now, while the root is at rest, and not when the flight
            // begins.
            sequence.Append(_rootRectTransform.TweenAnchorPos(GetCenterTargetPosition(), chestTravelDuration).SetEase(Ease.InOutCubic));
            sequence.Join(_rootRectTransform.Transform.TweenScale(_rootScale * claimCenterScale, chestTravelDuration).SetEase(Ease.InOutCubic));
            if (glowGroup is not null) sequence.Join(glowGroup.Transform.TweenScale(_glowScale * 1.35f, chestTravelDuration).SetEase(Ease.InOutCubic));
        }
        sequence.AppendInterval(holdDuration);
        _claimSequence = sequence;
        while (sequence.IsActive() && !sequence.IsComplete)
        {
            // Checked each frame, so a skip can come at any moment. The time scale is set, not
            // multiplied, so repeated frames do not speed it up further.
            if (_sequenceManager.Value is { SkipRequested: true } skip) sequence.TimeScale = skip.speedUpTimeScale;
            yield return null;
        }
        // The chest stays enlarged at the centre and the running flag stays up;
        // PlayAfterWinChestOpen takes over from there.
        _claimSequence = null;
    }

    /// <summary>The next chest slides in from the left.</summary>
    public IEnumerator PlayAfterWinChestOpen()
    {
        CacheOriginals();
        KillSequences();
        if (_rootRectTransform is not null)
        {
            // Moved before the sequence is built, so the slide home starts from the left and not
            // from the centre.
            _rootRectTransform.AnchoredPosition = GetLeftEntryPosition();
            _rootRectTransform.Transform.LocalScale = _rootScale * 0.9f;
        }
        // Only the feedback reset is used here, as ResetProgressState would put the root home and
        // undo the entry position.
        ResetFeedbackState();
        if (glowGroup is not null) { glowGroup.Transform.LocalScale = _glowScale; glowGroup.SetActive(false); }
        SetCounterGroupVisible(true, 1f);
        Sequence sequence = Tweens.Sequence().SetUpdate(true).SetId(this);
        if (_rootRectTransform is not null)
        {
            sequence.Append(_rootRectTransform.TweenAnchorPos(_rootPosition, newChestEntryDuration).SetEase(Ease.OutBack, 0.75f));
            sequence.Join(_rootRectTransform.Transform.TweenScale(_rootScale, newChestEntryDuration).SetEase(Ease.OutBack, 0.65f));
        }
        if (chestIconGroup is not null) sequence.Join(chestIconGroup.Transform.TweenPunchScale(Vector3.One * 0.08f, newChestEntryDuration * 0.75f, 4, 0.65f));
        // The end of the claim: taps give feedback again, and the full reset removes anything the
        // punch or the overshooting eases left behind.
        sequence.OnComplete(() =>
        {
            _isClaimAnimationRunning = false;
            ResetProgressState();
        });
        _claimSequence = sequence;
        while (sequence.IsActive() && !sequence.IsComplete) yield return null;
        _claimSequence = null;
    }

    /// <summary>A tapped chest that is not ready: it shakes and the number flashes red; nothing during a claim.</summary>
    public void PlayNotReadyFeedback()
    {
        if (_isClaimAnimationRunning) return;
        CacheOriginals();
        // Tapping again restarts the shake from rest, so quick taps do not pile up offsets.
        Kill(ref _feedbackSequence);
        ResetFeedbackState();
        float D = notReadyDuration, d = D / 5f, o = notReadyShakeOffset;
        Sequence sequence = Tweens.Sequence().SetUpdate(true).SetId(this);
        // Five equal steps of alternating, shrinking swings, the last back to rest. With the
        // defaults each takes 0.34 / 5 = 0.068 s and the offsets are -12, 12, -8.4, 5.4 and 0.
        float[] moves = [-o, o, -o * 0.7f, o * 0.45f, 0f];
        float[] tilts = [7f, -7f, 4f, -2.5f, 0f];
        for (int k = 0; k < 5; k++)
        {
            Ease ease = k is 0 or 4 ? Ease.OutQuad : Ease.InOutQuad;
            if (chestIconGroup is not null) sequence.Insert(k * d, chestIconGroup.TweenAnchorPos(_groupPosition + new Vector2(moves[k], 0f), d).SetEase(ease));
            if (chestIcon is not null)
                sequence.Insert(k * d, chestIcon.Transform.TweenLocalRotate(new Vector3(0f, 0f, tilts[k]), d).SetEase(ease));
        }
        // Two yoyo loops of half the duration each: the number grows in the first half and shrinks
        // back in the second, ending with the shake.
        if (winsRequiredText is not null) sequence.Insert(0f, winsRequiredText.Transform.TweenScale(_textScale * notReadyNumberScale, D * 0.5f).SetEase(Ease.OutQuad).SetLoops(2, LoopType.Yoyo));
        if (_winsRequiredTextLabel is { } label)
        {
            sequence.InsertCallback(0.18f * D, () => label.Color = notReadyColor);
            sequence.InsertCallback(0.5f * D, () => label.Color = _textColor);
            // No later callback restores the colour; the reset on completion does.
            sequence.InsertCallback(0.75f * D, () => label.Color = notReadyColor);
        }
        sequence.OnComplete(ResetFeedbackState);
        _feedbackSequence = sequence;
    }

    protected override void OnEnable()
    {
        CacheOriginals();
        if (_chestButton is not null)
        {
            // Removed before it is added, so the listener is registered once however often the
            // component is enabled.
            _chestButton.OnClick.RemoveListener(PlayNotReadyFeedback);
            _chestButton.OnClick.AddListener(PlayNotReadyFeedback);
        }
        ResetProgressState();
    }

    protected override void OnDisable()
    {
        _chestButton?.OnClick.RemoveListener(PlayNotReadyFeedback);
        // Killed before the reset, or a live tween could overwrite the restored values.
        KillSequences();
        // Without captured values the reset would write the field defaults, such as position zero,
        // over the real layout.
        if (_hasCachedOriginals) ResetProgressState();
    }

    protected override void OnDestroy() => KillSequences();
}
