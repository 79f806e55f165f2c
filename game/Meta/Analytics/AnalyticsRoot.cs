/*
 * Wires analytics into the current world and hands back its manager. It registers two parameter
 * providers with the SDK, points the remote configuration at the SDK's source, creates the manager
 * on a scene object of its own and then publishes the services. The one manager stands behind four
 * of the published interfaces, so callers of any of them share its state.
 */
using Bastionfray.Engine.Core;
using Bastionfray.Game.Core.Ports.Match;
using Bastionfray.Game.Core.Ports.Progression;
using Bastionfray.Game.Core.Ports.Screens;
using Bastionfray.Game.Core.Ports.Shop;
using Bastionfray.Game.Core.Ports.Startup;
using Bastionfray.Game.Core.RemoteConfig;
using Bastionfray.Game.Meta.Analytics.Parameters;
using Bastionfray.Game.Meta.Shop.Ads;
using Bastionfray.Game.Meta.Startup.Services;
using Bastionfray.Sdk.Core;

namespace Bastionfray.Game.Meta.Analytics;

/// <summary>Starts the maker's SDK and the analytics manager in a world and registers what the game asks of them.</summary>
public static class AnalyticsRoot
{
    /// <param name="initializeAtOnce">For scenes without the start-up: the manager is ready at once and
    /// takes the SDK's initialisation itself.</param>
    public static OWKAnalyticsManager Attach(Transform? parent, bool initializeAtOnce = false)
    {
        World world = World.Current;
        // With a manager already there nothing is registered again, and initializeAtOnce has no
        // effect.
        if (OWKAnalyticsManager.Instance is { } existing) return existing;
        DevozoSdk sdk = DevozoSdk.Current;
        sdk.Dravelle.RegisterProvider(new SessionParameters());
        sdk.Dravelle.RegisterProvider(new ECPMVariable());
        ECPMListener.Bootstrap();
        DevozoVezarBehaviour.Attach(parent);
        // Only the source is replaced, so code already holding the values object keeps the same
        // one.
        world.Services.GetOrAdd<RemoteConfigValues>().Source = new DevozoRemoteConfigSource();

        OWKAnalyticsManager manager = new SceneObject(nameof(OWKAnalyticsManager), parent).AddComponent<OWKAnalyticsManager>();
        ServiceRegistry services = world.Services;
        services.Set<IMakerSdk>(new DevozoMakerSdk());
        services.Set<IInterstitialAds>(new DevozoInterstitialAds(services));
        services.Set<IGameAnalytics>(manager);
        services.Set<IMatchAnalytics>(manager);
        services.Set<IProgressionAnalytics>(manager);
        services.Set<IOfferAnalytics>(manager);
        if (initializeAtOnce)
        {
            // Subscribed before Initialize, so that an initialisation finishing during that call
            // still marks the manager ready.
            Sdk.Facade.DevozoVezar.SubscribeOnInitFinishedEvent(_ => manager.MarkDevozoReady());
            manager.Initialize();
        }
        return manager;
    }
}
