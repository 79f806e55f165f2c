using Bastionfray.Sdk.Core;

namespace Bastionfray.Sdk.Ads.Units;

public enum AdLoadingState { NotInitialized = 0, Initialized = 1, Loading = 2, Loaded = 3, Failed = 4, Disabled = 5 }

public enum RewardedReplaceState { DoNotReplaceRewarded = 0, InterstitialCpmHigher = 1, RewardedNotLoaded = 2, DebugForceFsInsteadOfRv = 3 }

/// <summary>One rewarded-video unit of the ad manager and whether it can show a video now.</summary>
public sealed class RewardedVideo(string tag)
{
    public enum InternalAdState { GRANT_REWARDS = 0, SHOW_INTERSTITIAL = 1, NOT_AVAILABLE = 2, CAN_SHOW = 3 }

    public const string SuperPremiumKey = "super_premium";

    public string Tag => tag;
    public AdLoadingState State { get; internal set; }
    public bool HasLoadedAd { get; internal set; }

    /// <summary>The rewarded-interstitial unit's decision; the desktop never shows an interstitial instead.</summary>
    public RewardedReplaceState ReplaceState { get; internal set; }

    public InternalAdState CanShow() => CanShow(true);

    /// <summary>As <see cref="CanShow()"/>; <paramref name="showLogs"/> false keeps the answer out of the log (asked every frame).</summary>
    public InternalAdState CanShow(bool showLogs)
    {
        if (DevozoSdk.Current.Blackboard.Get(SuperPremiumKey, false))
            return Say(showLogs, InternalAdState.GRANT_REWARDS, "Super Premium mode is activated. Ads are not shown but rewards are granted.");
        if (State == AdLoadingState.NotInitialized) return Say(showLogs, InternalAdState.NOT_AVAILABLE, "Rewarded video is not initialized yet");
        if (ReplaceState != RewardedReplaceState.DoNotReplaceRewarded)
            return Say(showLogs, InternalAdState.SHOW_INTERSTITIAL, "Displaying Interstitial instead because: " + ReplaceState);
        return State switch
        {
            AdLoadingState.Initialized => Say(showLogs, InternalAdState.NOT_AVAILABLE, "Rewarded video is initialized but there is no ad loaded."),
            AdLoadingState.Loading => Say(showLogs, InternalAdState.NOT_AVAILABLE, "Rewarded video is loading."),
            AdLoadingState.Failed => Say(showLogs, InternalAdState.NOT_AVAILABLE, "Rewarded video loading failed."),
            AdLoadingState.Disabled => Say(showLogs, InternalAdState.NOT_AVAILABLE, "Rewarded video is disabled."),
            _ when HasLoadedAd => Say(showLogs, InternalAdState.CAN_SHOW, "Rewarded video is ready to show."),
            _ => Say(showLogs, InternalAdState.NOT_AVAILABLE, "Rewarded video is not available."),
        };
    }

    InternalAdState Say(bool showLogs, InternalAdState state, string message)
    {
        if (showLogs) SdkLog.Ads.InfoTag(tag, message);
        return state;
    }
}
