namespace Bastionfray.Backend.Core.Model;

/// <summary>The player's account: the user, its e-mail and its devices.</summary>
public sealed class Account
{
    public User? User { get; set; }
    public string Email { get; set; } = "";
    public List<Device> Devices { get; set; } = new();

    /// <summary>Absent while the account is not disabled.</summary>
    public DateTime? DisableTime { get; set; }
}

public sealed class User
{
    public string Id { get; set; } = "";
    public string DisplayName { get; set; } = "";
    public string CountryCode { get; set; } = "";
    public string AvatarId { get; set; } = "";
    public string AvatarUrl { get; set; } = "";
    public string FrameId { get; set; } = "";
    public List<string> BadgeIds { get; set; } = new();
    public string FacebookId { get; set; } = "";
    public string GoogleId { get; set; } = "";

    /// <summary>UTC; the minimum date-time when the server sent none.</summary>
    public DateTime CreateTime { get; set; }

    /// <summary>UTC; the minimum date-time when the server sent none.</summary>
    public DateTime UpdateTime { get; set; }

    public string AppleId { get; set; } = "";
    public string GameCenterId { get; set; } = "";
    public List<string> DeviceIds { get; set; } = new();
    public List<string> DevozoIds { get; set; } = new();
}

public sealed class Device
{
    public string Id { get; set; } = "";
}

public sealed class MergeAccountResult
{
    public Account? Account { get; set; }
}

public sealed class DeleteAccountResult
{
    public bool Success { get; set; }
}

public enum UnlinkDeviceStatus
{
    Failure = 0,
    Success = 1,
    FailureIdNotFound = 2,
    FailureOnlyLoginMethod = 3,
}

public sealed class UnlinkDeviceResult
{
    public UnlinkDeviceStatus Status { get; set; }
}

/// <summary>The signed identity of a Game Center player.</summary>
public sealed class AccountGameCenter
{
    public string? PlayerId { get; set; }
    public string? BundleId { get; set; }
    public long TimestampSeconds { get; set; }
    public string? Salt { get; set; }
    public string? Signature { get; set; }
    public string? PublicKeyUrl { get; set; }
}
