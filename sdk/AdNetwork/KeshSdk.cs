using Bastionfray.Engine.Core;

namespace Bastionfray.Sdk.AdNetwork;

/// <summary>
/// The maker's ad network, the one entry its callers use: starts the native library, passes it
/// parameters and publisher signals, loads and shows ads, and raises its events. One per world.
/// </summary>
public sealed class KeshSdk
{
    public const string PluginVersion = "2.0.3";

    readonly IKeshSdk _platformSdk;

    public KeshSdk() : this(KeshNativeLibrary.FindClass, null, TimeProvider.System) { }

    /// <param name="findClass">The engine's bridge to the native library's classes.</param>
    /// <param name="sources">What the signals read of the maker's SDK; none until the SDK is there.</param>
    public KeshSdk(Func<string, IKeshNativeClass?> findClass, IKeshSdkSources? sources, TimeProvider clock)
    {
        Logger = new KeshLogger();
        Queue = new KeshEventQueue();
        Callbacks = new KeshSdkCallbacks(Logger, Queue);
        Sources = sources ?? new KeshMissingSdkSources();
        Clock = clock;
        ContextSDK = new KeshContextSDK(Logger);
        PublisherSignals = new KeshPublisherSignals(this);
        _platformSdk = new KeshSdkAndroid(this, findClass);
    }

    /// <summary>The plugin of the world running on this thread, made on first use.</summary>
    public static KeshSdk Instance => World.Current.Services.GetOrAdd<KeshSdk>();

    public KeshLogger Logger { get; }

    public KeshSdkCallbacks Callbacks { get; }

    public KeshEventQueue Queue { get; }

    public KeshContextSDK ContextSDK { get; }

    public KeshPublisherSignals PublisherSignals { get; }

    public IKeshSdkSources Sources { get; set; }

    public TimeProvider Clock { get; }

    /// <summary>The live main-thread executor, or none before a standalone start (or after it was destroyed).</summary>
    public KeshEventExecutor? Executor { get; internal set; }

    internal IKeshSdk Platform => _platformSdk;

    public void Initialize(KeshSdkInitializationMode initializationMode, bool consent,
        IReadOnlyDictionary<string, string>? extraParameters, KeshContextSDKConfiguration contextSDKConfiguration)
    {
        PublisherSignals.Initialize(consent, contextSDKConfiguration);
        SetSdkParameter("enable_self_attribution_tracking", "true");
        if (extraParameters is not null)
            foreach (var (key, value) in extraParameters) SetSdkParameter(key, value);
        SetSdkParameter("tcf_mode", consent ? "1" : "2");
        _platformSdk.Initialize(initializationMode);
    }

    public void SetSdkParameter(string key, string value) => _platformSdk.SetSdkParameter(key, value);

    public bool IsSdkInitialized() => _platformSdk.IsInitialized();

    public void SetTestAdsEnabled(bool enabled) => _platformSdk.SetTestAdsEnabled(enabled);

    public void SetDebugModeEnabled(bool enabled) => _platformSdk.SetDebugModeEnabled(enabled);

    public void SetPublisherSignal(string key, string value) => _platformSdk.SetPublisherSignal(key, value);

    public void SetPublisherSignals(string json) => _platformSdk.SetPublisherSignals(json);

    /// <summary>The native library's own state report; none without it.</summary>
    public string? LogSdkStateSnapshot() => _platformSdk.LogSdkDebugInfo();

    /// <summary>The signals last handed to the native library.</summary>
    public string? LogSdkDebugInfo() => PublisherSignals.GetLastCollectedSignals();

    public void SetExtraParameters(string json) => SetPublisherSignals(json);

    public void SetExtraParameter(string key, string value) => SetSdkParameter(key, value);

    public void LoadInterstitial() => _platformSdk.LoadInterstitial();

    public bool IsInterstitialReady() => _platformSdk.IsInterstitialReady();

    public void ShowInterstitial() => _platformSdk.ShowInterstitial();

    public void LoadRewardedAd() => _platformSdk.LoadRewardedAd();

    public bool IsRewardedAdReady() => _platformSdk.IsRewardedAdReady();

    public void ShowRewardedAd() => _platformSdk.ShowRewardedAd();
}
