using Bastionfray.Engine.UI.Text;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Screens.Framework;

namespace Bastionfray.Game.Screens.Shop.Offers;

/// <summary>The offers' names as the badges and popups show them.</summary>
public static class OfferPopupTexts
{
    /// <summary>Keeps <paramref name="label"/> on the name of <paramref name="type"/> in the player's language, also when it changes while shown.</summary>
    public static void ShowTitle(Label label, IAPOfferType type)
    {
        LocalizedLabel localized = label.GetComponent<LocalizedLabel>() ?? label.SceneObject.AddComponent<LocalizedLabel>();
        localized.Fallback = type.ToString();
        localized.Term = "Shop/" + type;
        localized.Refresh();
    }
}
