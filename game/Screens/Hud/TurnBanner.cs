/*
 * Init colours and labels the banner for one side, slides it across and, close to the limit,
 * starts the count banner too. Both banners use Slide but keep separate tweens, so they can run
 * side by side. When the turn banner has crossed, Hide resets everything and deactivates this
 * object, so it has to be activated again before the next Init. Init reads the turn manager
 * fetched in OnEnable; before the first enable no count is shown. While a text is up, a language
 * change renders it again.
 */
using System.Globalization;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Tweens;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Engine.UI.Graphics;
using Bastionfray.Engine.UI.Text;
using Bastionfray.Game.Battle.Match.Turns;
using Bastionfray.Game.Core.Localization;

namespace Bastionfray.Game.Screens.Hud;

/// <summary>Sweeps across the match screen at each turn start to say whose turn it is; near the turn
/// limit a second banner counts the turns left.</summary>
public sealed class TurnBanner : Behaviour
{
    [Needs] readonly ServiceRef<TurnManager> _turnManager = default;

    public Color PlayerColor, PlayerColorBG, EnemyColor, EnemyColorBG;
    public SceneObject? PlayerSash, EnemySash;
    public List<UiImage?> imagesToColor = [];
    public List<UiImage?> imagesToColorBG = [];
    public Label? turnText;
    public RectTransform? bannerToAnimate;
    /// <summary>
    /// The slide enters from minus this value and leaves at plus this value, so it must exceed what
    /// is needed to clear the screen on both sides.
    /// </summary>
    public float offscreenX = 1200f;
    public float inDuration = 0.35f;
    public float holdDuration = 0.35f;
    public float outDuration = 0.3f;
    public SceneObject? remainingTurnsBanner;
    public Label? remainingTurnsText;
    public Label? turnsLeftText;

    [NoClone] Tween? _seq, _remainingSeq, _remainingScaleTween;
    /// <summary>
    /// The two state flags tell OnLanguageChanged which texts hold something worth rendering again;
    /// Hide clears both.
    /// </summary>
    bool _hasTurnState, _isPlayerTurn, _hasRemainingTurnsState;
    int _displayedRemainingTurns;
    [NoClone] Action? _onLanguage;
    [NoClone] TurnManager? _turns;

    public void Init(bool isPlayerTurn)
    {
        this._isPlayerTurn = isPlayerTurn;
        _hasTurnState = true;
        // Drops a count banner left from the previous turn; it is shown again below only if the
        // limit is still close.
        remainingTurnsBanner?.SetActive(false);
        foreach (UiImage? image in imagesToColor) if (image is not null) image.Color = isPlayerTurn ? PlayerColor : EnemyColor;
        foreach (UiImage? image in imagesToColorBG) if (image is not null) image.Color = isPlayerTurn ? PlayerColorBG : EnemyColorBG;
        PlayerSash?.SetActive(isPlayerTurn);
        EnemySash?.SetActive(!isPlayerTurn);
        RenderTurnText();
        Animate();
        if (_turns is { } turns && turns.RemainingTurns < 3) ShowRemainingTurnsBanner(turns.RemainingTurns);
    }

    void RenderTurnText()
    {
        if (turnText is not null) turnText.Text = LocaHelper.GetPhrase(_isPlayerTurn ? "YourTurn" : "EnemyTurn");
    }

    void Animate()
    {
        if (bannerToAnimate is null)
        {
            Hide();
            return;
        }
        _seq?.Kill();
        // Completion runs Hide, which also ends the count banner and switches this object off.
        _seq = Slide(bannerToAnimate).OnComplete(Hide);
    }

    /// <summary>
    /// Places the banner off the left side at its current height, then moves it in, holds it and
    /// moves it out on the right. With the default durations that takes 0.35 + 0.35 + 0.3 = 1.0.
    /// </summary>
    Sequence Slide(RectTransform rt)
    {
        rt.AnchoredPosition = rt.AnchoredPosition with { X = -offscreenX };
        return Tweens.Sequence().SetUpdate(true)
            .Append(rt.TweenAnchorPosX(0f, inDuration).SetEase(Ease.OutCubic))
            .AppendInterval(holdDuration)
            .Append(rt.TweenAnchorPosX(offscreenX, outDuration).SetEase(Ease.InCubic));
    }

    /// <summary>
    /// Without a turn manager the count becomes int.MaxValue, which the overload rejects as too far
    /// from the limit.
    /// </summary>
    public void ShowRemainingTurnsBanner() => ShowRemainingTurnsBanner(_turns?.RemainingTurns ?? int.MaxValue);

    public void ShowRemainingTurnsBannerFromTurnManager() => ShowRemainingTurnsBanner();

    public void ShowRemainingTurnsBanner(int remainingTurns)
    {
        // Returns before touching any state, so a count above 2 or a missing reference leaves a
        // running banner as it is.
        if (remainingTurnsBanner is null || remainingTurnsText is null || remainingTurns > 2) return;
        _displayedRemainingTurns = remainingTurns;
        _hasRemainingTurnsState = true;
        _remainingSeq?.Kill();
        _remainingScaleTween?.Kill();
        remainingTurnsBanner.SetActive(true);
        // Starts at nothing and pops to full size while the slide is already under way.
        remainingTurnsBanner.Transform.LocalScale = System.Numerics.Vector3.Zero;
        _remainingScaleTween = remainingTurnsBanner.Transform.TweenScale(1f, 0.5f).SetEase(Ease.OutBack).SetUpdate(true);
        RenderRemaining();
        if (remainingTurnsBanner.GetComponent<RectTransform>() is { } rt)
        {
            SceneObject banner = remainingTurnsBanner;
            // Switches off only the count banner; the state flag stays set, which is why
            // OnLanguageChanged also checks that the banner is active.
            _remainingSeq = Slide(rt).OnComplete(() => banner.SetActive(false));
        }
    }

    /// <summary>
    /// The figure includes the turn being played: 2 remaining shows "3", 1 shows "2", and 0 or less
    /// shows the words for the last turn.
    /// </summary>
    void RenderRemaining()
    {
        bool last = _displayedRemainingTurns <= 0;
        if (remainingTurnsText is not null)
            remainingTurnsText.Text = last ? LocaHelper.GetSingleWord("Last").ToUpperInvariant() : (_displayedRemainingTurns + 1).ToString(CultureInfo.InvariantCulture);
        if (turnsLeftText is not null)
            turnsLeftText.Text = (last ? LocaHelper.GetSingleWord("Turn") : LocaHelper.GetPhrase("TurnsLeft")).ToUpperInvariant();
    }

    public void Hide()
    {
        // Tweens are stopped before the position and scale are reset, or they could move the
        // banners again afterwards.
        _seq?.Kill();
        _remainingSeq?.Kill();
        _remainingScaleTween?.Kill();
        _seq = _remainingSeq = _remainingScaleTween = null;
        if (bannerToAnimate is not null) bannerToAnimate.AnchoredPosition = bannerToAnimate.AnchoredPosition with { X = offscreenX };
        if (remainingTurnsBanner is not null)
        {
            remainingTurnsBanner.SetActive(false);
            remainingTurnsBanner.Transform.LocalScale = System.Numerics.Vector3.One;
        }
        _hasTurnState = _hasRemainingTurnsState = false;
        // Deactivating triggers OnDisable, which calls Hide again; the check ends that second pass
        // here.
        if (SceneObject.ActiveSelf) SceneObject.SetActive(false);
    }

    protected override void OnEnable()
    {
        _turns = _turnManager.Value;
        _onLanguage ??= OnLanguageChanged;
        // Removing before adding keeps a single subscription, however often the object is enabled.
        LocaHelper.Store.CurrentLanguageChanged -= _onLanguage;
        LocaHelper.Store.CurrentLanguageChanged += _onLanguage;
    }

    protected override void OnDisable()
    {
        // The language store outlives this object's active time, so the handler must be taken off
        // or it would keep being called.
        if (_onLanguage is not null) LocaHelper.Store.CurrentLanguageChanged -= _onLanguage;
        Hide();
    }

    void OnLanguageChanged()
    {
        if (_hasTurnState) RenderTurnText();
        if (_hasRemainingTurnsState && remainingTurnsBanner is { ActiveSelf: true }) RenderRemaining();
    }
}
