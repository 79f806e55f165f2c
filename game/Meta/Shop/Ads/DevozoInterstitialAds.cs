using Bastionfray.Game.Core.Ports.Screens;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Sdk.Facade;

namespace Bastionfray.Game.Meta.Shop.Ads;

/// <summary>The advert between a match and the menu, through the maker's SDK; none while the no-ads pass runs.</summary>
public sealed class DevozoInterstitialAds : IInterstitialAds
{
    public void ShowInterstitial(string placement, Action<bool> done)
    {
        if (ProgressManager.Instance?.NoAdsIsActiv() == true)
        {
            done(false);
            return;
        }
        DevozoVezar.ShowInterstitial(done, ignoreConditions: false, placement);
    }
}
