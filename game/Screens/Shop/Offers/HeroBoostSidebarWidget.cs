/*
 * Puts the boosted hero's picture on a sidebar badge: once the base class has set the badge up,
 * Initialize looks up the running boost in ProgressManager and its hero's sprite in ItemFactory.
 */
using Bastionfray.Engine.Core;
using Bastionfray.Engine.UI.Graphics;
using Bastionfray.Game.Core.Catalogue;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Meta.Shop.Offers;

namespace Bastionfray.Game.Screens.Shop.Offers;

/// <summary>The hero boost's badge, showing the hero the running boost is for.</summary>
public sealed class HeroBoostSidebarWidget : SpecialOfferSidebarWidget
{
    [Needs] readonly ServiceRef<ItemFactory> _itemFactory = default;
    [Needs] readonly ServiceRef<ProgressManager> _progressManager = default;

    public UiImage? HeroIcon;

    public override void Initialize(SpecialOfferSidebar owner, SpecialOfferBadge shown)
    {
        base.Initialize(owner, shown);
        if (HeroIcon is null) return;
        // Comparing with true also covers a missing manager; without a boost the sprite is
        // cleared.
        HeroIcon.Sprite = _progressManager.Value?.TryGetHeroBoostOffer(out HeroBoostOfferSave? offer) == true
            ? _itemFactory.Value?.GetHeroSet(offer!.Hero)?.HeroSprite
            : null;
    }
}
