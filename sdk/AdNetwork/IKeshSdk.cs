namespace Bastionfray.Sdk.AdNetwork;

public enum KeshSdkInitializationMode
{
    /// <summary>Parameters, preferences and signals are passed on, but the native library is not started.</summary>
    WithMediation = 0,

    /// <summary>The plugin starts the native library and receives its events.</summary>
    Standalone = 1,
}

/// <summary>The platform side of the ad-network plugin.</summary>
public interface IKeshSdk
{
    void Initialize(KeshSdkInitializationMode mode);
    bool IsInitialized();
    void SetDebugModeEnabled(bool enabled);
    void SetSdkParameter(string key, string value);
    void SetPublisherSignal(string key, string value);
    void SetPublisherSignals(string json);
    void SetTestAdsEnabled(bool enabled);
    string? LogSdkDebugInfo();
    void LoadInterstitial();
    bool IsInterstitialReady();
    void ShowInterstitial();
    void LoadRewardedAd();
    bool IsRewardedAdReady();
    void ShowRewardedAd();
}
