/*
 * Runs rewarded videos and free grants through a single slot. TryStartVideoAd claims the slot, and
 * a finished video (TriggeredRevardedVideoDone) or a VideoAdFree event (GrantRewardWithoutVideo)
 * leads through VideoReward into the DeliverReward routine, which calls the listeners, frees the
 * slot and then saves. InitManager has to run first: until its delayed routine is done, the event
 * is not listened to and Update mirrors nothing. Buttons register themselves here to be refreshed
 * when the SDK reports a change in availability. The daily counts are held by ProgressManager, so
 * the limits are worked out from it on request.
 */
using System.Collections;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Routines;
using Bastionfray.Engine.Storage;
using Bastionfray.Game.Core.Balancing;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Ports.CloudSave;
using Bastionfray.Game.Core.Ports.RemoteConfig;
using Bastionfray.Game.Core.Ports.Shop;
using Bastionfray.Game.Core.Ports.Startup;
using Bastionfray.Game.Core.RemoteConfig;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Meta.Progression.Rewards;
using Bastionfray.Game.Meta.Startup;
using Bastionfray.Game.Meta.Startup.Clock;
using Bastionfray.Sdk.Facade;

namespace Bastionfray.Game.Meta.Shop.Ads;

/// <summary>
/// The game's one point for rewarded videos: one video at a time, the reward handed to every listener
/// after a short invisible lock and followed by a save, the same reward without a video for no-ads
/// players, the daily limits, the free shop amounts, and the no-ads state mirrored into the SDK.
/// </summary>
public sealed class VideoAdsManager : Behaviour, IVideoAds
{
    [Needs] readonly WorldState<RemoteConfigValues> _remoteConfig = default;
    [Needs] readonly ServiceRef<IRemoteConfigPlayerState> _remoteConfigPlayer = default;
    [Needs] readonly ServiceRef<GameDataManager> _gameDataManager = default;
    [Needs] readonly ServiceRef<ProgressManager> _progressManager = default;
    [Needs] readonly ServiceRef<MatchRewardService> _matchRewards = default;

    [Needs] readonly ServiceRef<ICloudSaveController> _cloudSaveController = default;
    [Needs] readonly ServiceRef<ILockScreen> _lockScreen = default;
    [Needs] readonly ServiceRef<IMatchManager> _matchManager = default;

    /// <summary>
    /// Seconds, waited in real time.
    /// </summary>
    const float RewardDelay = 0.5f, NoAdsRewardDelay = 0.1f, InitDelay = 0.1f;

    /// <summary>Videos a day per placement type.</summary>
    public int DailyWatchedAmount = 3;

    /// <summary>
    /// A button enters through AddButton and must be taken out with RemoveButton when it is
    /// destroyed.
    /// </summary>
    [NoClone] readonly List<VideoRewardButton> _videoRewardButtons = [];
    [NoClone] Action<AdValueObject>? _rewardAction;
    /// <summary>
    /// _initStarted is set at once and _init after the delay, so a second InitManager call during
    /// the wait starts no second routine. _listening records whether the event subscription is in
    /// place.
    /// </summary>
    bool _init, _initStarted, _listening;

    public bool IsRewardedVideoLoaded { get; private set; }

    /// <summary>
    /// The slot flag: set by TryStartVideoAd, cleared when a video is not completed or once the
    /// reward listeners have run.
    /// </summary>
    public bool IsVideoAdRewardPending { get; set; }

    /// <summary>Corrected-time ticks when the current video or grant started; 0 when none.</summary>
    public long StartVideoAdTick { get; private set; }

    public static VideoAdsManager? Instance => World.Current.Services.Get<VideoAdsManager>();

    /// <summary>The end-of-match screen considers an interstitial only when this holds.</summary>
    public bool USE_INTERSTITIALS => _remoteConfig.Value.IsInterStitialsActiv(_remoteConfigPlayer.Value);

    public IReadOnlyList<VideoRewardButton> Buttons => _videoRewardButtons;

    ProgressManager? Progress => _progressManager.Value;

    GameDataManager? Root => _gameDataManager.Value;

    protected override void Awake()
    {
        // Registered under the class and the interface, so both lookups find this object;
        // OnDestroy has to remove both entries.
        World.Services.Set(this);
        World.Services.Set<IVideoAds>(this);
    }

    protected override void OnEnable()
    {
        // Before initialisation ends DelayedInit does the subscribing; after it, this restores
        // what OnDisable dropped.
        if (_init) Listen(true);
    }

    protected override void OnDisable() => Listen(false);

    protected override void OnDestroy()
    {
        World.Services.Remove(this);
        World.Services.Remove<IVideoAds>(this);
    }

    public void AddOnRewardedVideoAdRewardedListener(Action<AdValueObject> listener)
    {
        // Removing first keeps a listener from being called twice per reward when it is added
        // again; removing one that is absent does nothing.
        _rewardAction -= listener;
        _rewardAction += listener;
    }

    public void RemoveRewardedVideoAdRewardedListener(Action<AdValueObject> listener) => _rewardAction -= listener;

    /// <summary>Starts the delayed initialisation, once.</summary>
    public void InitManager()
    {
        if (_init || _initStarted) return;
        _initStarted = true;
        StartRoutine(DelayedInit());
    }

    IEnumerator DelayedInit()
    {
        yield return new WaitForSecondsRealtime(InitDelay);
        Listen(true);
        _init = true;
        DevozoVezar.SubscribeOnRewardedVideoLoaded(RewardedLoadedCallback, false);
    }

    void Listen(bool on)
    {
        // Repeated calls with the same state do nothing, so OnEnable, OnDisable and DelayedInit
        // can call this in any order without doubling the subscription.
        if (on == _listening) return;
        _listening = on;
        if (on) OWKEventManager.StartListeningGeneric(EventName.VideoAdFree, OnVideoAdFree);
        else OWKEventManager.StopListeningGeneric(EventName.VideoAdFree, OnVideoAdFree);
    }

    void OnVideoAdFree(EventArg[] args)
    {
        // An event without arguments or without a placement string is ignored.
        if (args.Length > 0 && args[0].valueString is { } placement) GrantRewardWithoutVideo(placement);
    }

    public void RewardedLoadedCallback(bool available)
    {
        IsRewardedVideoLoaded = available;
        Log.Debug("RewardedLoadedCallback: " + (available ? "True" : "False"));
        // Iterates over a copy, so a button may register or unregister during its update without
        // breaking the loop.
        foreach (VideoRewardButton button in _videoRewardButtons.ToArray())
            if (button.IsAlive) button.UpdateAdButton();
    }

    public void AddButton(VideoRewardButton button)
    {
        // A button can arrive here from both its OnEnable and ForceRegister; the check keeps it in
        // the list once.
        if (!_videoRewardButtons.Contains(button)) _videoRewardButtons.Add(button);
    }

    public void RemoveButton(VideoRewardButton button) => _videoRewardButtons.Remove(button);

    /// <summary>Claims the one-video slot; false while a video or free grant is in progress.</summary>
    public bool TryStartVideoAd()
    {
        if (IsVideoAdRewardPending) return false;
        IsVideoAdRewardPending = true;
        // GetVideoAdTime measures from this tick, and a timer skip counts that time as
        // construction time.
        StartVideoAdTick = UnbiasedTime.GetNetworkTime(_gameDataManager.Value?.unbiasedTime, false).Ticks;
        SetPauseHandling(false);
        return true;
    }

    internal void TriggeredRevardedVideoDone(string placement, bool watchedFull)
    {
        // Undoes the switch-off made in TryStartVideoAd, whether or not the video was completed.
        SetPauseHandling(true);
        if (watchedFull)
        {
            VideoReward(new AdValueObject(placement, "", 0, true));
            return;
        }
        // An uncompleted video pays nothing: the slot is freed and the zeroed tick makes
        // GetVideoAdTime return 0.
        IsVideoAdRewardPending = false;
        StartVideoAdTick = 0;
        Log.Warning("Rewarded video did not complete: " + placement);
    }

    internal void GrantRewardWithoutVideo(string placement)
    {
        // Takes the same slot as a video, so a request made while a reward is pending is dropped.
        if (TryStartVideoAd()) VideoReward(new AdValueObject(placement, "", 0, false));
    }

    internal void VideoReward(AdValueObject? adValueObject)
    {
        if (adValueObject is null) return;
        // Counts the video for level tracking when it was watched in full and a match manager
        // exists.
        if (adValueObject.WasFullyWatched && _matchManager.Value is not null && Progress is { } progress)
            progress.GetLevelTracking().AddRVCount(adValueObject.getPlacementName());
        // Blocks input during the wait; DeliverReward lifts the lock before it calls the
        // listeners.
        _lockScreen.Value?.SetLockScreen(true, invisible: true);
        StartRoutine(DeliverReward(adValueObject));
    }

    IEnumerator DeliverReward(AdValueObject ad)
    {
        yield return new WaitForSecondsRealtime(Root is { AD_FREE_PACK: true } ? NoAdsRewardDelay : RewardDelay);
        // Needed for grants without a video, which come here with pause handling still off from
        // TryStartVideoAd.
        SetPauseHandling(true);
        _lockScreen.Value?.SetLockScreen(false, false);
        try
        {
            // Listeners run while the slot is still taken, so none of them can start another video
            // from inside its callback. StartVideoAdTick is still set too, which WatchedAdPayouts
            // relies on when it reads GetVideoAdTime. The finally block frees the slot even when a
            // listener throws.
            _rewardAction?.Invoke(ad);
        }
        finally
        {
            IsVideoAdRewardPending = false;
        }
        if (ad.WasFullyWatched) Progress?.ChangeValue(StatisticKey.WatchedAds, 1, false);
        // Saving comes after the listeners and the statistic, so that what they booked is part of
        // the save.
        Root?.TrySaveData(true);
        _cloudSaveController.Value?.SaveAndSyncNow();
    }

    /// <summary>Corrected-time ticks since the current (or last) video started; 0 when none.</summary>
    public long GetVideoAdTime() =>
        StartVideoAdTick < 1 ? 0 : Math.Max(0, UnbiasedTime.GetNetworkTime(_gameDataManager.Value?.unbiasedTime, false).Ticks - StartVideoAdTick);

    internal void AddDailyWatchCount(AdRWType type) => Progress?.IncreaseWatchedAdAmount(type);

    /// <summary>
    /// With a limit of 3 and 2 views counted, 1 is left. Without a ProgressManager no views are
    /// counted and the full limit is returned.
    /// </summary>
    public int GetLeftAmountForAD(AdRWType type) => DailyWatchedAmount - (Progress?.GetWatchedAdAmount(type) ?? 0);

    public bool CheckDailyWatchCount(AdRWType type) => GetLeftAmountForAD(type) > 0;

    public int GetRemainingDoubleMatchRewards(bool hasWon) => _matchRewards.Value?.DoublesLeft(hasWon) ?? 0;

    public bool isDoubleMatchRewardAvailable(bool hasWon) => GetRemainingDoubleMatchRewards(hasWon) > 0;

    /// <summary>The amount of a free shop item: the balancing pack with id 0 of its kind, else the built-in amount.</summary>
    public static int GetFreeRessSize(BalancingDataHandler? balancing, AdRWType type)
    {
        // Stays null when the balancing is missing or not loaded, when the table has no pack 0, or
        // when the type is not a free shop item; the built-in amounts below then apply, with 0 for
        // other types.
        StorePackInfoData? pack = balancing is not { IsLoaded: true } ? null : type switch
        {
            AdRWType.FreeGems => balancing.Tables.gemPackData.GetValueOrDefault(0),
            AdRWType.FreeCards => balancing.Tables.wildCardPackData.GetValueOrDefault(0),
            AdRWType.FreeCoins => balancing.Tables.goldPackData.GetValueOrDefault(0),
            AdRWType.FreeBricks => balancing.Tables.woodPackData.GetValueOrDefault(0),
            _ => null,
        };
        if (pack is not null) return pack.Value;
        return type switch
        {
            AdRWType.FreeGems or AdRWType.FreeCards => 10,
            AdRWType.FreeCoins => 200,
            AdRWType.FreeBricks => 50,
            _ => 0,
        };
    }

    /// <summary>The no-ads state mirrored into the SDK's premium mode, every frame once started.</summary>
    protected override void Update()
    {
        if (!_init || Progress is not { } progress) return;
        bool noAds = progress.NoAdsIsActiv();
        bool premium = DevozoVezar.IsPremium();
        // The SDK is called just when its state differs from the game's, so most frames change
        // nothing.
        if (premium && !noAds) DevozoVezar.DisablePremium();
        else if (!premium && noAds) DevozoVezar.EnablePremium();
        // The reward buttons and the delay in DeliverReward read this copy instead of asking the
        // progress.
        if (Root is { } root) root.AD_FREE_PACK = noAds;
    }

    void SetPauseHandling(bool on)
    {
        // The root's flag is inverted: true there means pause handling is off.
        if (Root is { } root) root.SetPauseFunctionDisable = !on;
    }
}
