/*
 * Plays the end-of-match banner and tells the caller how long it takes. Init resets all banners
 * and the background, picks the banner and sound for the end's reason, and hands over to
 * PlayResultSequence, which builds one tween sequence: slide in, hold or compare castles, slide
 * out, deactivate. The comparison swaps the turn limit banner for the compare view halfway and
 * starts a separate background tween, which OnDisable cleans up. The rects and the background's
 * rest position are cached once and shared by these steps.
 */
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Storage;
using Bastionfray.Engine.Tweens;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Game.Battle.Match.Turns;
using Bastionfray.Game.Battle.Presentation.Audio;

namespace Bastionfray.Game.Screens.Hud;

/// <summary>
/// The banner that says how the match ended: one banner per ending slides in, holds and slides
/// out; at the turn limit the two castles' health is compared in between.
/// </summary>
public sealed class GameResultUI : Behaviour
{
    [Needs] readonly ServiceRef<AudioManager> _audioManager = default;

    public SceneObject? CastleDestroyedUI, HerosKilledUI, TurnLimitReachedUI, EnemyDisconnectedUI, PlayerDisconnectedUI;
    public TurnLimitCompareUI? TurnLimitCompareUI;
    public SceneObject? BGObject;
    public float moveDistance = 300f;
    public float moveDuration = 0.5f;
    public float waitDuration = 1.5f;
    public Ease moveEase = Ease.OutBack;
    public float compareIntroDelay = 1f;
    public float compareDropDelay = 0.5f;
    public float comparePostDelay = 2f;

    [NoClone] RectTransform? _rectTransform, _bgRectTransform;
    Vector2 _bgRestPosition;
    /// <summary>
    /// Guards the rest position: once true, it is not read again, as a later read could catch the
    /// background in mid-slide.
    /// </summary>
    bool _hasBgRestPosition;
    [NoClone] Tween? _bgIntroTween, _sequence;

    protected override void Awake() => CacheRects();

    /// <summary>
    /// Called from Awake and again from Init, so the rects are there whichever runs first; repeated
    /// calls change nothing once both are found.
    /// </summary>
    void CacheRects()
    {
        _rectTransform ??= GetComponent<RectTransform>();
        if (_hasBgRestPosition || BGObject?.GetComponent<RectTransform>() is not { } bg) return;
        _bgRectTransform = bg;
        _bgRestPosition = bg.AnchoredPosition;
        _hasBgRestPosition = true;
    }

    /// <summary>Shows the banner of how <paramref name="end"/> came and returns the seconds until it has left; at the
    /// turn limit the comparison shows the end's own figures, the ones the result card writes too.</summary>
    public float Init(MatchEnd end)
    {
        Wincondition winMode = end.Reason;
        CacheRects();
        // A banner left on by an earlier call would otherwise show together with the new one.
        foreach (SceneObject? banner in new[] { CastleDestroyedUI, HerosKilledUI, TurnLimitReachedUI, EnemyDisconnectedUI, PlayerDisconnectedUI })
            banner?.SetActive(false);
        TurnLimitCompareUI?.SceneObject.SetActive(false);
        if (BGObject is not null)
        {
            BGObject.SetActive(true);
            if (_bgRectTransform is not null) _bgRectTransform.AnchoredPosition = _bgRestPosition;
        }
        (SceneObject? shown, AudioManager.SoundType sound) = winMode switch
        {
            Wincondition.CastleDestroyed => (CastleDestroyedUI, AudioManager.SoundType.CastleDestroyed),
            Wincondition.HerosKilled => (HerosKilledUI, AudioManager.SoundType.HeroesKilled),
            Wincondition.EnemyDisconnected => (EnemyDisconnectedUI, AudioManager.SoundType.HeroesKilled),
            Wincondition.PlayerDisconnected => (PlayerDisconnectedUI, AudioManager.SoundType.HeroesKilled),
            _ => (TurnLimitReachedUI, AudioManager.SoundType.TurnLimitReached),
        };
        shown?.SetActive(true);
        _audioManager.Value?.PlayOneShot(sound);
        if (winMode is Wincondition.CastleDestroyed or Wincondition.HerosKilled or Wincondition.EnemyDisconnected or Wincondition.PlayerDisconnected)
            return PlayResultSequence(false);
        // The figures go in before the sequence is built, as its callbacks only start the compare
        // view's animations.
        TurnLimitCompareUI?.Prepare(end.PlayerCastle01, end.EnemyCastle01);
        return PlayResultSequence(true);
    }

    /// <summary>Slides the banner in, holds (or runs the comparison) and slides it out; returns the full length.</summary>
    public float PlayResultSequence(bool playCompare)
    {
        if (_rectTransform is null)
        {
            Log.Error("GameResultUI requires a RectTransform to play the result sequence.");
            return 0f;
        }
        // Only one sequence may drive the banner; an older one would go on moving it and switch it
        // off at its own end.
        _sequence?.Kill();
        _rectTransform.AnchoredPosition = new Vector2(0f, moveDistance);
        SceneObject.SetActive(true);
        Sequence seq = Tweens.Sequence().SetUpdate(true);
        seq.Append(_rectTransform.TweenAnchorPos(Vector2.Zero, moveDuration).SetEase(moveEase));
        // With no compare view assigned, a turn limit end falls back to the plain hold below.
        if (playCompare && TurnLimitCompareUI is { } compare)
        {
            seq.AppendInterval(compareIntroDelay);
            seq.AppendCallback(() =>
            {
                TurnLimitReachedUI?.SetActive(false);
                BGObject?.SetActive(true);
                PlayCompareBackgroundIntro();
                compare.SceneObject.SetActive(true);
                compare.PlayIntro();
            });
            // The wait covers the intro's whole length plus a pause, so PlayLower starts on a view
            // that has settled.
            seq.AppendInterval(compare.IntroDuration + compareDropDelay);
            seq.AppendCallback(compare.PlayLower);
            seq.AppendInterval(compare.FillDuration + comparePostDelay);
        }
        else seq.AppendInterval(waitDuration);
        seq.Append(_rectTransform.TweenAnchorPos(new Vector2(0f, -moveDistance), moveDuration).SetEase(Ease.InBack));
        seq.OnComplete(() => SceneObject.SetActive(false));
        _sequence = seq;
        // With the default fields a plain banner takes 0.5 + 1.5 + 0.5 = 2.5 seconds. With the
        // comparison it is 0.5 + 1 + 0.5 + 2 + 0.5 = 4.5 seconds plus the compare view's
        // IntroDuration and FillDuration.
        return seq.Duration();
    }

    /// <summary>
    /// Starts the background IntroMoveDistance above its rest position and brings it back with the
    /// compare view's own duration and ease, so the two arrive together.
    /// </summary>
    void PlayCompareBackgroundIntro()
    {
        if (_bgRectTransform is null || TurnLimitCompareUI is not { } compare) return;
        _bgIntroTween?.Kill();
        _bgRectTransform.AnchoredPosition = _bgRestPosition + new Vector2(0f, compare.IntroMoveDistance);
        _bgIntroTween = _bgRectTransform.TweenAnchorPos(_bgRestPosition, compare.IntroDuration).SetEase(compare.IntroEase).SetUpdate(true);
    }

    protected override void OnDisable()
    {
        _bgIntroTween?.Kill();
        _bgIntroTween = null;
        // A killed tween leaves the background wherever it was, so it is put back at rest for the
        // next showing.
        if (_bgRectTransform is not null) _bgRectTransform.AnchoredPosition = _bgRestPosition;
    }
}
