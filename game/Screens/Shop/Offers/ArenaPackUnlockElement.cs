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
    [Needs] readonly ServiceRef<BalancingDataHandler> m_BalancingDataHandler = default;

    public HeroLoadoutUIElement? heroPresentation;
    public Label? heroNameText, cardAmountText;
    public SceneObject? unlockIndicator, cardAmountRoot;

    HeroType heroType;
    bool initialized, isHeroUnlock;

    public bool IsHeroUnlock => isHeroUnlock;
    public HeroType Hero => heroType;

    public bool HasRequiredReferences => heroPresentation is not null && cardAmountText is not null;

    public void Init(ProgressInfoSet reward)
    {
        heroType = (HeroType)reward.ItemType;
        isHeroUnlock = reward.FeatureType == ProgressFeatureType.UnlockHero;
        initialized = true;
        if (heroPresentation is not null)
        {
            if (isHeroUnlock) heroPresentation.RevealRewardHero(heroType, m_BalancingDataHandler.Required.GetHeroInitialLevel((int)heroType), false);
            else
            {
                heroPresentation.SetHeroPresentation(heroType, false);
                heroPresentation.LevelInfo?.SetActive(false);
                heroPresentation.LevelText?.SceneObject.SetActive(false);
            }
        }
        unlockIndicator?.SetActive(isHeroUnlock);
        cardAmountRoot?.SetActive(!isHeroUnlock);
        if (cardAmountText is not null) cardAmountText.Text = isHeroUnlock ? "" : "x" + reward.Amount.ToString("N0", CultureInfo.InvariantCulture);
        RefreshLocalization();
    }

    public void RefreshLocalization()
    {
        if (!initialized) return;
        if (isHeroUnlock) heroPresentation?.RefreshLocalization();
        if (heroNameText is not null) heroNameText.Text = LocaHelper.GetHeroName(heroType);
    }

    protected override void OnEnable() => LocaHelper.Store.CurrentLanguageChanged += RefreshLocalization;

    protected override void OnDisable() => LocaHelper.Store.CurrentLanguageChanged -= RefreshLocalization;
}
