/*
 * Runs in three steps: Prepare sets the targets and puts the bars to full, PlayIntro slides the
 * panel into place, and PlayLower drains the bars and then highlights the winner. Prepare has to
 * come first, because it stops all running tweens, the intro included, and because PlayLower and
 * HighlightWinner work from the targets it stores. Each visual reference is optional; a missing
 * one skips its own part and leaves the rest running.
 */
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Tweens;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Engine.UI.Graphics;
using Bastionfray.Engine.UI.Text;

namespace Bastionfray.Game.Screens.Hud;

/// <summary>At the turn limit: both castles' remaining health fills down to its percentage and the
/// side with more health is highlighted.</summary>
public sealed class TurnLimitCompareUI : Behaviour
{
    public SceneObject? playerScaleGroup, enemyScaleGroup;
    public Label? playerLifeText, enemyLifeText;
    public RectTransform? playerLifeTextParent, enemyLifeTextParent;
    public UiImage? playerLifeFill, enemyLifeFill;
    public UiImage? playerGlow, enemyGlow;
    public float fillDuration = 3f;
    public Ease fillEase = Ease.OutCubic;
    public float introMoveDistance = 80f;
    public float introDuration = 0.35f;
    public Ease introEase = Ease.OutBack;
    public float winnerScale = 1.2f;
    public float winnerScaleDuration = 1.2f;
    public Ease winnerScaleUpEase = Ease.OutSine, winnerScaleDownEase = Ease.InSine;
    public float winnerScaleHold = 0.4f;
    public float glowScaleDuration = 0.5f;
    public Ease glowScaleEase = Ease.OutBack;
    /// <summary>
    /// Heights of the text holder at a full and at an empty bar; SetBar interpolates between them.
    /// </summary>
    public float textParentMaxY = 180f, textParentMinY;

    /// <summary>
    /// Clamped to 0 to 1 by Prepare; the fill and the choice of winner both read these, not the
    /// figures on screen.
    /// </summary>
    float _playerTarget01, _enemyTarget01;
    [NoClone] Tween? _seq, _introTween, _winnerTween, _glowTween;
    [NoClone] RectTransform? _rect;
    Vector2 _restPos;
    /// <summary>
    /// Makes PlayIntro record the resting position only once; a replay during a running intro would
    /// otherwise take a shifted position as the resting one.
    /// </summary>
    bool _capturedRest;

    public float FillDuration => fillDuration;
    public float IntroDuration => introDuration;
    public float IntroMoveDistance => introMoveDistance;
    public Ease IntroEase => introEase;

    /// <summary>The side whose scale group was highlighted last: 0 the player, 1 the enemy, -1 nobody.</summary>
    public int HighlightedSide { get; private set; } = -1;

    /// <summary>0 the player, 1 the enemy, -1 on equal health.</summary>
    public static int Winner(float player01, float enemy01) => player01 > enemy01 ? 0 : enemy01 > player01 ? 1 : -1;

    public void Prepare(float playerHealth01, float enemyHealth01)
    {
        _playerTarget01 = Math.Clamp(playerHealth01, 0f, 1f);
        _enemyTarget01 = Math.Clamp(enemyHealth01, 0f, 1f);
        // Comes before the resets, since a tween still running from an earlier showing would
        // overwrite them.
        KillTweens();
        HighlightedSide = -1;
        if (playerScaleGroup is not null) playerScaleGroup.Transform.LocalScale = Vector3.One;
        if (enemyScaleGroup is not null) enemyScaleGroup.Transform.LocalScale = Vector3.One;
        ResetGlow(playerGlow);
        ResetGlow(enemyGlow);
        // The figures read what the match ended at from the first frame; only the bars fill down to them.
        (string player, string enemy) = HudBarMaterial.CastleFigures(_playerTarget01, _enemyTarget01);
        if (playerLifeText is not null) playerLifeText.Text = player;
        if (enemyLifeText is not null) enemyLifeText.Text = enemy;
        // Both bars start full whatever the targets are; PlayLower brings them down.
        SetBar(playerLifeFill, playerLifeTextParent, 1f);
        SetBar(enemyLifeFill, enemyLifeTextParent, 1f);
    }

    public void PlayIntro()
    {
        _rect ??= GetComponent<RectTransform>();
        if (_rect is null) return;
        if (!_capturedRest)
        {
            _restPos = _rect.AnchoredPosition;
            _capturedRest = true;
        }
        _introTween?.Kill();
        // Starts offset by introMoveDistance along Y and returns to the recorded position, so
        // repeated intros do not add up.
        _rect.AnchoredPosition = _restPos + new Vector2(0f, introMoveDistance);
        _introTween = _rect.TweenAnchorPos(_restPos, introDuration).SetEase(introEase).SetUpdate(true);
    }

    public void PlayLower()
    {
        _seq?.Kill();
        // Running values that the tweens read and write through their lambdas; starting at 1 makes
        // each call drain from full.
        float player = 1f, enemy = 1f;
        Sequence seq = Tweens.Sequence().SetUpdate(true);
        seq.Append(Tweens.To(() => player, v => { player = v; SetBar(playerLifeFill, playerLifeTextParent, v); }, _playerTarget01, fillDuration).SetEase(fillEase));
        // Joined, not appended, so both bars drain together and the whole fill lasts one
        // fillDuration.
        seq.Join(Tweens.To(() => enemy, v => { enemy = v; SetBar(enemyLifeFill, enemyLifeTextParent, v); }, _enemyTarget01, fillDuration).SetEase(fillEase));
        seq.OnComplete(() =>
        {
            // Sets the exact targets once more before the winner is shown, so the bars agree with
            // the comparison.
            SetBar(playerLifeFill, playerLifeTextParent, _playerTarget01);
            SetBar(enemyLifeFill, enemyLifeTextParent, _enemyTarget01);
            HighlightWinner();
        });
        _seq = seq;
    }

    /// <summary>
    /// Compares the clamped targets, so inputs of 1.2 and 1 count as equal. On equal health neither
    /// side is scaled or lit.
    /// </summary>
    void HighlightWinner()
    {
        HighlightedSide = Winner(_playerTarget01, _enemyTarget01);
        if (HighlightedSide < 0) return;
        SceneObject? group = HighlightedSide == 0 ? playerScaleGroup : enemyScaleGroup;
        UiImage? glow = HighlightedSide == 0 ? playerGlow : enemyGlow;
        if (group is not null)
        {
            Transform t = group.Transform;
            t.LocalScale = Vector3.One;
            // The duration covers growing and shrinking but not the hold: by default 0.6 up, 0.4
            // held and 0.6 down, 1.6 in all.
            float half = winnerScaleDuration * 0.5f;
            _winnerTween = Tweens.Sequence().SetUpdate(true)
                .Append(t.TweenScale(winnerScale, half).SetEase(winnerScaleUpEase))
                .AppendInterval(winnerScaleHold)
                .Append(t.TweenScale(1f, half).SetEase(winnerScaleDownEase));
        }
        if (glow is not null)
        {
            // ResetGlow left it inactive and at zero scale, so it is switched on before it grows.
            // It then stays lit until the next Prepare.
            glow.SceneObject.SetActive(true);
            glow.Transform.LocalScale = Vector3.Zero;
            _glowTween = glow.Transform.TweenScale(1f, glowScaleDuration).SetEase(glowScaleEase).SetUpdate(true);
        }
    }

    /// <summary>
    /// Moves the bar and its text holder together. With the default heights of 0 and 180, a value
    /// of 0.5 fills half the bar and puts the text at 90. The clamp matters if fillEase is set to
    /// an ease that overshoots.
    /// </summary>
    void SetBar(UiImage? fill, RectTransform? holder, float value)
    {
        float v = Math.Clamp(value, 0f, 1f);
        if (fill is not null) fill.FillAmount = v;
        if (holder is not null) holder.AnchoredPosition = holder.AnchoredPosition with { Y = textParentMinY + v * (textParentMaxY - textParentMinY) };
    }

    static void ResetGlow(UiImage? glow)
    {
        if (glow is null) return;
        glow.Transform.LocalScale = Vector3.Zero;
        glow.SceneObject.SetActive(false);
    }

    /// <summary>
    /// Only stops the motion; scales, glows and bars are put back by Prepare, the panel's position
    /// by PlayIntro.
    /// </summary>
    void KillTweens()
    {
        _seq?.Kill();
        _introTween?.Kill();
        _winnerTween?.Kill();
        _glowTween?.Kill();
    }

    protected override void OnDisable() => KillTweens();
}
