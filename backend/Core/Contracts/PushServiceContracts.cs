/*
 * Contracts for push messaging: the service that obtains a token, manages topics and reports
 * consumed notifications, its debug companion, and read-only views of a received message. Messages
 * reach subscribers through the service's two message events as IFcmMessage, whose notification
 * may be absent and may itself lack an Android part. Service calls report failures as FcmError,
 * while the debug calls return their data directly, with null where a single item is missing.
 */
using Bastionfray.Backend.Core.Model;
using Bastionfray.Backend.Core.Results;

namespace Bastionfray.Backend.Core.Contracts;

public interface IFcmService
{
    bool IsReady { get; }
    bool HasToken { get; }
    FcmStatus Status { get; }
    event Action<FcmStatus>? StatusChanged;
    /// <summary>
    /// Readable without waiting but possibly null; GetTokenAsync is the awaited way to a token and
    /// can say why there is none.
    /// </summary>
    string? CachedToken { get; }
    event Action<IFcmMessage>? MessageReceived;
    event Action<IFcmMessage>? NotificationOpened;
    Task<Result<FcmError>> EnablePushAsync(CancellationToken cancellationToken = default);
    Task<Result<FcmError>> RequestPermissionAsync(CancellationToken cancellationToken = default);
    Task<Result<string?, FcmError>> GetTokenAsync(CancellationToken cancellationToken = default);
    Task<Result<FcmError>> SubscribeAsync(string topic, CancellationToken cancellationToken = default);
    Task<Result<FcmError>> UnsubscribeAsync(string topic, CancellationToken cancellationToken = default);
    Task<Result<FcmError>> NotificationConsumed(string messageId, long openedUnix, FcmConsumptionType consumptionType, CancellationToken cancellationToken = default);
    /// <summary>
    /// Unlike the single form, this returns a list of strings beside the error, so one call can
    /// report on several notifications.
    /// </summary>
    Task<Result<IReadOnlyList<string>, FcmError>> NotificationsConsumed(IReadOnlyList<FcmNotificationConsumption> consumptions, CancellationToken cancellationToken = default);
}

public interface IFcmDebugService
{
    bool VerboseLogging { get; set; }
    string GetDiagnostics();
    Task<FcmSendEvent?> SendPushDebug(string userId, string title, string body, IReadOnlyDictionary<string, string>? data, CancellationToken cancellationToken = default);
    Task<IReadOnlyList<FcmPushEvent>> GetUserEventsDebug(string userId, CancellationToken cancellationToken = default);
    Task<FcmPush?> GetPushDebug(string pushId, CancellationToken cancellationToken = default);
}

/// <summary>A push message as the messaging library hands it over.</summary>
public interface IFcmMessage
{
    /// <summary>
    /// Typed as object, which keeps the messaging library's own type out of this contract; a caller
    /// that needs it has to cast.
    /// </summary>
    object? Object { get; }
    string? CollapseKey { get; }
    /// <summary>
    /// Declared non-null, so an implementation has to supply an empty dictionary for a message
    /// without data.
    /// </summary>
    IReadOnlyDictionary<string, string> Data { get; }
    string? Error { get; }
    string? ErrorDescription { get; }
    string? From { get; }
    Uri? Link { get; }
    string? MessageId { get; }
    string? MessageType { get; }
    /// <summary>
    /// Null when the message has no notification part, so check it before reading a title or body.
    /// </summary>
    IFcmNotification? Notification { get; }
    bool NotificationOpened { get; }
    string? Priority { get; }
    byte[]? RawData { get; }
    TimeSpan TimeToLive { get; }
    string? To { get; }
}

public interface IFcmAndroidNotificationParams
{
    object? Object { get; }
    string? ChannelId { get; }
}

public interface IFcmNotification
{
    object? Object { get; }
    IFcmAndroidNotificationParams? Android { get; }
    string? Badge { get; }
    string? Body { get; }
    /// <summary>
    /// Values for the placeholders in the string that BodyLocalizationKey names, so their order
    /// matters.
    /// </summary>
    IEnumerable<string>? BodyLocalizationArgs { get; }
    string? BodyLocalizationKey { get; }
    string? ClickAction { get; }
    string? Color { get; }
    string? Icon { get; }
    string? Sound { get; }
    string? Tag { get; }
    string? Title { get; }
    IEnumerable<string>? TitleLocalizationArgs { get; }
    string? TitleLocalizationKey { get; }
}
