using Bastionfray.Game.Core.Rewards;

namespace Bastionfray.Game.Core.Ports.SeasonPass;

/// <summary>The names the season pass's data uses for its two tracks and its token balance.</summary>
public static class SeasonPassKeys
{
    public const string FreeTrack = "battlepass_free";
    public const string PremiumTrack = "battlepass_premium";
    public const string Tokens = "tokens";
}

/// <summary>One milestone of a track as the server sent it: what it requires and what it pays, by key.</summary>
public sealed record SeasonPassShownMilestone(IReadOnlyDictionary<string, int>? Requirements, IReadOnlyDictionary<string, int>? Rewards);

/// <summary>One track of the pass; its milestones by number, a number without data mapped to null.</summary>
public sealed record SeasonPassShownTrack(bool Locked, IReadOnlyDictionary<int, SeasonPassShownMilestone?>? Milestones);

/// <summary>
/// The pass the controller presents, fixed when read. <see cref="Revision"/> is compared by reference:
/// another object means the server's data for the pass was replaced, even when it reads the same.
/// </summary>
public sealed record SeasonPassShownPass(
    string ContainerId,
    string InstanceId,
    DateTime? StartUtc,
    DateTime? EndUtc,
    int HeroType,
    int BalanceTokens,
    IReadOnlyDictionary<string, string> Tags,
    IReadOnlyDictionary<string, SeasonPassShownTrack?> Tracks,
    object? Revision);

/// <summary>The outcome of one claim: what it paid and whether the reward screen shows it.</summary>
public sealed record SeasonPassClaim(bool Success, string? Error, string? ReceiptId, RewardSet? Rewards, string? TrackId, int Milestone, bool RequiresRewardScreen);
