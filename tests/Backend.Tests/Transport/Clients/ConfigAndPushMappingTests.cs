using Bastionfray.Backend.Core.Model;
using Bastionfray.Backend.Transport.Clients.Config;
using Bastionfray.Backend.Transport.Clients.Push;
using Wire = Nakama.Api;

namespace Bastionfray.Backend.Tests.Transport.Clients;

public sealed class ConfigAndPushMappingTests
{
    [Fact]
    public void UpdateCheck_GuardsPlatformAndActionRanges()
    {
        var platform = Assert.Throws<ArgumentOutOfRangeException>(() => GrpcUpdateCheckProtoMapper.MapToPlatform((MobilePlatform)2));
        var action = Assert.Throws<ArgumentOutOfRangeException>(() => GrpcUpdateCheckProtoMapper.MapToUpdateCheckResponse(new Wire.UpdateCheckResponse { Action = (Wire.UpdateCheckAction)3 }));
        UpdateCheckResponse none = GrpcUpdateCheckProtoMapper.MapToUpdateCheckResponse(new Wire.UpdateCheckResponse { Action = Wire.UpdateCheckAction.None });

        Assert.Equal(("platform", (object?)(MobilePlatform)2), (platform.ParamName, platform.ActualValue));
        Assert.Equal("action", action.ParamName);
        Assert.Equal(("", UpdateCheckAction.None), (none.UpdateUrl, none.Action));
        Assert.Equal(Wire.UpdateCheckAction.Recommend, GrpcUpdateCheckProtoMapper.MapToUpdateCheckAction(UpdateCheckAction.Recommend));
    }

    public static TheoryData<Action, string, string> OutOfRange => new()
    {
        { () => GrpcFcmProtoMapper.MapMobilePlatform((MobilePlatform)2), "platform", "Unsupported platform value: 2" },
        { () => GrpcFcmProtoMapper.MapMobilePlatform((Wire.MobilePlatform)5), "platform", "Unsupported platform value: 5" },
        { () => GrpcFcmProtoMapper.MapConsumptionType((FcmConsumptionType)2), "consumptionType", "Unsupported consumptionType value: 2" },
        { () => GrpcFcmProtoMapper.MapTokenActionType((Wire.FcmTokenAction.Types.TokenActionType)7), "actionType", "Unsupported actionType value: 7" },
        { () => GrpcFcmProtoMapper.MapSendStatus((Wire.FcmSendEvent.Types.SendStatus)7), "status", "Unsupported status value: 7" },
    };

    [Theory]
    [MemberData(nameof(OutOfRange))]
    public void Push_EnumOutOfRange_FailsNamingTheParameter(Action map, string parameter, string message)
    {
        var e = Assert.Throws<ArgumentOutOfRangeException>(map);

        Assert.Equal(parameter, e.ParamName);
        Assert.StartsWith(message, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void PushEvents_WithoutSendOrConsumedEvent_MapThoseToNull()
    {
        var wire = new Wire.FcmPushEvent { PushId = "p1", QueueEvent = new Wire.FcmQueueEvent { EnqueuedUnix = 10, ScheduledUnix = 20 } };
        var sent = new Wire.FcmPushEvent { PushId = "p2", SendEvent = new Wire.FcmSendEvent { Status = Wire.FcmSendEvent.Types.SendStatus.RateLimited, MsgId = "m", UserId = "u", Unix = 5 } };

        List<FcmPushEvent> events = GrpcFcmProtoMapper.MapPushEvents([wire, sent]);

        Assert.Equal(("p1", 10L, 20L), (events[0].PushId, events[0].QueueEvent!.EnqueuedUnix, events[0].QueueEvent!.ScheduledUnix));
        Assert.Null(events[0].SendEvent);
        Assert.Null(events[0].ConsumedEvent);
        Assert.Equal((FcmSendStatus.RateLimited, "m", "u", 5L), (events[1].SendEvent!.Status, events[1].SendEvent!.MessageId, events[1].SendEvent!.UserId, events[1].SendEvent!.Unix));
    }

    [Fact]
    public void TokenData_WithoutAToken_MapsTheTokenToNull()
    {
        FcmTokenData data = GrpcFcmProtoMapper.MapTokenData(new Wire.FcmTokenData { LastAction = new Wire.FcmTokenAction { ActionType = Wire.FcmTokenAction.Types.TokenActionType.Delete, Unix = 3 } })!;

        Assert.Null(data.Token);
        Assert.Equal((FcmTokenActionType.Delete, 3L), (data.LastAction!.ActionType, data.LastAction.Unix));
        Assert.Null(GrpcFcmProtoMapper.MapTokenData(null));
    }
}
