/*
 * Translates account data between the wire messages and the backend's model for GrpcAccountClient.
 * Missing messages map to null instead of throwing, and lists are copied, so the model shares no
 * collection with the reply.
 */
using Bastionfray.Backend.Core.Logging;
using Bastionfray.Backend.Core.Model;
using Google.Protobuf.WellKnownTypes;
using Wire = Nakama.Api;

namespace Bastionfray.Backend.Transport.Clients.Accounts;

internal static class GrpcAccountProtoMapper
{
    /// <summary>
    /// User can be null even when the account is not. DisableTime stays null when the server sent
    /// none, unlike the user's times, which fall back to a minimum value.
    /// </summary>
    public static Account? MapAccount(Wire.Account? wire) => wire is null
        ? null
        : new Account
        {
            Devices = wire.Devices.Select(d => new Device { Id = d.Id }).ToList(),
            User = MapUser(wire.User),
            Email = wire.Email,
            DisableTime = wire.DisableTime?.ToDateTime(),
        };

    public static User? MapUser(Wire.User? wire) => wire is null
        ? null
        : new User
        {
            Id = wire.Id,
            DisplayName = wire.DisplayName,
            CountryCode = wire.CountryCode,
            AvatarId = wire.AvatarId,
            AvatarUrl = wire.AvatarUrl,
            FrameId = wire.FrameId,
            BadgeIds = [.. wire.BadgeIds],
            FacebookId = wire.FacebookId,
            GoogleId = wire.GoogleId,
            CreateTime = UtcOrMinimum(wire.CreateTime),
            UpdateTime = UtcOrMinimum(wire.UpdateTime),
            AppleId = wire.AppleId,
            GameCenterId = wire.GamecenterId,
            DeviceIds = [.. wire.DeviceIds],
            DevozoIds = [.. wire.DevozoIds],
        };

    /// <summary>
    /// A missing time becomes DateTime.MinValue, which callers must read as "not known". Its Kind
    /// is Unspecified, whereas a converted timestamp is UTC.
    /// </summary>
    static DateTime UtcOrMinimum(Timestamp? timestamp) => timestamp?.ToDateTime() ?? DateTime.MinValue;

    /// <summary>The wire message refuses an absent string with an argument-null error.</summary>
    public static Wire.AccountGameCenter? MapAccountGameCenter(AccountGameCenter? account)
    {
        if (account is null) return null;
        // Logged before the message is built, so the URL is on record even if one of the strings
        // below is refused.
        NakamaLogger.Accounts.Debug("Mapping AccountGameCenter with PublicKeyUrl: " + account.PublicKeyUrl);
        return new Wire.AccountGameCenter
        {
            PlayerId = account.PlayerId,
            BundleId = account.BundleId,
            TimestampSeconds = account.TimestampSeconds,
            Salt = account.Salt,
            Signature = account.Signature,
            PublicKeyUrl = account.PublicKeyUrl,
        };
    }

    /// <summary>
    /// Matches on the wire number, so a value without an arm, such as 0 or 4, becomes the general
    /// Failure instead of throwing. A status added on the server needs its own arm here to be told
    /// apart.
    /// </summary>
    public static UnlinkDeviceStatus MapUnlinkDeviceStatus(Wire.UnlinkDeviceV2Resp.Types.UnlinkDeviceV2Status status) => (int)status switch
    {
        1 => UnlinkDeviceStatus.Success,
        2 => UnlinkDeviceStatus.FailureIdNotFound,
        3 => UnlinkDeviceStatus.FailureOnlyLoginMethod,
        _ => UnlinkDeviceStatus.Failure,
    };
}
