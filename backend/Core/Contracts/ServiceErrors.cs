/*
 * Error codes of the player services, one enum for each service, carried in its Results. Zero is
 * Success in all four, so a default value reads as no error. Other numbers must not be carried
 * across enums: 1 is NotReady in three of them but Disabled in FcmError.
 */
namespace Bastionfray.Backend.Core.Contracts;

public enum PlayerProfileError
{
    Success = 0,
    NotReady = 1,
    Cancelled = 2,
    RequestFailed = 3,
    InvalidArgument = 4,
}

public enum PresenceError
{
    Success = 0,
    NotReady = 1,
    Cancelled = 2,
    RequestFailed = 3,
}

public enum InventoryError
{
    Success = 0,
    NotReady = 1,
    Canceled = 2,
    RequestFailed = 3,
    InvalidParameter = 4,
}

public enum FcmError
{
    Success = 0,
    Disabled = 1,
    NotReady = 2,
    TokenUnavailable = 3,
    InvalidArgument = 4,
    Cancelled = 5,
    RequestFailed = 6,
}
