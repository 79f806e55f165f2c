/*
 * Puts a start-once wrapper around a platform's context SDK. Until Initialize accepts a
 * configuration, refresh requests are ignored and GetLatestSignals returns an empty dictionary.
 * After that, each refresh hands the platform a trigger, an ad id and SaveSignals as the callback,
 * and whatever arrives there becomes LatestSignals. GetLatestSignals asks the platform directly
 * instead, so the two need not agree at a given moment. The converter at the end works on its own
 * and turns text values into typed ones.
 */
using System.Globalization;

namespace Bastionfray.Sdk.AdNetwork;

/// <summary>The platform behind the context SDK wrapper.</summary>
public interface IKeshContextSDK
{
    void Initialize(string licenseKey, uint delay);
    void GetSignals(string trigger, string adId, Action<IReadOnlyDictionary<string, object?>> callback);
    IReadOnlyDictionary<string, object?> GetLatestSignals();
    bool IsInitialized { get; }
    string ContextSDKLicenseKey { get; }
    string ContextSDKVersion { get; }
}

/// <summary>Where no context SDK exists (the desktop): starts nothing, and no signals ever arrive.</summary>
public sealed class KeshContextSDKUnsupportedPlatform : IKeshContextSDK
{
    public void Initialize(string licenseKey, uint delay) { }
    public void GetSignals(string trigger, string adId, Action<IReadOnlyDictionary<string, object?>> callback) { }
    public IReadOnlyDictionary<string, object?> GetLatestSignals() => new Dictionary<string, object?>();
    public bool IsInitialized => false;
    public string ContextSDKLicenseKey => "";
    public string ContextSDKVersion => "";
}

public static class KeshContextSDKTriggerNames
{
    public const string TriggerBeforeBidRequest = "before_bid_request";
    public const string TriggerADLoadRequest = "ad_load_request";
    public const string TriggerADLoaded = "ad_loaded";
    public const string TriggerADShown = "ad_shown";
    public const string TriggerADShowFailed = "ad_show_failed";
    public const string TriggerADClicked = "ad_clicked";
    public const string TriggerADClosed = "ad_closed";
    public const string Unknown = "unknown";
}

/// <summary>The context SDK, another vendor's source of context signals for ad requests. Started once.</summary>
public sealed class KeshContextSDK(KeshLogger logger, IKeshContextSDK? platform = null)
{
    readonly IKeshContextSDK _platformSdk = platform ?? new KeshContextSDKUnsupportedPlatform();
    readonly object _signalsLock = new();
    /// <summary>
    /// True once Initialize has accepted a configuration; it is separate from the platform's own
    /// state. On an unsupported platform with a licence key, IsStarted becomes true while
    /// IsSdkInitialized stays false.
    /// </summary>
    bool _isInitialized;

    /// <summary>The configuration last given to <see cref="Initialize"/>; a default one until then.</summary>
    public KeshContextSDKConfiguration LoadedContextSDKConfiguration { get; private set; } = new();

    /// <summary>The last signals the context SDK delivered; replaced as a whole.</summary>
    public IReadOnlyDictionary<string, object?> LatestSignals { get; private set; } = new Dictionary<string, object?>();

    public bool IsSdkInitialized => _platformSdk.IsInitialized;

    public string SDKLicenseKey => _platformSdk.ContextSDKLicenseKey;

    public string SDKVersion => _platformSdk.ContextSDKVersion;

    public bool IsStarted => _isInitialized;

    /// <summary>
    /// A disabled configuration or one without a key is recorded but leaves the wrapper unstarted,
    /// so a later call with a usable one can still start it. After a start, further calls change
    /// nothing, not even LoadedContextSDKConfiguration.
    /// </summary>
    public void Initialize(KeshContextSDKConfiguration config)
    {
        if (_isInitialized) return;
        LoadedContextSDKConfiguration = config;
        if (!config.enabled)
        {
            logger.LogWarning("ContextSDK could not be initialized because the configuration is disabled.");
            return;
        }
        if (string.IsNullOrEmpty(config.licenseKey))
        {
            // Where there is no context SDK (the desktop) a build without its key is the usual case.
            const string message = "ContextSDK could not be initialized because the license key is empty.";
            if (_platformSdk is KeshContextSDKUnsupportedPlatform) logger.LogDebug(message);
            else logger.LogWarning(message);
            return;
        }
        // Must be set before the RefreshSignal call below, which checks this flag and would
        // otherwise skip the first request for signals.
        _isInitialized = true;
        _platformSdk.Initialize(config.licenseKey, config.delay);
        logger.LogDebug(string.Format(CultureInfo.InvariantCulture, "ContextSDK set up with a delay of {0} ms.", config.delay));
        RefreshSignal(KeshContextSDKTriggerNames.TriggerBeforeBidRequest, KeshContextSDKTriggerNames.Unknown);
    }

    /// <summary>
    /// Requests made before the start are dropped, not kept for later. A null id reaches the
    /// platform as empty text.
    /// </summary>
    public void RefreshSignal(string trigger, string? id)
    {
        if (_isInitialized) _platformSdk.GetSignals(trigger, id ?? "", SaveSignals);
    }

    public IReadOnlyDictionary<string, object?> GetLatestSignals() =>
        _isInitialized ? _platformSdk.GetLatestSignals() : new Dictionary<string, object?>();

    public void SaveSignals(IReadOnlyDictionary<string, object?> signals)
    {
        // The lock makes writers take turns; readers take the reference without it and get either
        // the earlier dictionary or the new one, as reference assignment is atomic.
        lock (_signalsLock) LatestSignals = signals;
    }
}

/// <summary>For platforms whose context SDK reports its signals as text.</summary>
public static class KeshDictionaryConverter
{
    /// <summary>
    /// Tries bool, then int, then float, and the first that fits wins: "TRUE" becomes true, "1" the
    /// int 1 and "2.5" a float. A whole number too large for int, such as "3000000000", falls
    /// through to float and may lose digits. Parsing is culture-independent, so "2,5" stays text.
    /// </summary>
    public static Dictionary<string, object?> ConvertValues(IReadOnlyDictionary<string, string> values)
    {
        var converted = new Dictionary<string, object?>(values.Count);
        foreach (var (key, text) in values)
        {
            string trimmed = text.Trim();
            if (bool.TryParse(trimmed, out bool b)) converted[key] = b;
            else if (int.TryParse(trimmed, NumberStyles.Integer, CultureInfo.InvariantCulture, out int i)) converted[key] = i;
            else if (float.TryParse(trimmed, NumberStyles.Float, CultureInfo.InvariantCulture, out float f)) converted[key] = f;
            else converted[key] = text;
        }
        return converted;
    }
}
