using Bastionfray.Game.Core.Localization;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Screens.Shop.Offers;

/// <summary>The offers' names as the badges and popups show them.</summary>
public static class OfferPopupTexts
{
    public static string BadgeTitle(IAPOfferType type) => LocaHelper.GetTerm("Shop/" + type, type.ToString());
}
