/*
 * Labels a reward batch twice, by what it shows and by why it is granted; the numberings differ
 * (ForgePassPremium is 5 in one, 10 in the other), so never cast between them.
 */
namespace Bastionfray.Game.Core.Rewards;

/// <summary>What a reward batch shows.</summary>
public enum RewardContextType
{
    Chest = 0,
    UnlockHero = 1,
    LigaReward = 2,
    UnlockSpell = 3,
    BattlePassFinish = 4,
    ForgePassPremium = 5,
    SeasonPassReward = 6,
    Gift = 7,
}

/// <summary>Why a reward batch is granted.</summary>
public enum TriggerContext
{
    Chest = 0,
    TrophyRoad = 1,
    LigaReward = 2,
    Tutorial = 3,
    DailyLogin = 4,
    SeasonPassFree = 5,
    SeasonPassPremium = 6,
    BattlePassFinish = 7,
    Other = 8,
    ForgePassFree = 9,
    ForgePassPremium = 10,
}
