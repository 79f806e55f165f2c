using Bastionfray.Sdk;

namespace Bastionfray.Game;

/// <summary>Rewarded videos without the maker's SDK: every request pays out at once, as a video of no length.</summary>
public sealed class OfflineRewardedVideos : IRewardedVideoAds
{
    public event Action<AdValueObject>? RewardedVideoAdRewarded;

    public bool IsRewardedVideoAvailable(AdRWType placement) => true;

    public bool ShowRewardedVideo(AdRWType placement)
    {
        RewardedVideoAdRewarded?.Invoke(new AdValueObject((int)placement, true));
        return true;
    }

    public long GetVideoAdTimeTicks() => 0;
}
