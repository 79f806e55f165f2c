using Bastionfray.Engine.Core;

namespace Bastionfray.Game.Meta.Progression.Progress;

// The day's rewarded videos and doubled match rewards, and the older battle pass's experience and
// claimable rewards: kept by ProgressRewards.
public sealed partial class ProgressManager
{
    [NoClone] ProgressRewards? _rewards;

    ProgressRewards Rewards => _rewards ??= new ProgressRewards(this, _ranking, _battlePassTiers);

    // ---- ads and doubled match rewards ----------------------------------------------------------

    public int GetWatchedAdAmount() => GetValue(StatisticKey.WatchedAds);

    internal void IncreaseWatchedAdAmount() => ChangeValue(StatisticKey.WatchedAds, 1, false);

    internal void IncreaseWatchedAdAmount(AdRWType adRWType) => Rewards.IncreaseWatchedAd(adRWType);

    public int GetWatchedAdAmount(AdRWType adRWType) => progressSave.DailyADWatched.Count(a => a == adRWType);

    public int GetDailyDoubleMatchRewardCount(bool hasWon) => Rewards.DoubleMatchRewardCount(hasWon);

    internal void IncreaseDailyDoubleMatchRewardCount(bool hasWon) => Rewards.IncreaseDoubleMatchRewardCount(hasWon);

    // ---- older battle pass experience -----------------------------------------------------------

    internal void AddBattlePassXP(int xP) => progressSave.BattlePassXP += xP;

    public int GetBattlePassXP() => Section?.BattlePassXP ?? 0;

    internal void ResetBattlePassXP() => progressSave.BattlePassXP = 0;

    /// <summary>The older battle pass rewards that can be claimed now.</summary>
    public int GetCollectableBattlePassReward() => Rewards.CollectableBattlePassReward();
}
