/*
 * Models a player's profile with its badge, guild and subscription, plus the answer to a profile
 * update. These are plain settable containers without validation: text starts empty and lists
 * start as empty instances, while nested objects start null.
 */
namespace Bastionfray.Backend.Core.Model;

/// <summary>A player's public profile as the profile service answers it.</summary>
public sealed class PlayerData
{
    public string Id { get; set; } = "";
    public string DisplayName { get; set; } = "";
    public string AvatarUrl { get; set; } = "";
    public string AvatarId { get; set; } = "";
    public long Points { get; set; }
    public int PositionInRanking { get; set; }
    public string CountryCode { get; set; } = "";
    /// <summary>
    /// Null until set, as are Guild and Presence, so test these before reading into them.
    /// </summary>
    public Badge? Badge { get; set; }
    public SubscriptionType SubscriptionType { get; set; }
    public string FrameId { get; set; } = "";
    public List<string> BadgeIds { get; set; } = new();
    public GuildData? Guild { get; set; }
    public bool Online { get; set; }

    /// <summary>Seconds since 1970.</summary>
    public int LastActiveUnix { get; set; }

    public PlayerPresence? Presence { get; set; }
}

public sealed class Badge
{
    public int BestInPosition { get; set; }
    public int Counter { get; set; }
    public string CampaignId { get; set; } = "";
    public int Tier { get; set; }
}

public sealed class GuildData
{
    public string Id { get; set; } = "";
    public string Name { get; set; } = "";
    public string Logo { get; set; } = "";
    /// <summary>
    /// Null means no override object at all, which differs from one whose Values list is empty.
    /// </summary>
    public NameOverride? NameOverride { get; set; }
    public FrameOverride? FrameOverride { get; set; }
}

public sealed class NameOverride
{
    public List<string> Values { get; set; } = new();
}

public sealed class FrameOverride
{
    public List<string> Values { get; set; } = new();
}

/// <summary>
/// NoSub is zero, so a profile whose subscription was never set reads as having none.
/// </summary>
public enum SubscriptionType
{
    NoSub = 0,
    Gold = 1,
    Elite = 2,
}

public enum UpdatePlayerProfileResult
{
    Success = 0,
    InvalidDisplayName = 1,
    InvalidCountryCode = 2,
}

public sealed class UpdatePlayerProfileResponse
{
    /// <summary>
    /// May be null whatever Result says, so check both before using the profile. An unassigned
    /// Result reads as Success, its zero value.
    /// </summary>
    public PlayerData? PlayerProfile { get; set; }
    public UpdatePlayerProfileResult Result { get; set; }
}
