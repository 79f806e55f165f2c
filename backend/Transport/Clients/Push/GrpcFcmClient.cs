using Bastionfray.Backend.Core.Logging;
using Bastionfray.Backend.Core.Model;
using Grpc.Core;
using Wire = Nakama.Api;

namespace Bastionfray.Backend.Transport.Clients.Push;

public sealed class GrpcFcmClient : GrpcServiceClient<Wire.Fcm.FcmClient>, IFcmClient
{
    protected override Wire.Fcm.FcmClient CreateStub(CallInvoker channel) => new(channel);

    public async Task<FcmTokenData?> GetToken(CancellationToken cancellationToken)
    {
        Wire.FcmTokenGetResp reply = await Stub.FcmTokenGetAsync(new Wire.FcmTokenGetReq(), UserHeaders(), null, cancellationToken).ConfigureAwait(false);
        return GrpcFcmProtoMapper.MapTokenData(reply.Data);
    }

    public async Task<FcmTokenData?> UpdateToken(string token, MobilePlatform platform, CancellationToken cancellationToken)
    {
        if (string.IsNullOrEmpty(token)) throw new ArgumentException("token cannot be null or empty", nameof(token));
        var request = new Wire.FcmTokenUpdateReq { Token = token };
        request.Platform = GrpcFcmProtoMapper.MapMobilePlatform(platform);
        try
        {
            Wire.FcmTokenUpdateResp reply = await Stub.FcmTokenUpdateAsync(request, UserHeaders(), null, cancellationToken).ConfigureAwait(false);
            return MapTokenDataSafe(reply.Data);
        }
        catch (RpcException e) when (e.StatusCode == StatusCode.Cancelled && cancellationToken.IsCancellationRequested)
        {
            throw CancelledByCaller(e, cancellationToken);
        }
    }

    public async Task<FcmTokenData?> DeleteToken(CancellationToken cancellationToken)
    {
        try
        {
            Wire.FcmTokenDeleteResp reply = await Stub.FcmTokenDeleteAsync(new Wire.FcmTokenDeleteReq(), UserHeaders(), null, cancellationToken).ConfigureAwait(false);
            return MapTokenDataSafe(reply.Data);
        }
        catch (RpcException e) when (e.StatusCode == StatusCode.Cancelled && cancellationToken.IsCancellationRequested)
        {
            throw CancelledByCaller(e, cancellationToken);
        }
    }

    // The write took effect; a reply that does not map must not make the caller send it again.
    static FcmTokenData? MapTokenDataSafe(Wire.FcmTokenData? data)
    {
        try
        {
            return GrpcFcmProtoMapper.MapTokenData(data);
        }
        catch (ArgumentException e)
        {
            NakamaLogger.Fcm.Warn("FCM token RPC succeeded but its response could not be mapped: " + e.Message);
            return null;
        }
    }

    public async Task NotificationConsumed(string messageId, long openedUnix, FcmConsumptionType consumptionType, CancellationToken cancellationToken)
    {
        if (string.IsNullOrEmpty(messageId)) throw new ArgumentException("messageId cannot be null or empty", nameof(messageId));
        var request = new Wire.FcmNotificationConsumedReq { MessageId = messageId, OpenedUnix = openedUnix };
        request.ConsumptionType = GrpcFcmProtoMapper.MapConsumptionType(consumptionType);
        await Stub.FcmNotificationConsumedAsync(request, UserHeaders(), null, cancellationToken).ConfigureAwait(false);
    }

    public async Task<List<string>> NotificationsConsumed(IEnumerable<FcmNotificationConsumption> consumptions, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(consumptions);
        var request = new Wire.FcmNotificationsConsumedReq();
        request.Consumptions.AddRange(consumptions.Select(GrpcFcmProtoMapper.MapNotificationConsumption));
        Wire.FcmNotificationsConsumedResp reply = await Stub.FcmNotificationsConsumedAsync(request, UserHeaders(), null, cancellationToken).ConfigureAwait(false);
        return [.. reply.AckedMessageIds];
    }

#if DEBUG
    public async Task<FcmSendEvent?> SendPushDebug(string userId, string? title, string? body, IReadOnlyDictionary<string, string>? data, CancellationToken cancellationToken)
    {
        CheckUserId(userId);
        var request = new Wire.FcmDebugSendPushReq { UserId = userId, Title = title ?? "", Body = body ?? "" };
        if (data != null)
            foreach ((string key, string value) in data) request.Data.Add(key, value);
        Wire.FcmDebugSendPushResp reply = await Stub.FcmDebugSendPushAsync(request, UserHeaders(), null, cancellationToken).ConfigureAwait(false);
        return GrpcFcmProtoMapper.MapSendEvent(reply.Event);
    }

    public async Task<List<FcmPushEvent>> GetUserEventsDebug(string userId, CancellationToken cancellationToken)
    {
        CheckUserId(userId);
        Wire.FcmDebugUserEventsGetResp reply = await Stub.FcmDebugUserEventsGetAsync(new Wire.FcmDebugUserEventsGetReq { UserId = userId }, UserHeaders(), null, cancellationToken).ConfigureAwait(false);
        return GrpcFcmProtoMapper.MapPushEvents(reply.Pushes);
    }

    public async Task<FcmPush?> GetPushDebug(string pushId, CancellationToken cancellationToken)
    {
        if (string.IsNullOrEmpty(pushId)) throw new ArgumentException("pushId cannot be null or empty", nameof(pushId));
        Wire.FcmDebugPushGetResp reply = await Stub.FcmDebugPushGetAsync(new Wire.FcmDebugPushGetReq { PushId = pushId }, UserHeaders(), null, cancellationToken).ConfigureAwait(false);
        return GrpcFcmProtoMapper.MapPush(reply.Push);
    }

    static void CheckUserId(string userId)
    {
        if (string.IsNullOrEmpty(userId)) throw new ArgumentException("userId cannot be null or empty", nameof(userId));
    }
#endif
}
