using Bastionfray.Engine.Core;
using Bastionfray.Sdk.Ads;
using Bastionfray.Sdk.Facade;

namespace Bastionfray.Sdk.Core;

/// <summary>
/// The SDK's scene object: on its first frame it loads the remote configuration, brings the ad
/// units up and reports the start-up finished with the configured consent.
/// </summary>
public sealed class DevozoVezarBehaviour : Behaviour
{
    public const string ObjectName = "DevozoVezar";

    /// <summary>The SDK of the world this runs in, started on its first frame.</summary>
    public static DevozoVezarBehaviour Attach(Transform? parent = null)
    {
        var owner = new SceneObject(ObjectName, parent);
        // The game has no currency callbacks of its own for rewarded interstitials; the SDK holds its sample.
        owner.AddComponent<MyRewardedInterstitialCallbacks>();
        return owner.AddComponent<DevozoVezarBehaviour>();
    }

    protected override void Start()
    {
        DevozoSdk sdk = DevozoSdk.Current;
        if (sdk.IsInitialized) return;
        SdkSettings settings = sdk.Settings;
        sdk.Storage.CountAppLaunch();
        sdk.Session.StartSession();
        sdk.Dravelle.Load();
        sdk.Ads.RewardedInterstitialCallbacks = GetComponent<RewardedInterstitialCallbacks>();
        sdk.Ads.Initialize();
        sdk.Adjust.Initialize();
        SdkLog.Main.InfoTag(ObjectName, "Devozo Vezar " + DevozoConfig.Version() + " initialized.");
        sdk.FinishInitialization(new DevozoVezarInitCallbackResult(settings.AdsConsentGranted, settings.AnalyticsConsentGranted,
            settings.IsEmbargoCountry, settings.IsAnalyticsEnforcementEnabled, settings.CountryCode));
    }

    // The last persistent change reaches the file before the program goes.
    protected override void OnApplicationQuit() => DevozoSdk.Current.Blackboard.WaitForSave(TimeSpan.FromSeconds(2));
}
