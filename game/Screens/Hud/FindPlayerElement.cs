/*
 * Fills one side's card on the search screen from the CastleSpawnManager's data for a team index.
 * SetHideInfo remembers the team and shows placeholders, SetRevealInfo fills in the real data for
 * that team, and SetRevealInfoAnimated does the same but shrinks the hero cards and pops them in
 * one by one. The methods rely on the active state of the hero cards, which setInfo and
 * SetHideInfo set from the number of hero slots, so the scaling and animation steps must run after
 * them.
 */
using System.Globalization;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Tweens;
using Bastionfray.Engine.UI.Graphics;
using Bastionfray.Engine.UI.Text;
using Bastionfray.Game.Battle.Match.Setup;
using Bastionfray.Game.Core.Balancing;
using Bastionfray.Game.Core.Castles;
using Bastionfray.Game.Core.Catalogue;
using Bastionfray.Game.Core.Localization;
using Bastionfray.Game.Core.Progress;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Core.Utilities;
using Bastionfray.Game.Screens.Framework;

namespace Bastionfray.Game.Screens.Hud;

/// <summary>One side's card on the opponent search screen: name, portrait, league rank, trophies and
/// the hero cards of the side's loadout, or question marks while the side is still hidden.</summary>
public sealed class FindPlayerElement : Behaviour
{
    [Needs] readonly ServiceRef<BalancingDataHandler> _balancingDataHandler = default;
    [Needs] readonly ServiceRef<ItemFactory> _itemFactory = default;

    public const string Hidden = "???";

    public Label? PlayerName;
    public UiImage? PlayerImage;
    public UiImage? RankImage;
    public Label? RankText;
    public Label? ChampPointsText;
    public List<HeroLoadoutUIElement?> heroLoadoutUIElements = [];
    public List<SceneObject?> HidingObjects = [];
    public float popDuration = 0.25f;
    public float delayBetweenElements = 0.3f;
    public float startScale;
    public float overshoot = 1.2f;
    /// <summary>The scale a hero card pops to.</summary>
    public const float PoppedScale = 1.4f;

    int _teamIndex;
    /// <summary>
    /// The running pop animation, held so that a new hide, a new animation or the destruction of
    /// this card can stop it.
    /// </summary>
    [NoClone] Sequence? _loadoutSequence;

    public int TeamIndex => _teamIndex;

    [Needs] readonly ServiceRef<CastleSpawnManager> _spawner = default;
    CastleSpawnManager? Spawner => _spawner.Value;

    public void setInfo(int teamIndex, bool onlyShowName)
    {
        _teamIndex = teamIndex;
        CastleSpawnManager? spawner = Spawner;
        PlayerInfo? info = spawner?.GetPlayerInfo(teamIndex);
        int trophies = spawner?.GetDisplayedTrophies(teamIndex) ?? 0;
        ItemFactory? items = _itemFactory.Value;
        // Missing player info counts as zero points, and without the balancing data the rank falls
        // back to Bronze.
        LigaRank rank = _balancingDataHandler.Value?.GetLigaByPoints(info?.VictoryPoints ?? 0) ?? LigaRank.Bronze;

        PlayerText.Show(PlayerName, info?.PlayerName);
        if (PlayerImage is not null && items is not null) PlayerImage.Sprite = items.GetPlayerSprite(info?.ImageID ?? 1);
        if (RankImage is not null)
        {
            // A rank beyond the end of the image array leaves the previous sprite in place.
            if (items is not null && (int)rank < items.RankImages.Length) RankImage.Sprite = items.GetRankImage(rank);
            // onlyShowName hides just the rank image and the rank title; portrait, trophies and
            // hero cards are filled in either way.
            RankImage.SceneObject.SetActive(!onlyShowName);
        }
        if (RankText is not null)
        {
            RankText.Text = items?.GetRankTitle(rank) ?? LocaHelper.GetRankName(rank);
            RankText.SceneObject.SetActive(!onlyShowName);
        }
        if (ChampPointsText is not null) ChampPointsText.Text = trophies.ToString(CultureInfo.InvariantCulture);

        ListView<HeroSlotData> slots = spawner?.GetHeroSlotData(teamIndex) ?? default;
        int count = slots.Count;
        for (int i = 0; i < heroLoadoutUIElements.Count; i++)
        {
            if (heroLoadoutUIElements[i] is not { } card) continue;
            // Cards beyond the side's slot count are switched off: with three slots and five
            // cards, cards 3 and 4 disappear.
            bool active = i < count;
            card.SceneObject.SetActive(active);
            if (!active || slots[i] is not { } slot) continue;
            int level = spawner!.GetHeroSave(teamIndex, slot.HeroType).Level;
            card.RevealHero(slot.HeroType, level, true, true);
        }
        SetHiding(false);
    }

    public void SetHideInfo(int teamIndex)
    {
        _teamIndex = teamIndex;
        if (PlayerName is not null) PlayerName.Text = Hidden;
        if (ChampPointsText is not null) ChampPointsText.Text = Hidden;
        RankImage?.SceneObject.SetActive(false);
        RankText?.SceneObject.SetActive(false);
        // The real slot count is used even while hidden, so the number of cards already matches
        // the later reveal and only their contents are concealed.
        int count = Spawner?.GetHeroSlotData(teamIndex).Count ?? 0;
        for (int i = 0; i < heroLoadoutUIElements.Count; i++)
        {
            if (heroLoadoutUIElements[i] is not { } card) continue;
            card.SceneObject.SetActive(i < count);
            if (i < count) card.HideHero();
        }
        SetHiding(true);
        // Comes after the loop above because inactive cards are skipped, and a card activated
        // later would keep its old scale.
        HideHeroLoadoutElementsImmediate();
    }

    /// <summary>
    /// Uses the team stored by the last setInfo or SetHideInfo call, or team 0 if there was none.
    /// </summary>
    public void SetRevealInfo() => setInfo(_teamIndex, false);

    public void SetRevealInfoAnimated()
    {
        // Goes first because it decides which cards are active, and the two calls below handle
        // only those.
        SetRevealInfo();
        HideHeroLoadoutElementsImmediate();
        AnimateHeroLoadoutElementsSequentially();
    }

    /// <summary>Every active hero card at the start scale at once.</summary>
    public void HideHeroLoadoutElementsImmediate()
    {
        // Stopped before the scales are set, since a tween still running would overwrite them.
        _loadoutSequence?.Kill();
        _loadoutSequence = null;
        foreach (HeroLoadoutUIElement? card in heroLoadoutUIElements)
        {
            // A card that is switched off keeps its scale and takes no part in the animation.
            if (card is null || !card.SceneObject.ActiveSelf) continue;
            Tweens.Kill(card.Transform);
            card.Transform.LocalScale = new System.Numerics.Vector3(startScale);
        }
    }

    /// <summary>The active hero cards pop one after the other.</summary>
    public void AnimateHeroLoadoutElementsSequentially()
    {
        _loadoutSequence?.Kill();
        _loadoutSequence = Tweens.Sequence().SetUpdate(true);
        int n = 0;
        foreach (HeroLoadoutUIElement? card in heroLoadoutUIElements)
        {
            if (card is null || !card.SceneObject.ActiveSelf) continue;
            // With the defaults the active cards start at 0, 0.3 and 0.6 seconds and take 0.25
            // each, so one has finished before the next begins. Since n counts only active cards,
            // a card that is off leaves no gap.
            _loadoutSequence.Insert(n * delayBetweenElements,
                card.Transform.TweenScale(PoppedScale, popDuration).SetEase(Ease.OutBack, overshoot).SetTarget(card.Transform));
            n++;
        }
    }

    void SetHiding(bool shown)
    {
        foreach (SceneObject? hiding in HidingObjects) hiding?.SetActive(shown);
    }

    protected override void OnDestroy()
    {
        // Ends the animation with this object, so it does not go on scaling cards after the owner
        // is gone.
        _loadoutSequence?.Kill();
        _loadoutSequence = null;
    }
}
