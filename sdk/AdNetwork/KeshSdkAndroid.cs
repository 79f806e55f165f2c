/*
 * Passes the ad network's operations to the native plugin class by method name, and its events
 * back to the shared base. The class is looked up once, in the constructor, and its absence is a
 * normal state that each operation checks for. The base decides when InitializeSdk runs; only then
 * does the native library receive the callback object through which it reports events.
 */
namespace Bastionfray.Sdk.AdNetwork;

/// <summary>
/// The bridge to the native library: each operation is one static call on its plugin class. Without
/// that class (always on the desktop) calls are skipped and queries answer false or none.
/// </summary>
public sealed class KeshSdkAndroid : KeshSdkBase, IKeshSdk
{
    public const string PackageName = "io.kesh.trelmplugin.publisher";
    public const string PluginClassName = PackageName + ".KeshTrelmPlugin";
    public const string CallbackInterfaceName = PackageName + ".KeshTrelmCallback";

    public KeshSdkAndroid(KeshSdk owner, Func<string, IKeshNativeClass?> findClass) : base(owner)
    {
        // If the lookup throws, both properties stay null and the bridge behaves as if the library
        // were absent, so building KeshSdk still succeeds.
        try
        {
            PluginClass = findClass(PluginClassName);
            if (PluginClass is null) owner.Logger.LogDebug("The native ad network is not present on this platform; its calls are skipped.");
            CallbackProxy = new BackgroundEventCallbackProxy(this);
        }
        catch (Exception e)
        {
            owner.Logger.LogError(e.Message);
        }
    }

    public IKeshNativeClass? PluginClass { get; }

    public BackgroundEventCallbackProxy? CallbackProxy { get; }

    /// <summary>Implements the native callback interface; the library calls it from a thread of its own.</summary>
    public sealed class BackgroundEventCallbackProxy(KeshSdkAndroid bridge) : IKeshTrelmCallback
    {
        /// <summary>
        /// HandleEventBackgroundCallback catches and logs exceptions, so a failing event does not
        /// throw back into the native caller.
        /// </summary>
        public void OnEvent(string propsStr) => bridge.HandleEventBackgroundCallback(propsStr);
    }

    protected override void InitializeSdk()
    {
        // The proxy is the argument of the native start, so both objects must exist; otherwise the
        // start is skipped without an error.
        if (PluginClass is null || CallbackProxy is null) return;
        PluginClass.CallStatic("initialize", CallbackProxy);
    }

    public bool IsInitialized() => Query("isInitialized");

    public void SetPublisherSignal(string key, string value) => PluginClass?.CallStatic("setPublisherSignal", key, value);

    public void SetPublisherSignals(string json) => PluginClass?.CallStatic("setPublisherSignals", json);

    /// <summary>
    /// Switching on sends two calls, the logging flag and a sampling parameter; switching off sends
    /// only the flag.
    /// </summary>
    public void SetDebugModeEnabled(bool enabled)
    {
        PluginClass?.CallStatic("setVerboseLogging", enabled);
        if (enabled) SetSdkParameter("diagnostic_sampling_percentage", "100");
    }

    public void SetSdkParameter(string key, string value) => PluginClass?.CallStatic("setSdkParameter", key, value);

    public void SetTestAdsEnabled(bool enabled) => PluginClass?.CallStatic("setTestMode", enabled);

    /// <summary>
    /// Null when the class is missing, which the debugger page relies on to leave the clipboard
    /// alone.
    /// </summary>
    public string? LogSdkDebugInfo() => PluginClass?.CallStatic<string?>("logSdkDebugInfo");

    public void LoadInterstitial() => PluginClass?.CallStatic("loadInterstitial");

    public bool IsInterstitialReady() => Query("isInterstitialReady");

    public void ShowInterstitial() => PluginClass?.CallStatic("showInterstitial");

    public void LoadRewardedAd() => PluginClass?.CallStatic("loadRewardedAd");

    public bool IsRewardedAdReady() => Query("isRewardedAdReady");

    public void ShowRewardedAd() => PluginClass?.CallStatic("showRewardedAd");

    /// <summary>
    /// A missing class answers false, so callers see "not initialized" or "not ready" and need no
    /// check for the platform.
    /// </summary>
    bool Query(string method) => PluginClass?.CallStatic<bool>(method) ?? false;
}
