using Bastionfray.Engine.Core;
using Bastionfray.Game.Core.Ports.Screens;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Sdk.Facade;

namespace Bastionfray.Game.Meta.Shop.Ads;

/// <summary>The advert between a match and the menu, through the maker's SDK; none while the no-ads pass runs.</summary>
/// <param name="services">The services of the world whose progression says whether the pass runs.</param>
public sealed class DevozoInterstitialAds(ServiceRegistry services) : IInterstitialAds
{
    readonly ServiceRef<ProgressManager> _progress = new(services, nameof(DevozoInterstitialAds));

    public void ShowInterstitial(string placement, Action<bool> done)
    {
        if (_progress.Value?.NoAdsIsActiv() == true)
        {
            done(false);
            return;
        }
        DevozoVezar.ShowInterstitial(done, ignoreConditions: false, placement);
    }
}
