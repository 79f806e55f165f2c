using Bastionfray.Sdk;

namespace Bastionfray.Game;

/// <summary>What the castle editor uses of the maker's rewarded videos.</summary>
public interface IRewardedVideoAds
{
    event Action<AdValueObject>? RewardedVideoAdRewarded;

    bool IsRewardedVideoAvailable(AdRWType placement);

    /// <summary>Starts a video; its payout arrives through <see cref="RewardedVideoAdRewarded"/>.</summary>
    bool ShowRewardedVideo(AdRWType placement);

    /// <summary>Ticks since the running video started; 0 without one.</summary>
    long GetVideoAdTimeTicks();
}
