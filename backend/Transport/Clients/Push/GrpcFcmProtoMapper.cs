using Bastionfray.Backend.Core.Model;
using Wire = Nakama.Api;

namespace Bastionfray.Backend.Transport.Clients.Push;

/// <summary>Push tokens and events between the client model and the wire. The model and the wire
/// number alike; a value out of range fails with an argument-out-of-range error naming it.</summary>
public static class GrpcFcmProtoMapper
{
    public static FcmTokenData? MapTokenData(Wire.FcmTokenData? wire) => wire is null
        ? null
        : new FcmTokenData { LastAction = MapTokenAction(wire.LastAction), Token = MapToken(wire.Token) };

    public static FcmTokenAction? MapTokenAction(Wire.FcmTokenAction? wire) => wire is null
        ? null
        : new FcmTokenAction { ActionType = MapTokenActionType(wire.ActionType), Unix = wire.Unix };

    public static FcmToken? MapToken(Wire.FcmToken? wire) => wire is null
        ? null
        : new FcmToken { Token = wire.Token, Platform = MapMobilePlatform(wire.Platform), CreatedUnix = wire.CreatedUnix };

    public static Wire.FcmNotificationConsumption MapNotificationConsumption(FcmNotificationConsumption consumption)
    {
        ArgumentNullException.ThrowIfNull(consumption);
        return new Wire.FcmNotificationConsumption
        {
            MessageId = consumption.MessageId,
            OpenedUnix = consumption.OpenedUnix,
            ConsumptionType = MapConsumptionType(consumption.ConsumptionType),
        };
    }

    public static FcmSendEvent? MapSendEvent(Wire.FcmSendEvent? wire) => wire is null
        ? null
        : new FcmSendEvent { Status = MapSendStatus(wire.Status), Unix = wire.Unix, MessageId = wire.MsgId, UserId = wire.UserId };

    public static List<FcmPushEvent> MapPushEvents(IEnumerable<Wire.FcmPushEvent> wire) => wire.Select(MapPushEvent).ToList();

    public static FcmPushEvent MapPushEvent(Wire.FcmPushEvent wire) => new()
    {
        PushId = wire.PushId,
        QueueEvent = MapQueueEvent(wire.QueueEvent),
        SendEvent = MapSendEvent(wire.SendEvent),
        ConsumedEvent = MapConsumedEvent(wire.ConsumedEvent),
    };

    public static FcmQueueEvent? MapQueueEvent(Wire.FcmQueueEvent? wire) => wire is null
        ? null
        : new FcmQueueEvent { EnqueuedUnix = wire.EnqueuedUnix, ScheduledUnix = wire.ScheduledUnix };

    public static FcmConsumedEvent? MapConsumedEvent(Wire.FcmConsumedEvent? wire) => wire is null
        ? null
        : new FcmConsumedEvent { ConsumptionType = MapConsumptionType(wire.ConsumptionType), ServerUnix = wire.ServerUnix, ClientUnix = wire.ClientUnix };

    public static FcmPush? MapPush(Wire.FcmPush? wire) => wire is null
        ? null
        : new FcmPush
        {
            Id = wire.Id,
            Titles = new Dictionary<string, string>(wire.Titles),
            Contents = new Dictionary<string, string>(wire.Contents),
            NotificationType = wire.NotificationType,
            Data = new Dictionary<string, string>(wire.Data),
        };

    public static Wire.MobilePlatform MapMobilePlatform(MobilePlatform platform) =>
        InRange((int)platform, 1) ? (Wire.MobilePlatform)platform : throw OutOfRange(nameof(platform), platform);

    public static MobilePlatform MapMobilePlatform(Wire.MobilePlatform platform) =>
        InRange((int)platform, 1) ? (MobilePlatform)platform : throw OutOfRange(nameof(platform), platform);

    public static Wire.FcmConsumptionType MapConsumptionType(FcmConsumptionType consumptionType) =>
        InRange((int)consumptionType, 1) ? (Wire.FcmConsumptionType)consumptionType : throw OutOfRange(nameof(consumptionType), consumptionType);

    public static FcmConsumptionType MapConsumptionType(Wire.FcmConsumptionType consumptionType) =>
        InRange((int)consumptionType, 1) ? (FcmConsumptionType)consumptionType : throw OutOfRange(nameof(consumptionType), consumptionType);

    public static FcmTokenActionType MapTokenActionType(Wire.FcmTokenAction.Types.TokenActionType actionType) =>
        InRange((int)actionType, 4) ? (FcmTokenActionType)actionType : throw OutOfRange(nameof(actionType), actionType);

    public static FcmSendStatus MapSendStatus(Wire.FcmSendEvent.Types.SendStatus status) =>
        InRange((int)status, 6) ? (FcmSendStatus)status : throw OutOfRange(nameof(status), status);

    static bool InRange(int value, int last) => value >= 0 && value <= last;

    static ArgumentOutOfRangeException OutOfRange<T>(string parameter, T value) where T : struct, Enum =>
        new(parameter, value, $"Unsupported {parameter} value: {value}");
}
