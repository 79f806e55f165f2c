using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Storage;
using Bastionfray.Engine.Tweens;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Game.Battle.Match.Castle;
using Bastionfray.Game.Battle.Match.Setup;
using Bastionfray.Game.Battle.Match.Turns;
using Bastionfray.Game.Battle.Presentation.Audio;

namespace Bastionfray.Game.Screens.Hud;

/// <summary>
/// The banner that says how the match ended: one banner per ending slides in, holds and slides
/// out; at the turn limit the two castles' health is compared in between.
/// </summary>
public sealed class GameResultUI : Behaviour
{
    [Needs] readonly ServiceRef<AudioManager> m_AudioManager = default;
    [Needs] readonly ServiceRef<CastleSpawnManager> m_CastleSpawnManager = default;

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

    [NoClone] RectTransform? rectTransform, bgRectTransform;
    Vector2 bgRestPosition;
    bool hasBgRestPosition;
    [NoClone] Tween? bgIntroTween, m_sequence;

    protected override void Awake() => CacheRects();

    void CacheRects()
    {
        rectTransform ??= GetComponent<RectTransform>();
        if (hasBgRestPosition || BGObject?.GetComponent<RectTransform>() is not { } bg) return;
        bgRectTransform = bg;
        bgRestPosition = bg.AnchoredPosition;
        hasBgRestPosition = true;
    }

    /// <summary>Shows the banner of <paramref name="winMode"/> and returns the seconds until it has left.</summary>
    public float Init(Wincondition winMode)
    {
        CacheRects();
        foreach (SceneObject? banner in new[] { CastleDestroyedUI, HerosKilledUI, TurnLimitReachedUI, EnemyDisconnectedUI, PlayerDisconnectedUI })
            banner?.SetActive(false);
        TurnLimitCompareUI?.SceneObject.SetActive(false);
        if (BGObject is not null)
        {
            BGObject.SetActive(true);
            if (bgRectTransform is not null) bgRectTransform.AnchoredPosition = bgRestPosition;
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
        m_AudioManager.Value?.PlayOneShot(sound);
        if (winMode is Wincondition.CastleDestroyed or Wincondition.HerosKilled or Wincondition.EnemyDisconnected or Wincondition.PlayerDisconnected)
            return PlayResultSequence(false);
        CastleSpawnManager? spawner = m_CastleSpawnManager.Value;
        TurnLimitCompareUI?.Prepare(CastleHealth01(spawner, 0), CastleHealth01(spawner, 1));
        return PlayResultSequence(true);
    }

    static float CastleHealth01(CastleSpawnManager? spawner, int team) =>
        spawner?.GetCastleContainerObject(team)?.GetComponent<CastleHealth>()?.Health01 ?? 0f;

    /// <summary>Slides the banner in, holds (or runs the comparison) and slides it out; returns the full length.</summary>
    public float PlayResultSequence(bool playCompare)
    {
        if (rectTransform is null)
        {
            Log.Error("GameResultUI requires a RectTransform to play the result sequence.");
            return 0f;
        }
        m_sequence?.Kill();
        rectTransform.AnchoredPosition = new Vector2(0f, moveDistance);
        SceneObject.SetActive(true);
        Sequence seq = Tweens.Sequence().SetUpdate(true);
        seq.Append(rectTransform.TweenAnchorPos(Vector2.Zero, moveDuration).SetEase(moveEase));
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
            seq.AppendInterval(compare.IntroDuration + compareDropDelay);
            seq.AppendCallback(compare.PlayLower);
            seq.AppendInterval(compare.FillDuration + comparePostDelay);
        }
        else seq.AppendInterval(waitDuration);
        seq.Append(rectTransform.TweenAnchorPos(new Vector2(0f, -moveDistance), moveDuration).SetEase(Ease.InBack));
        seq.OnComplete(() => SceneObject.SetActive(false));
        m_sequence = seq;
        return seq.Duration();
    }

    void PlayCompareBackgroundIntro()
    {
        if (bgRectTransform is null || TurnLimitCompareUI is not { } compare) return;
        bgIntroTween?.Kill();
        bgRectTransform.AnchoredPosition = bgRestPosition + new Vector2(0f, compare.IntroMoveDistance);
        bgIntroTween = bgRectTransform.TweenAnchorPos(bgRestPosition, compare.IntroDuration).SetEase(compare.IntroEase).SetUpdate(true);
    }

    protected override void OnDisable()
    {
        bgIntroTween?.Kill();
        bgIntroTween = null;
        if (bgRectTransform is not null) bgRectTransform.AnchoredPosition = bgRestPosition;
    }
}
