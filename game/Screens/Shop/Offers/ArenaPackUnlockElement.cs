/*
 * Turns one ProgressInfoSet into a cell of the arena pack popup. The popup clones the cell,
 * switches it on and calls Init, which stores the hero and picks the unlock look or the card look.
 * Init ends in RefreshLocalization, which also runs on a language change while the cell is
 * enabled.
 */
using System.Globalization;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.UI.Text;
using Bastionfray.Game.Core.Balancing;
using Bastionfray.Game.Core.Localization;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Screens.Framework;

namespace Bastionfray.Game.Screens.Shop.Offers;

/// <summary>One row of the arena pack: a hero it unlocks, or the cards it gives for one.</summary>
public sealed class ArenaPackUnlockElement : Behaviour
{
    [Needs] readonly ServiceRef<BalancingDataHandler> _balancingDataHandler = default;

    public HeroLoadoutUIElement? heroPresentation;
    public Label? heroNameText, cardAmountText;
    public SceneObject? unlockIndicator, cardAmountRoot;

    HeroType _heroType;
    bool _initialized, _isHeroUnlock;

    public bool IsHeroUnlock => _isHeroUnlock;
    public HeroType Hero => _heroType;

    public bool HasRequiredReferences => heroPresentation is not null && cardAmountText is not null;

    public void Init(ProgressInfoSet reward)
    {
        // ItemType is read as a hero for both kinds of reward, so a card reward must name its hero
        // there too.
        _heroType = (HeroType)reward.ItemType;
        _isHeroUnlock = reward.FeatureType == ProgressFeatureType.UnlockHero;
        _initialized = true;
        if (heroPresentation is not null)
        {
            if (_isHeroUnlock) heroPresentation.RevealRewardHero(_heroType, _balancingDataHandler.Required.GetHeroInitialLevel((int)_heroType), false);
            else
            {
                heroPresentation.SetHeroPresentation(_heroType, false);
                // A card reward shows no level. The container and the label are switched off
                // separately because they need not be the same object.
                heroPresentation.LevelInfo?.SetActive(false);
                heroPresentation.LevelText?.SceneObject.SetActive(false);
            }
        }
        unlockIndicator?.SetActive(_isHeroUnlock);
        cardAmountRoot?.SetActive(!_isHeroUnlock);
        // Card rewards show the grouped amount, so 1500 reads as x1,500 in a culture that groups
        // with commas.
        if (cardAmountText is not null) cardAmountText.Text = _isHeroUnlock ? "" : "x" + reward.Amount.ToString("N0", LocaHelper.NumberCulture);
        RefreshLocalization();
    }

    public void RefreshLocalization()
    {
        // A language change that arrives before Init has no hero to name yet.
        if (!_initialized) return;
        if (_isHeroUnlock) heroPresentation?.RefreshLocalization();
        if (heroNameText is not null) heroNameText.Text = LocaHelper.GetHeroName(_heroType);
    }

    protected override void OnEnable() => LocaHelper.Store.CurrentLanguageChanged += RefreshLocalization;

    protected override void OnDisable() => LocaHelper.Store.CurrentLanguageChanged -= RefreshLocalization;
}
