/*
 * Mutable records for push messaging: the device's token registration, the content of a push, and
 * what became of that push. FcmPushEvent gathers the queue, send and consumption steps under one
 * push id, and FcmTokenData pairs a token with the last action on it. They hold data only, so
 * checking and ordering the steps is up to the code that fills them.
 */
namespace Bastionfray.Backend.Core.Model;

public enum FcmTokenActionType
{
    None = 0,
    Create = 1,
    Resend = 2,
    Delete = 3,
    Revoke = 4,
}

public enum FcmConsumptionType
{
    Clicked = 0,
    AppAlreadyOpen = 1,
}

public enum FcmSendStatus
{
    Failure = 0,
    Success = 1,
    NoToken = 2,
    RateLimited = 3,
    NoPushData = 4,
    Disabled = 5,
    Revoked = 6,
}

/// <summary>The device's push registration as the server holds it. Times are Unix seconds.</summary>
public sealed class FcmTokenData
{
    /// <summary>
    /// Null means no action is recorded, which differs from an action whose type is None.
    /// </summary>
    public FcmTokenAction? LastAction { get; set; }
    public FcmToken? Token { get; set; }
}

public sealed class FcmTokenAction
{
    public FcmTokenActionType ActionType { get; set; }
    public long Unix { get; set; }
}

public sealed class FcmToken
{
    public string Token { get; set; } = "";
    /// <summary>
    /// Android is the zero member, so a token whose platform was never set reads as Android.
    /// </summary>
    public MobilePlatform Platform { get; set; }
    public long CreatedUnix { get; set; }
}

public sealed class FcmNotificationConsumption
{
    public string MessageId { get; set; } = "";
    public long OpenedUnix { get; set; }
    public FcmConsumptionType ConsumptionType { get; set; }
}

public sealed class FcmSendEvent
{
    /// <summary>
    /// Reads as Failure until set, so success has to be assigned explicitly.
    /// </summary>
    public FcmSendStatus Status { get; set; }
    public long Unix { get; set; }
    public string MessageId { get; set; } = "";
    public string UserId { get; set; } = "";
}

public sealed class FcmPush
{
    public string Id { get; set; } = "";
    public Dictionary<string, string> Titles { get; set; } = new();
    public Dictionary<string, string> Contents { get; set; } = new();
    public string NotificationType { get; set; } = "";
    public Dictionary<string, string> Data { get; set; } = new();
}

public sealed class FcmPushEvent
{
    public string PushId { get; set; } = "";
    /// <summary>
    /// Each of the three steps is null until it is filled in, so test for null before reading one.
    /// </summary>
    public FcmQueueEvent? QueueEvent { get; set; }
    public FcmSendEvent? SendEvent { get; set; }
    public FcmConsumedEvent? ConsumedEvent { get; set; }
}

public sealed class FcmQueueEvent
{
    public long EnqueuedUnix { get; set; }
    public long ScheduledUnix { get; set; }
}

public sealed class FcmConsumedEvent
{
    public FcmConsumptionType ConsumptionType { get; set; }
    public long ServerUnix { get; set; }
    public long ClientUnix { get; set; }
}
