using Bastionfray.Engine;
using Bastionfray.Game.Core.Balancing;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Sdk;

namespace Bastionfray.Game.Meta.Shop.Ads;

/// <summary>Rewarded videos for the game: the daily views per placement type, the free item amounts,
/// and the listeners of every payout. While a no-ads period runs the reward comes without a video.</summary>
public sealed class VideoAdsManager
{
    public const int DailyWatchedAmount = 3;

    readonly List<Action<AdValueObject>> listeners = [];

    public static VideoAdsManager? Instance => World.Current.Services.Get<VideoAdsManager>();

    static IRewardedVideo? Video => World.Current.Services.Get<IRewardedVideo>();

    public void AddOnRewardedVideoAdRewardedListener(Action<AdValueObject> listener)
    {
        if (!listeners.Contains(listener)) listeners.Add(listener);
    }

    public void RemoveRewardedVideoAdRewardedListener(Action<AdValueObject> listener) => listeners.Remove(listener);

    public int GetLeftAmountForAD(AdRWType type) => Math.Max(0, DailyWatchedAmount - (ProgressManager.Instance?.GetWatchedAdAmount(type) ?? DailyWatchedAmount));

    public bool CheckDailyWatchCount(AdRWType type) => GetLeftAmountForAD(type) > 0;

    public void AddDailyWatchCount(AdRWType type) => ProgressManager.Instance?.IncreaseWatchedAdAmount(type);

    public bool IsRewardedVideoAvailable => ProgressManager.Instance?.NoAdsIsActiv() == true || Video?.IsAvailable == true;

    /// <summary>Shows a video of <paramref name="type"/>; false when none can be shown.</summary>
    public bool ShowRewardedVideo(AdRWType type)
    {
        if (ProgressManager.Instance?.NoAdsIsActiv() == true)
        {
            Deliver(new AdValueObject((int)type, false));
            return true;
        }
        return Video is { IsAvailable: true } video && video.Show((int)type, Deliver);
    }

    public void TriggerButtonShown(AdRWType type) => Video?.ReportButtonShown((int)type);

    void Deliver(AdValueObject result)
    {
        foreach (Action<AdValueObject> listener in listeners.ToArray()) listener(result);
    }

    /// <summary>The amount of a free shop item: the balancing pack with id 0 of its kind, else the built-in amount.</summary>
    public static int GetFreeRessSize(AdRWType type)
    {
        BalancingDataHandler balancing = BalancingDataHandler.Instance;
        StorePackInfoData? pack = !balancing.IsLoaded ? null : type switch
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
}
