using Bastionfray.Sdk.Core;
using Bastionfray.Sdk.Facade;
using Bastionfray.Sdk.RemoteConfig;

namespace Bastionfray.Sdk.AdNetwork;

/// <summary>
/// The SDK's adapter of its own ad network: once the SDK has started it starts the plugin standalone
/// with the player's ad consent, follows its events into the SDK's ads log and loads both ad formats.
/// </summary>
public sealed class KeshAdAdapter : KeshLogger.ICustomLogger
{
    const string Tag = "KeshAdAdapter";

    readonly KeshSdk _kesh;
    readonly Action<DevozoVezarInitCallbackResult> _onInit;

    KeshAdAdapter(KeshSdk kesh)
    {
        _kesh = kesh;
        _onInit = OnSdkInitialized;
    }

    /// <summary>Starts the plugin of this world once the SDK reports its start-up.</summary>
    public static KeshAdAdapter Attach()
    {
        var adapter = new KeshAdAdapter(KeshSdk.Instance);
        DevozoVezar.SubscribeOnInitFinishedEvent(adapter._onInit);
        return adapter;
    }

    void OnSdkInitialized(DevozoVezarInitCallbackResult result)
    {
        DevozoVezar.UnSubscribeOnInitFinishedEvent(_onInit);
        DevozoSdk sdk = DevozoSdk.Current;
        _kesh.Logger.CustomLogger = this;
        var sources = new KeshSdkSources(sdk);
        _kesh.Sources = sources;
        KeshSdkCallbacks events = _kesh.Callbacks;
        events.OnSdkInitialized += ok => SdkLog.Ads.InfoTag(Tag, ok ? "Kesh started." : "Kesh did not start.");
        events.Interstitial.OnAdLoadFailed += e => SdkLog.Ads.InfoTag(Tag, "Interstitial load failed: " + e);
        events.Rewarded.OnAdLoadFailed += e => SdkLog.Ads.InfoTag(Tag, "Rewarded load failed: " + e);
        events.Rewarded.OnAdHidden += (reward, ad) => _kesh.LoadRewardedAd();
        events.Interstitial.OnAdHidden += _ => _kesh.LoadInterstitial();
        var parameters = new Dictionary<string, string>();
        if (sources.AppStoreId is { } storeId) parameters["appstore_id"] = storeId;
        _kesh.Initialize(KeshSdkInitializationMode.Standalone, result.AdsConsentGranted, parameters, ContextConfiguration(sdk));
        _kesh.LoadInterstitial();
        _kesh.LoadRewardedAd();
    }

    /// <summary>The remote configuration's record; without one the built defaults, with what the older record says.</summary>
    static KeshContextSDKConfiguration ContextConfiguration(DevozoSdk sdk)
    {
        DravelleManager remote = sdk.Dravelle;
        if (remote.HasItem<KeshContextSDKConfiguration>()) return remote.GetItemOrDefault<KeshContextSDKConfiguration>();
        return remote.HasItem<ContextSDKConfiguration>()
            ? KeshContextSDKConfiguration.From(remote.GetItemOrDefault<ContextSDKConfiguration>())
            : new KeshContextSDKConfiguration();
    }

    public void Log(string tag, string message, KeshLogger.LogLevel level)
    {
        tag = tag.Trim('[', ']');
        switch (level)
        {
            case KeshLogger.LogLevel.Error: SdkLog.Ads.ErrorTag(tag, message); break;
            case KeshLogger.LogLevel.Warning: SdkLog.Ads.WarnTag(tag, message); break;
            default: SdkLog.Ads.InfoTag(tag, message); break;
        }
    }
}
