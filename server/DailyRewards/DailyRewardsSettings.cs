namespace Bastionfray.Server.DailyRewards;

/// <summary>How soon after one sync of a container the same player may sync it again.</summary>
internal sealed record DailyRewardsSettings(TimeSpan MinSyncInterval);
