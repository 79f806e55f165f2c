namespace Bastionfray.Server.Players;

/// <summary>A player's public profile as stored, with the presence last reported.</summary>
internal sealed record ProfileRecord(
    string UserId, string DisplayName, string AvatarUrl, string AvatarId, string CountryCode, string FrameId,
    IReadOnlyList<string> BadgeIds, BadgeRecord? Badge, long LastActiveUnix, int PresenceStatus,
    IReadOnlyDictionary<string, string> PresenceMetadata, long PresenceSeenUnixMs);

internal sealed record BadgeRecord(int BestPosition, int Counter, string CampaignId, int Tier);

/// <summary>The fields a profile update changes; null leaves a field as it is.</summary>
internal sealed record ProfileChanges(
    string? DisplayName, string? AvatarId, string? AvatarUrl, string? CountryCode, string? FrameId, IReadOnlyList<string>? BadgeIds);

internal interface IProfileStore
{
    /// <summary>The profiles of those users that exist and are not disabled.</summary>
    Task<IReadOnlyDictionary<string, ProfileRecord>> GetAsync(IReadOnlyCollection<string> userIds, CancellationToken cancellationToken);

    /// <summary>One user's profile; null when the user does not exist or is disabled.</summary>
    Task<ProfileRecord?> GetAsync(string userId, CancellationToken cancellationToken);

    /// <summary>Applies the changes in one write and answers the profile as it left it; null when there is no such user.</summary>
    Task<ProfileRecord?> UpdateAsync(string userId, ProfileChanges changes, long nowUnix, CancellationToken cancellationToken);

    /// <summary>False when there is no such user.</summary>
    Task<bool> SetBadgeAsync(string userId, BadgeRecord badge, CancellationToken cancellationToken);
}
