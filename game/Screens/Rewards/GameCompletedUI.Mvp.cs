/*
 * Fills and animates the MVP panel. SetupMVP writes the numbers, colour and portrait;
 * PlayMVPIntroAnimation, which needs the group active in the hierarchy, hides the panel and builds
 * the sequence that lifts it in and settles its parts. The rest pose is stored at the first play
 * and reused by later ones. KillMVPIntroAnimation ends a running sequence before a replay and when
 * the screen is disabled.
 */
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Tweens;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Engine.UI.Graphics;
using Bastionfray.Engine.UI.Text;
using Bastionfray.Game.Battle.Combat.Units;
using Bastionfray.Game.Battle.Match.Turns;
using Bastionfray.Game.Core.Localization;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Screens.Rewards;

// The MVP panel: the best hero of the winning side with its damage, kills and destroyed buildings,
// lifted in by one timed sequence on real time.
public sealed partial class GameCompletedUI
{
    public const float MvpIntroDelay = 1.5f, MvpGroupDuration = 0.42f, MvpGroupRiseDistance = 280f;
    public const float MvpRevealFadeDuration = 0.08f, MvpChildLift = 18f, MvpStatStepDelay = 0.055f;

    public SceneObject? MVPGroup;
    public UiImage? MVPHeroImage, MVPHeroBackground;
    public Label? MVPTitle, MVPDamage, MVPKills, MVPDestroyedBuildings;
    public bool ShowMVP = true;
    public int MVPTriggeredArena = 2;

    [NoClone] Sequence? _mvpIntroSequence;
    [NoClone] CanvasGroup? _mvpCanvasGroup;
    [NoClone] RectTransform? _mvpRect;
    [NoClone] readonly List<(RectTransform Rect, Vector2 Position, Vector3 Scale)> _mvpParts = [];
    Vector2 _mvpOriginalPosition;
    Vector3 _mvpOriginalScale;
    bool _mvpAnimationCached;

    public Sequence? MvpIntro => _mvpIntroSequence;

    public void SetupMVP(bool hasWon)
    {
        MVPGroup?.SetActive(ShowMVP);
        if (!ShowMVP) return;
        if (MVPTitle is not null) MVPTitle.Text = LocaHelper.GetSingleWord("MVP");
        // The panel follows the winner even after a loss: team 0 with PlayerColor on a win, team 1
        // with EnemyColor otherwise.
        int team = hasWon ? 0 : 1;
        (int index, HeroStatistics stats) = _turnManager.Value?.TurnStatistics?.GetMVPStats(team) ?? (-1, new HeroStatistics());
        // Halves round to the even number, so 12.5 shows 12 and 13.5 shows 14.
        SetLabel(MVPDamage, (int)Math.Round(stats.DamageDone, MidpointRounding.ToEven));
        SetLabel(MVPKills, stats.HeroKills);
        SetLabel(MVPDestroyedBuildings, stats.BuildingsDestroyed);
        if (MVPHeroBackground is not null) MVPHeroBackground.Color = hasWon ? PlayerColor : EnemyColor;
        // The numbers are already written, so a missing hero only leaves the portrait unchanged.
        if (MvpHero(_castleSpawnManager.Value?.GetHeroList(team), index) is not { } hero) return;
        if (MVPHeroImage is not null && _itemFactory.Value?.GetHeroSet(hero) is { } set) MVPHeroImage.Sprite = set.HeroSprite;
    }

    // A side with nothing counted ties at nothing, and a tie goes to the first hero; a hero felled since keeps its portrait.
    static HeroType? MvpHero(List<HeroContainer>? heroes, int index)
    {
        if (heroes is null) return null;
        // SetupMVP passes -1 when there are no turn statistics.
        if (index < 0) return heroes.FirstOrDefault(h => h is not null)?.HeroType;
        return index < heroes.Count && heroes[index] is { } hero ? hero.HeroType : null;
    }

    public void PlayMVPIntroAnimation()
    {
        KillMVPIntroAnimation();
        if (!ShowMVP || MVPGroup is not { ActiveInHierarchy: true } group) return;
        // Stored once, before the first play moves anything; reading again after a sequence was
        // cut short could take a pose in mid-motion for the rest pose.
        if (!_mvpAnimationCached)
        {
            _mvpRect = group.GetComponent<RectTransform>();
            _mvpCanvasGroup = group.GetComponent<CanvasGroup>() ?? group.AddComponent<CanvasGroup>();
            if (_mvpRect is null) return;
            _mvpOriginalPosition = _mvpRect.AnchoredPosition;
            _mvpOriginalScale = _mvpRect.Transform.LocalScale;
            // The order matters, as the index picks the timing below. A part that is not set is
            // left out and those after it move up.
            foreach (Graphic? part in new Graphic?[] { MVPHeroBackground, MVPTitle, MVPDamage, MVPKills, MVPDestroyedBuildings })
                if (part?.RectTransform is { } rt) _mvpParts.Add((rt, rt.AnchoredPosition, rt.Transform.LocalScale));
            _mvpAnimationCached = true;
        }
        if (_mvpRect is null || _mvpCanvasGroup is null) return;
        // The start pose is set at once, so the panel stays unseen through the opening delay.
        _mvpCanvasGroup.Alpha = 0f;
        _mvpCanvasGroup.Interactable = false;
        _mvpCanvasGroup.BlocksRaycasts = false;
        _mvpRect.AnchoredPosition = _mvpOriginalPosition - new Vector2(0f, MvpGroupRiseDistance);
        _mvpRect.Transform.LocalScale = _mvpOriginalScale;
        foreach ((RectTransform rt, Vector2 position, Vector3 scale) in _mvpParts)
        {
            rt.AnchoredPosition = position;
            // Parts start 4 % too large and shrink to their own scale as they settle.
            rt.Transform.LocalScale = scale * 1.04f;
        }
        Sequence sequence = Tweens.Sequence().SetUpdate(true).SetId(group);
        sequence.AppendInterval(MvpIntroDelay);
        sequence.Append(_mvpRect.TweenAnchorPos(_mvpOriginalPosition, MvpGroupDuration).SetEase(Ease.OutCubic));
        // Joined to the rise at 1.5 s, so the panel is opaque at 1.58 s while the rise lasts until
        // 1.92 s.
        sequence.Join(_mvpCanvasGroup.TweenAlpha(1f, MvpRevealFadeDuration).SetEase(Ease.OutQuad));
        // Hero, title, then the stats: each lifts a little and settles back.
        MvpStep[] timings =
        [
            new(1.58f, 0.28f, 1.9f, 0.26f, 0.75f, 0.22f, 0.9f),
            new(1.62f, 0.28f, 1.95f, 0.24f, 0.75f, 0.2f, 0.9f),
        ];
        for (int i = 0; i < _mvpParts.Count; i++)
        {
            (RectTransform rt, Vector2 position, Vector3 scale) = _mvpParts[i];
            // Stats count from 0: damage lifts at 1.65 s and settles from 2.0 s, kills at 1.675 s
            // and 2.055 s, buildings at 1.7 s and 2.11 s.
            int stat = i - 2;
            MvpStep t = i < 2 ? timings[i] : new MvpStep(1.65f + 0.025f * stat, 0.25f, 2.0f + MvpStatStepDelay * stat, 0.22f, 0.7f, 0.18f, 0.85f);
            // Insert counts from the start of the sequence, so the parts overlap. A lift must end
            // before its settling starts, as both move the same position: for the first part 1.58
            // + 0.28 = 1.86, before 1.9.
            sequence.Insert(t.Lift, rt.TweenAnchorPos(position + new Vector2(0f, MvpChildLift), t.LiftTime).SetEase(Ease.OutQuad));
            sequence.Insert(t.Back, rt.TweenAnchorPos(position, t.BackTime).SetEase(Ease.OutBack, t.BackEase));
            sequence.Insert(t.Back, rt.Transform.TweenScale(scale, t.ScaleTime).SetEase(Ease.OutBack, t.ScaleEase));
        }
        _mvpIntroSequence = sequence;
    }

    readonly record struct MvpStep(float Lift, float LiftTime, float Back, float BackTime, float BackEase, float ScaleTime, float ScaleEase);

    public void KillMVPIntroAnimation()
    {
        if (_mvpIntroSequence.IsActive()) _mvpIntroSequence!.Kill();
        // No pose is put back here, since PlayMVPIntroAnimation sets the start values itself.
        _mvpIntroSequence = null;
    }

}
