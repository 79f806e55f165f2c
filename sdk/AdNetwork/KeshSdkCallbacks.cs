/*
 * Turns one JSON text from the native library into one typed event. ForwardEvent parses the text
 * into a dictionary, picks the event by its "name" member, builds the argument objects from the
 * same dictionary and hands the matching delegate to InvokeEvent. InvokeEvent drops the call when
 * nobody subscribed; otherwise it passes a closure to Run, which either queues it through
 * KeshEventQueue or calls it on the spot. Game code subscribes through Interstitial, Rewarded and
 * OnSdkInitialized, and has to do so before an event arrives, because nothing is replayed for late
 * subscribers.
 */
using System.Text.Json;

namespace Bastionfray.Sdk.AdNetwork;

/// <summary>
/// Parses the native library's event texts and raises the plugin's events: the impressions at once on
/// the library's thread, everything else queued to the main thread.
/// </summary>
public sealed class KeshSdkCallbacks(KeshLogger logger, KeshEventQueue queue)
{
    /// <summary>
    /// Going over this limit only logs a warning: with six subscribers the warning appears and all
    /// six are still called.
    /// </summary>
    const int SubscriberWarningLimit = 5;

    public event Action<bool>? OnSdkInitialized;

    public InterstitialEvents Interstitial { get; } = new();

    public RewardedEvents Rewarded { get; } = new();

    /// <summary>The events both ad formats share.</summary>
    public abstract class AdEvents
    {
        public event Action<KeshAdInfo>? OnAdLoaded;
        public event Action<KeshErrorInfo>? OnAdLoadFailed;
        public event Action<KeshAdInfo>? OnAdDisplayed;
        public event Action<KeshAdInfo>? OnAdClicked;
        public event Action<KeshAdInfo>? OnAdImpression;

        /// <summary>
        /// An event's delegate can be read only inside the class that declares it, so these
        /// properties give ForwardEvent the current subscriber list, or null when there is none.
        /// </summary>
        internal Action<KeshAdInfo>? Loaded => OnAdLoaded;
        internal Action<KeshErrorInfo>? LoadFailed => OnAdLoadFailed;
        internal Action<KeshAdInfo>? Displayed => OnAdDisplayed;
        internal Action<KeshAdInfo>? Clicked => OnAdClicked;
        internal Action<KeshAdInfo>? Impression => OnAdImpression;
    }

    public sealed class InterstitialEvents : AdEvents
    {
        public event Action<KeshAdInfo>? OnAdHidden;

        internal Action<KeshAdInfo>? Hidden => OnAdHidden;
    }

    public sealed class RewardedEvents : AdEvents
    {
        /// <summary>The rewarded ad closed: whether the user earns the reward, then the ad.</summary>
        public event Action<bool, KeshAdInfo>? OnAdHidden;

        internal Action<bool, KeshAdInfo>? Hidden => OnAdHidden;
    }

    public void ForwardEvent(string eventPropsStr)
    {
        // Values typed as object come back as JsonElement, which is why later reads go through
        // KeshSdkUtils instead of casts. The JSON text null gives a null dictionary and ends at
        // the check below.
        Dictionary<string, object?>? props = JsonSerializer.Deserialize<Dictionary<string, object?>>(eventPropsStr);
        if (props is null)
        {
            logger.LogError("Failed to forward event due to invalid event data");
            return;
        }
        string name = KeshSdkUtils.GetStringFromDictionary(props, "name", "");
        if (name.Length == 0)
        {
            logger.LogError("Event name is missing in the forwarded event data");
            return;
        }
        // Handled ahead of the ad events because its text describes no ad. A missing or unreadable
        // flag is reported as false, that is, as not initialized.
        if (name == "OnSdkInitializedEvent")
        {
            InvokeEvent(OnSdkInitialized, KeshSdkUtils.GetBoolFromDictionary(props, "isSuccessfullyInitialized", false), name, false);
            return;
        }
        // Both objects are built from the same dictionary whatever the event is; the switch then
        // uses the error object for the two load failures and the ad object for the other known
        // names.
        var ad = new KeshAdInfo(props);
        var error = new KeshErrorInfo(props);
        switch (name)
        {
            case "OnInterstitialLoadedEvent": InvokeEvent(Interstitial.Loaded, ad, name, false); break;
            case "OnInterstitialLoadFailedEvent": InvokeEvent(Interstitial.LoadFailed, error, name, false); break;
            case "OnInterstitialDisplayedEvent": InvokeEvent(Interstitial.Displayed, ad, name, false); break;
            case "OnInterstitialClickedEvent": InvokeEvent(Interstitial.Clicked, ad, name, false); break;
            case "OnInterstitialImpressionEvent": InvokeEvent(Interstitial.Impression, ad, name, true); break;
            case "OnInterstitialHiddenEvent": InvokeEvent(Interstitial.Hidden, ad, name, false); break;
            case "OnRewardedAdLoadedEvent": InvokeEvent(Rewarded.Loaded, ad, name, false); break;
            case "OnRewardedAdLoadFailedEvent": InvokeEvent(Rewarded.LoadFailed, error, name, false); break;
            case "OnRewardedAdDisplayedEvent": InvokeEvent(Rewarded.Displayed, ad, name, false); break;
            case "OnRewardedAdClickedEvent": InvokeEvent(Rewarded.Clicked, ad, name, false); break;
            case "OnRewardedAdImpressionEvent": InvokeEvent(Rewarded.Impression, ad, name, true); break;
            case "OnRewardedAdHiddenEvent":
                // The default is true, so a closing event without a readable "rewardUser" counts
                // as an earned reward; only an explicit false withholds it.
                InvokeEvent(Rewarded.Hidden, KeshSdkUtils.GetBoolFromDictionary(props, "rewardUser", true), ad, name, false);
                break;
            default: logger.LogWarning("Unknown KESH Ads event fired: " + name); break;
        }
    }

    /// <summary>
    /// Returns false only when there are no subscribers. The warning names the method of the last
    /// subscriber added, which helps to find code that subscribes repeatedly.
    /// </summary>
    public bool CanInvokeEvent(Delegate? evt)
    {
        if (evt is null) return false;
        Delegate[] subscribers = evt.GetInvocationList();
        if (subscribers.Length > SubscriberWarningLimit)
            logger.LogWarning("Event " + subscribers[^1].Method.Name + " has too many subscribers (>5)");
        return true;
    }

    public void InvokeEvent<T>(Action<T>? evt, T param, string eventName, bool invokeInBackground)
    {
        if (!CanInvokeEvent(evt)) return;
        // Delegates are immutable, so the queued call reaches those subscribed at this moment,
        // even if one of them unsubscribes before the main thread gets to it.
        Action<T> snapshot = evt!;
        Run(() => snapshot(param), eventName, invokeInBackground);
    }

    public void InvokeEvent<T1, T2>(Action<T1, T2>? evt, T1 param1, T2 param2, string eventName, bool invokeInBackground)
    {
        if (!CanInvokeEvent(evt)) return;
        logger.LogDebug(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Invoking event: {0}. Params: {1}, {2}", eventName, param1, param2));
        Action<T1, T2> snapshot = evt!;
        Run(() => snapshot(param1, param2), eventName, invokeInBackground);
    }

    /// <summary>
    /// An immediate call runs on the native library's thread, so an exception from a subscriber is
    /// logged here and does not travel back into the caller. A queued call is only handed over;
    /// this try block does not cover it.
    /// </summary>
    void Run(Action call, string eventName, bool invokeInBackground)
    {
        if (!invokeInBackground)
        {
            queue.ExecuteOnMainThread(call);
            return;
        }
        try
        {
            call();
        }
        catch (Exception e)
        {
            logger.LogError($"Error in event: {eventName}, {e}");
        }
    }
}
