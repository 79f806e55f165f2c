/*
 * Keeps the day's watched ads and doubled match rewards in the progress section and counts the
 * older battle pass rewards ready to claim. Both methods on the double reward counters call the
 * owner's CheckReset before they touch a counter. The battle pass count changes nothing: it
 * combines the section's experience with the tier list and the claims known to the ranking
 * manager.
 */
using Bastionfray.Engine.Core;
using Bastionfray.Game.Core.Ports.Progression;
using Bastionfray.Game.Meta.Progression.League;

namespace Bastionfray.Game.Meta.Progression.Progress;

/// <summary>The day's rewarded videos and doubled match rewards, and the older battle pass's claimable
/// rewards, over the progress section the owner reads at each call.</summary>
internal sealed class ProgressRewards(
    ProgressManager owner,
    ServiceRef<RankingManager> ranking,
    ServiceRef<IBattlePassTiers> battlePassTiers)
{
    ProgressSave Save => owner.progressSave;

    public void IncreaseWatchedAd(AdRWType adRWType)
    {
        // One entry is added per call, so repeats of a type stay countable; the in-place Add marks
        // nothing, hence ChangeData.
        Save.DailyADWatched.Add(adRWType);
        Save.ChangeData();
    }

    public int DoubleMatchRewardCount(bool hasWon)
    {
        owner.CheckReset();
        return hasWon ? Save.DailyDoubleMatchRewardWins : Save.DailyDoubleMatchRewardLosses;
    }

    public void IncreaseDoubleMatchRewardCount(bool hasWon)
    {
        owner.CheckReset();
        if (hasWon) Save.DailyDoubleMatchRewardWins++;
        else Save.DailyDoubleMatchRewardLosses++;
    }

    /// <summary>The older battle pass rewards that can be claimed now.</summary>
    public int CollectableBattlePassReward()
    {
        if (owner.Section is not { } save || ranking.Value is not { } league || !league.IsBattlePassRunning()) return 0;
        IReadOnlyList<BattlePassTierDefinitionOld> tiers = battlePassTiers.Value?.GetConfiguredTiers() ?? [];
        int count = 0;
        for (int t = 0; t < Math.Min(tiers.Count, 32); t++)
        {
            BattlePassTierDefinitionOld tier = tiers[t];
            // Skips rather than stops, so tiers need not be sorted by experience. With 250 XP and
            // unclaimed tiers at 100, 200 and 300, the count is 2, or 4 with premium unlocked.
            if (tier.ExperienceRequired > save.BattlePassXP) continue;
            if (tier.FreeReward is { Amount: > 0 } && !league.IsBattlePassRewardClaimed(t, false)) count++;
            if (league.IsBattlePassPremiumUnlocked() && tier.PremiumReward is { Amount: > 0 } && !league.IsBattlePassRewardClaimed(t, true)) count++;
        }
        return count;
    }
}
