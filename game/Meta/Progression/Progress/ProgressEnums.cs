namespace Bastionfray.Game.Meta.Progression.Progress;

/// <summary>Keys of the generic statistic counters.</summary>
public enum StatisticKey
{
    WatchedAds = 0,
}

/// <summary>Rewarded-video placements.</summary>
public enum AdRWType
{
    None = 0,
    SkipUpgradeTime = 1,
    FreeGems = 2,
    FreeCards = 3,
    FreeCoins = 4,
    FreeBricks = 5,
    ResetDailyChests = 6,
    DoubleMatchReward = 7,
}
