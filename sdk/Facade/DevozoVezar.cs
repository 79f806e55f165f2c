/*
 * Forwards the game's calls to the components of the current DevozoSdk, such as analytics, ads,
 * premium and privacy, and keeps no state of its own. A game subscribes to the end of
 * initialisation, then brackets each round with OnGameStarted and OnGameFinished, which feed the
 * crash report as well as analytics. Context parameters of the accepted types meet in AddContext,
 * which enters each one in two contexts.
 */
using Bastionfray.Sdk.Ads;
using Bastionfray.Sdk.Core;

namespace Bastionfray.Sdk.Facade;

/// <summary>The game's one way into the SDK: each call goes to the component that does it.</summary>
public static class DevozoVezar
{
    /// <summary>
    /// Names the targets for a custom event; TrackCustomEventWithContext hands the list on as
    /// given, null included.
    /// </summary>
    public enum AnalyticsProvider { DevozoAnalytics = 0, GameAnalytics = 1, FirebaseAnalytics = 2, Adjust = 3 }

    const string TooEarly = "OnGameStarted is called too early. Please subscribe to DevozoVezar.SubscribeOnInitFinishedEvent and wait until the Devozo Vezar is initialized.";

    /// <summary>
    /// Read at each use and not cached, so a call follows the instance that is current.
    /// OnGameStarted, OnGameFinished and AddContext copy it to a local so that their steps all
    /// reach the same one.
    /// </summary>
    static DevozoSdk Sdk => DevozoSdk.Current;

    /// <summary>Calls <paramref name="onInitFinished"/> once the SDK has started: before returning when it already has.</summary>
    public static void SubscribeOnInitFinishedEvent(Action<DevozoVezarInitCallbackResult>? onInitFinished)
    {
        DevozoSdk sdk = Sdk;
        // Once started, the callback runs here, synchronously, and is not added to the event. The
        // result must therefore be set whenever InitFinished is true.
        if (sdk.InitFinished) onInitFinished?.Invoke(sdk.InitCallbackResult!);
        else sdk.InitFinishedEvent.Add(onInitFinished);
    }

    public static void UnSubscribeOnInitFinishedEvent(Action<DevozoVezarInitCallbackResult>? onInitFinished) => Sdk.InitFinishedEvent.Remove(onInitFinished);

    public static void OnGameStarted(GameStartedParameters parameters)
    {
        DevozoSdk sdk = Sdk;
        // An early call is only logged as an error; the steps below still run.
        if (!sdk.InitFinished) SdkLog.Main.ErrorTag(nameof(DevozoVezar), TooEarly);
        sdk.Core.GetCrashReport(false).LogLevelStart(parameters.level);
        sdk.Analytics.TrackGameStarted(parameters);
    }

    public static void RestoreGameStarted(string level, string? id) => Sdk.Analytics.RestoreGameStarted(level, id);

    public static void OnGameFinished(GameFinishedParameters parameters)
    {
        DevozoSdk sdk = Sdk;
        sdk.Core.GetCrashReport(false).LogLevelFinish(parameters.level);
        sdk.Analytics.TrackGameFinished(parameters);
        // Counts a round when it ends, whether won or lost: status is not looked at here.
        sdk.Ads.IncrementGamesPlayed();
    }

    public static void OnItemTransaction(ItemTransactionParameters parameters) => Sdk.Analytics.TrackItemTransaction(parameters);

    public static void TrackCustomEventWithContext(string eventName, IDictionary<string, object?>? eventContextProperties = null,
        string? type = null, IReadOnlyList<AnalyticsProvider>? analyticsProviders = null) =>
        Sdk.Analytics.TrackCustomEvent(eventName, type, analyticsProviders, eventContextProperties);

    /// <summary>
    /// The four overloads limit the value to string, int, float or bool before it becomes a plain
    /// object in AddContext.
    /// </summary>
    public static void AddMorvSessionContextParameter(string key, string value, IReadOnlyList<string>? selectedEventNames = null) => AddContext(key, value, selectedEventNames);
    public static void AddMorvSessionContextParameter(string key, int value, IReadOnlyList<string>? selectedEventNames = null) => AddContext(key, value, selectedEventNames);
    public static void AddMorvSessionContextParameter(string key, float value, IReadOnlyList<string>? selectedEventNames = null) => AddContext(key, value, selectedEventNames);
    public static void AddMorvSessionContextParameter(string key, bool value, IReadOnlyList<string>? selectedEventNames = null) => AddContext(key, value, selectedEventNames);

    static void AddContext(string key, object value, IReadOnlyList<string>? selectedEventNames)
    {
        DevozoSdk sdk = Sdk;
        // Null makes the parameter global. A list, even an empty one, takes the event-specific
        // branch. Both contexts must get the same entry, so change the two lines of a branch
        // together.
        if (selectedEventNames is null)
        {
            sdk.DevozoContext.GlobalContext.Add(key, value);
            sdk.SharedContext.GlobalContext.Add(key, value);
        }
        else
        {
            sdk.DevozoContext.EventSpecificContext.Add(key, value, selectedEventNames);
            sdk.SharedContext.EventSpecificContext.Add(key, value, selectedEventNames);
        }
    }

    public static void EnablePremium() => Sdk.Premium.EnablePremium();
    public static void DisablePremium() => Sdk.Premium.DisablePremium();
    public static void SetPremiumPeriod(bool isPremiumPeriodActive) => Sdk.Premium.SetPremiumPeriod(isPremiumPeriodActive);
    public static bool IsPremium() => Sdk.Premium.IsPremium();

    public static void ShowInterstitial(Action<bool>? onComplete, bool ignoreConditions, string interstitialType) =>
        Sdk.Ads.ShowInterstitial(onComplete, ignoreConditions, interstitialType);

    public static bool IsRewardedVideoAvailable(bool showLogs) => Sdk.Ads.IsRewardedVideoAvailable(showLogs);

    /// <summary>Adds the callback to the availability changes and calls it at once with the current availability.</summary>
    public static void SubscribeOnRewardedVideoLoaded(Action<bool>? onRewardedVideoLoadComplete, bool showLogs)
    {
        if (onRewardedVideoLoadComplete is null) return;
        AdsManager ads = Sdk.Ads;
        // The handler is added before the current state is reported, so a change between the two
        // steps is not missed; the callback may then hear the same value twice.
        ads.OnRewardedVideoAvailabilityChangeEvent += onRewardedVideoLoadComplete;
        onRewardedVideoLoadComplete(IsRewardedVideoAvailable(showLogs));
    }

    public static void ShowRewardedVideo(Action<bool>? onComplete, string rewardedType) => Sdk.Ads.ShowRewardedVideo(onComplete, rewardedType);

    public static void OnRewardedVideoButtonShown(string rewardedType) => Sdk.Ads.OnButtonShown(rewardedType);

    public static void ShowGDPRSettings(Action? onSettingsClosed) => Sdk.Core.GetPrivacy(true).OpenPrivacySettings(onSettingsClosed);

    public static T GetItemOrDefault<T>() where T : class, new() => Sdk.Dravelle.GetItemOrDefault<T>();
}
