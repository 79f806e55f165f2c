using System.Globalization;
using Bastionfray.Engine.Storage;
using Bastionfray.Sdk.Analytics;
using Bastionfray.Sdk.Core;
using Bastionfray.Sdk.Facade;
using Bastionfray.Sdk.KeyValue;

namespace Bastionfray.Game.Meta.Analytics.Parameters;

/// <summary>Keeps, once per installation, the CPM of the first rewarded video that ever loaded with a revenue.</summary>
public static class ECPMListener
{
    public const string FIRST_RV_CPM_KEY = "FirstRVCPMKey";

    public static float? FirstRVCPM => Blackboard.Get(FIRST_RV_CPM_KEY, 0f) is > 0f and var cpm ? cpm : null;

    public static void Bootstrap() => DevozoVezar.SubscribeOnInitFinishedEvent(OnZOInitialized);

    public static void OnZOInitialized(DevozoVezarInitCallbackResult result)
    {
        DevozoVezar.UnSubscribeOnInitFinishedEvent(OnZOInitialized);
        if (FirstRVCPM is null) AnalyticsManager.OnRewardedVideoLoadedEvent += OnAdLoaded;
    }

    /// <summary>May run off the main thread: only the CPM is worked out here, the rest moves to the main thread.</summary>
    public static void OnAdLoaded(AdLoadedEventAnalyticsInfo? info)
    {
        if (info is null || (info.Revenue ?? 0) <= 0) return;
        AnalyticsManager.OnRewardedVideoLoadedEvent -= OnAdLoaded;
        double cpm = info.Revenue!.Value * 1000;
        EngineThreadExecutor.Execute(() => SaveFirstRVCPM(cpm));
    }

    public static void SaveFirstRVCPM(double cpm)
    {
        float value = (float)cpm;
        if (!(value > 0) || float.IsInfinity(value) || FirstRVCPM is not null) return;
        Blackboard.SetPersistent(FIRST_RV_CPM_KEY, value);
        Log.Info(string.Format(CultureInfo.InvariantCulture, "[FS] FirstRVCPM: {0}", cpm));
        DevozoLog.LogDebug(DevozoLog.Module.ADS, "CPMConditioner", string.Format(CultureInfo.InvariantCulture, "Update first rv cpm to: {0}", cpm));
    }
}
