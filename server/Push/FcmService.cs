/*
 * Answers the push calls by finding the user, checking the request and handing the work to the
 * store, which keeps all the records. Token and consumption calls act on the caller's own user id,
 * while the debug calls take a user id or push id from the request. Checks come before the write
 * in each call, so a refused request leaves no record. Times are Unix seconds from the injected
 * clock.
 */
using Bastionfray.Server.Core;
using Grpc.Core;
using Nakama.Api;

namespace Bastionfray.Server.Push;

/// <summary>
/// Push registrations and the record of opened notifications. No push provider is reachable here:
/// a debug push is kept as sent when the user has a token, and as NO_TOKEN otherwise.
/// </summary>
internal sealed class FcmService(IFcmStore store, TimeProvider clock) : Fcm.FcmBase
{
    public const int MaxTokenLength = 4096;
    public const int MaxIdLength = 256;
    public const int MaxTextLength = 4096;
    /// <summary>
    /// The count limits are inclusive: 100 consumptions pass and 101 are refused.
    /// </summary>
    public const int MaxConsumptions = 100;
    public const int MaxDataEntries = 64;

    public override async Task<FcmTokenGetResp> FcmTokenGet(FcmTokenGetReq request, ServerCallContext context) =>
        new() { Data = await store.TokenAsync(User(context), context.CancellationToken) };

    public override async Task<FcmTokenUpdateResp> FcmTokenUpdate(FcmTokenUpdateReq request, ServerCallContext context)
    {
        string userId = User(context);
        string token = Require.Text(request.Token, "token", MaxTokenLength);
        // A protobuf enum field can carry a number that its enum does not define, so the value is
        // checked before it is stored.
        if (!Enum.IsDefined(request.Platform))
            throw Require.Invalid($"platform {(int)request.Platform} is not a mobile platform");
        return new FcmTokenUpdateResp { Data = await store.UpdateTokenAsync(userId, token, request.Platform, Now, context.CancellationToken) };
    }

    public override async Task<FcmTokenDeleteResp> FcmTokenDelete(FcmTokenDeleteReq request, ServerCallContext context) =>
        new() { Data = await store.DeleteTokenAsync(User(context), Now, context.CancellationToken) };

    public override async Task<FcmNotificationConsumedResp> FcmNotificationConsumed(FcmNotificationConsumedReq request, ServerCallContext context)
    {
        string userId = User(context);
        // The single call is turned into a one-entry batch, so it shares its checks and its
        // storage with the batch call. The empty prefix makes errors name the plain field.
        var consumption = new FcmNotificationConsumption { MessageId = request.MessageId, OpenedUnix = request.OpenedUnix, ConsumptionType = request.ConsumptionType };
        Check(consumption, "");
        await store.ConsumedAsync(userId, [consumption], Now, context.CancellationToken);
        return new FcmNotificationConsumedResp();
    }

    public override async Task<FcmNotificationsConsumedResp> FcmNotificationsConsumed(FcmNotificationsConsumedReq request, ServerCallContext context)
    {
        string userId = User(context);
        if (request.Consumptions.Count > MaxConsumptions)
            throw Require.Invalid($"consumptions holds more than {MaxConsumptions} entries");
        // The whole batch is checked before any of it is stored, so one bad entry refuses them
        // all. The prefix locates it: a negative time in the third entry is reported as
        // "consumptions[2].opened_unix is negative".
        for (int i = 0; i < request.Consumptions.Count; i++)
            Check(request.Consumptions[i], $"consumptions[{i}].");
        await store.ConsumedAsync(userId, request.Consumptions, Now, context.CancellationToken);
        var reply = new FcmNotificationsConsumedResp();
        // Ids stored by an earlier call are acknowledged too, since the store skips them without
        // an error. For m1, m1, m2 the reply holds m1 and m2.
        reply.AckedMessageIds.AddRange(request.Consumptions.Select(c => c.MessageId).Distinct(StringComparer.Ordinal));
        return reply;
    }

    public override async Task<FcmDebugSendPushResp> FcmDebugSendPush(FcmDebugSendPushReq request, ServerCallContext context)
    {
        Caller.From(context);
        string userId = Require.UserId(request.UserId, "user_id");
        string title = Require.Text(request.Title, "title", MaxTextLength, allowEmpty: true);
        string body = Require.Text(request.Body, "body", MaxTextLength, allowEmpty: true);
        if (request.Data.Count > MaxDataEntries)
            throw Require.Invalid($"data holds more than {MaxDataEntries} entries");
        foreach (var (key, value) in request.Data)
        {
            Require.Text(key, "data key", MaxIdLength);
            Require.Text(value, "data value", MaxTextLength, allowEmpty: true);
        }

        // Read once, so the queue times and the send event carry the same second.
        long now = Now;
        var push = new FcmPush { Id = Guid.NewGuid().ToString("N"), NotificationType = "debug" };
        push.Titles["default"] = title;
        push.Contents["default"] = body;
        push.Data.Add(request.Data);
        // Token is unset both for a user who never registered and for one whose token was deleted.
        // The answer decides the status and the message id together: without a token MsgId is
        // empty, and the store never joins such a push to a consumption.
        bool hasToken = (await store.TokenAsync(userId, context.CancellationToken)).Token is not null;
        var sent = new FcmSendEvent
        {
            Status = hasToken ? FcmSendEvent.Types.SendStatus.Success : FcmSendEvent.Types.SendStatus.NoToken,
            Unix = now,
            MsgId = hasToken ? Guid.NewGuid().ToString("N") : "",
            UserId = userId,
        };
        await store.AddPushAsync(userId, push, new FcmQueueEvent { EnqueuedUnix = now, ScheduledUnix = now }, sent, context.CancellationToken);
        return new FcmDebugSendPushResp { Event = sent };
    }

    public override async Task<FcmDebugUserEventsGetResp> FcmDebugUserEventsGet(FcmDebugUserEventsGetReq request, ServerCallContext context)
    {
        Caller.From(context);
        var reply = new FcmDebugUserEventsGetResp();
        reply.Pushes.AddRange(await store.EventsAsync(Require.UserId(request.UserId, "user_id"), context.CancellationToken));
        return reply;
    }

    public override async Task<FcmDebugPushGetResp> FcmDebugPushGet(FcmDebugPushGetReq request, ServerCallContext context)
    {
        Caller.From(context);
        var push = await store.PushAsync(Require.Text(request.PushId, "push_id", MaxIdLength), context.CancellationToken);
        // An unknown push id gives an empty response, not an error.
        return push is null ? new FcmDebugPushGetResp() : new FcmDebugPushGetResp { Push = push };
    }

    /// <summary>
    /// Each use reads the clock again, so a method that needs equal times must keep the value in a
    /// local.
    /// </summary>
    private long Now => clock.GetUtcNow().ToUnixTimeSeconds();

    private static string User(ServerCallContext context) => Caller.From(context).RequireUser();

    /// <summary>
    /// Throws at the first field that fails. An opened_unix of zero passes, and no upper bound is
    /// set, so a client time ahead of the server's is accepted.
    /// </summary>
    private static void Check(FcmNotificationConsumption consumption, string prefix)
    {
        Require.Text(consumption.MessageId, prefix + "message_id", MaxIdLength);
        if (consumption.OpenedUnix < 0)
            throw Require.Invalid($"{prefix}opened_unix is negative");
        if (!Enum.IsDefined(consumption.ConsumptionType))
            throw Require.Invalid($"{prefix}consumption_type {(int)consumption.ConsumptionType} is not a consumption type");
    }
}
