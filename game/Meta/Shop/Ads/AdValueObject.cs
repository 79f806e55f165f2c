using System.Globalization;
using Bastionfray.Game.Meta.Progression.Progress;

namespace Bastionfray.Game.Meta.Shop.Ads;

/// <summary>The result of one rewarded video, or of a reward granted without one.</summary>
public sealed class AdValueObject(string placementName, string rewardName, int rewardAmount, bool wasFullyWatched)
{
    const string RewardedSuffix = "_rv";

    public string getPlacementName() => placementName;

    public string getRewardName() => rewardName;

    public int getRewardAmount() => rewardAmount;

    public bool WasFullyWatched => wasFullyWatched;

    /// <summary>The placement type the name stands for; <see cref="AdRWType.None"/> when it names none.</summary>
    public AdRWType getPlacementType() =>
        Enum.TryParse(placementName, ignoreCase: false, out AdRWType type) && Enum.IsDefined(type) && !int.TryParse(placementName, out _) ? type : AdRWType.None;

    /// <summary>The placement after a watched video; else the placement's "_rv" replaced by "_ad_free".</summary>
    public string GetTransactionPlacement(string rewardedVideoPlacement) =>
        WasFullyWatched ? rewardedVideoPlacement : rewardedVideoPlacement[..Math.Max(0, rewardedVideoPlacement.Length - RewardedSuffix.Length)] + "_ad_free";

    public override string ToString() => placementName + " : " + rewardName + " : " + rewardAmount.ToString(CultureInfo.InvariantCulture);
}
