using Bastionfray.Tests.ServerHarness;
using Grpc.Core;
using Nakama.Api;

namespace Bastionfray.Server.Tests.Core;

public sealed class ValidationTests
{
    private static readonly string s_long = new('x', 5000);

    /// <summary>Each case: a name, whether it logs in first, and the malformed call.</summary>
    private static readonly Dictionary<string, Func<TestServer, Metadata, Task>> s_cases = new()
    {
        ["device login without account"] = (s, _) => s.Nakama.AuthenticateDeviceAsync(new AuthenticateDeviceRequest(), TestServer.ServerKeyHeaders).ResponseAsync,
        ["device login with empty id"] = (s, _) => s.Nakama.AuthenticateDeviceAsync(new AuthenticateDeviceRequest { Account = new AccountDevice() }, TestServer.ServerKeyHeaders).ResponseAsync,
        ["device login with huge id"] = (s, _) => s.Nakama.AuthenticateDeviceAsync(new AuthenticateDeviceRequest { Account = new AccountDevice { Id = s_long } }, TestServer.ServerKeyHeaders).ResponseAsync,
        ["device login with control characters"] = (s, _) => s.Nakama.AuthenticateDeviceAsync(new AuthenticateDeviceRequest { Account = new AccountDevice { Id = "a\u0001b" } }, TestServer.ServerKeyHeaders).ResponseAsync,
        ["device login with absurd utc offset"] = (s, _) => s.Nakama.AuthenticateDeviceAsync(new AuthenticateDeviceRequest { Account = new AccountDevice { Id = "device-x" }, UtcOffset = int.MaxValue }, TestServer.ServerKeyHeaders).ResponseAsync,
        ["session refresh without token"] = (s, _) => s.Nakama.SessionRefreshAsync(new SessionRefreshRequest(), TestServer.ServerKeyHeaders).ResponseAsync,
        ["email login with a bad address"] = (s, _) => s.Nakama.AuthenticateEmailAsync(new AuthenticateEmailRequest { Account = new AccountEmail { Email = "no-at-sign", Password = "long enough" } }, TestServer.ServerKeyHeaders).ResponseAsync,
        ["email login with a short password"] = (s, _) => s.Nakama.AuthenticateEmailAsync(new AuthenticateEmailRequest { Account = new AccountEmail { Email = "a@b.c", Password = "short" } }, TestServer.ServerKeyHeaders).ResponseAsync,
        ["email code for no address"] = (s, _) => s.Nakama.AuthenticateEmailRequestCodeAsync(new AuthenticateEmailRequestCodeRequest(), TestServer.ServerKeyHeaders).ResponseAsync,
        ["email verify without code"] = (s, _) => s.Nakama.AuthenticateEmailVerifyCodeAsync(new AuthenticateEmailVerifyCodeRequest { Email = "a@b.c" }, TestServer.ServerKeyHeaders).ResponseAsync,
        ["google login without account"] = (s, _) => s.Nakama.AuthenticateGoogleAsync(new AuthenticateGoogleRequest(), TestServer.ServerKeyHeaders).ResponseAsync,
        ["session init with a huge version"] = (s, h) => s.Nakama.OnSessionInitAsync(new OnSessionInitReq { Version = s_long }, h).ResponseAsync,
        ["sleep for too long"] = (s, h) => s.Nakama.SleepAsync(new SleepReq { Duration = int.MaxValue }, h).ResponseAsync,
        ["account name too long"] = (s, h) => s.Accounts.UpdateAccountAsync(new UpdateAccountReq { DisplayName = s_long }, h).ResponseAsync,
        ["account name empty"] = (s, h) => s.Accounts.UpdateAccountAsync(new UpdateAccountReq { DisplayName = "" }, h).ResponseAsync,
        ["account name blank"] = (s, h) => s.Accounts.UpdateAccountAsync(new UpdateAccountReq { DisplayName = "   " }, h).ResponseAsync,
        ["account name with a right-to-left override"] = (s, h) => s.Accounts.UpdateAccountAsync(new UpdateAccountReq { DisplayName = "evil\u202Eeman" }, h).ResponseAsync,
        ["account name of 64 characters"] = (s, h) => s.Accounts.UpdateAccountAsync(new UpdateAccountReq { DisplayName = new string('n', 64) }, h).ResponseAsync,
        ["storage put of a value with no kind"] = (s, h) => StoragePut(s, h, new Google.Protobuf.WellKnownTypes.Value()),
        ["storage put of NaN"] = (s, h) => StoragePut(s, h, Google.Protobuf.WellKnownTypes.Value.ForNumber(double.NaN)),
        ["storage put of infinity"] = (s, h) => StoragePut(s, h, Google.Protobuf.WellKnownTypes.Value.ForNumber(double.NegativeInfinity)),
        ["storage put of a list holding no kind"] = (s, h) => StoragePut(s, h, Google.Protobuf.WellKnownTypes.Value.ForList(new Google.Protobuf.WellKnownTypes.Value())),
        ["storage sync completed with infinity"] = (s, h) => new SyncedStorage.SyncedStorageClient(s.Invoker).SyncedStorageCompleteSyncAsync(new SyncedStorageCompleteSyncReq
        {
            InstallationId = "phone",
            Objects = { new SyncedStorageObject { Key = "k", Sequence = 1, Data = new Google.Protobuf.WellKnownTypes.Struct { Fields = { ["n"] = Google.Protobuf.WellKnownTypes.Value.ForNumber(double.PositiveInfinity) } } } },
        }, h).ResponseAsync,
        ["merge without token"] = (s, h) => s.Accounts.MergeAccountAsync(new MergeAccountReq(), h).ResponseAsync,
        ["merge with a bad token"] = (s, h) => s.Accounts.MergeAccountAsync(new MergeAccountReq { FromAccountSessionToken = "junk" }, h).ResponseAsync,
        ["link device with empty id"] = (s, h) => s.Accounts.LinkDeviceAsync(new LinkDeviceReq(), h).ResponseAsync,
        ["link email with a bad address"] = (s, h) => s.Accounts.LinkEmailAsync(new LinkEmailReq { Email = "@", Password = "long enough" }, h).ResponseAsync,
        ["link google with a junk token"] = (s, h) => s.Accounts.LinkGoogleAsync(new LinkGoogleReq { Token = "junk" }, h).ResponseAsync,
        ["link facebook without account"] = (s, h) => s.Accounts.LinkFacebookAsync(new LinkFacebookReq(), h).ResponseAsync,
        ["unlink device v2 with empty id"] = (s, h) => s.Accounts.UnlinkDeviceV2Async(new UnlinkDeviceV2Req(), h).ResponseAsync,
        ["associate empty analytics id"] = (s, h) => s.Accounts.AssociateDevozoIdAsync(new DevozoId(), h).ResponseAsync,
        ["client attributes of a non-id"] = (s, h) => s.Users.GetUserClientAttributesAsync(new GetUserClientAttributesReq { UserId = "not-a-user-id" }, h).ResponseAsync,
        ["client versions of too many users"] = (s, h) => s.Users.GetUserClientVersionsAsync(new GetUserClientVersionsReq { UserIds = { Enumerable.Range(0, 101).Select(_ => Guid.NewGuid().ToString()) } }, h).ResponseAsync,
        ["last active time of a non-id"] = (s, h) => s.Users.GetUserLastActiveTimeAsync(new GetUserLastActiveTimeReq { UserId = "x" }, h).ResponseAsync,
        ["presence ping with an unknown status"] = (s, h) => new Presence.PresenceClient(s.Invoker).PresencePingAsync(new PresencePingReq { Status = (PresenceStatus)9 }, h).ResponseAsync,
        ["presence ping with an empty installation"] = (s, h) => new Presence.PresenceClient(s.Invoker).PresencePingAsync(new PresencePingReq { InstallationIdMutex = "" }, h).ResponseAsync,
        ["presence ping with too much metadata"] = (s, h) => new Presence.PresenceClient(s.Invoker).PresencePingAsync(new PresencePingReq { Metadata = { Enumerable.Range(0, 33).ToDictionary(i => "k" + i, i => "v") } }, h).ResponseAsync,
        ["profiles of a non-id"] = (s, h) => new PlayerProfile.PlayerProfileClient(s.Invoker).GetPlayerProfilesAsync(new GetPlayerProfilesReq { UserIds = { "x" } }, h).ResponseAsync,
        ["profiles of too many users"] = (s, h) => new PlayerProfile.PlayerProfileClient(s.Invoker).GetPlayerProfilesWithFallbackAsync(new GetPlayerProfilesReq { UserIds = { Enumerable.Range(0, 101).Select(_ => Guid.NewGuid().ToString()) } }, h).ResponseAsync,
        ["profile update with an ftp avatar"] = (s, h) => new PlayerProfile.PlayerProfileClient(s.Invoker).UpdatePlayerProfileAsync(new UpdatePlayerProfileReq { AvatarUrl = "ftp://host/a.png" }, h).ResponseAsync,
        ["profile update with a huge frame id"] = (s, h) => new PlayerProfile.PlayerProfileClient(s.Invoker).UpdatePlayerProfileAsync(new UpdatePlayerProfileReq { FrameId = s_long }, h).ResponseAsync,
        ["profile update with an empty badge id"] = (s, h) => new PlayerProfile.PlayerProfileClient(s.Invoker).UpdatePlayerProfileAsync(new UpdatePlayerProfileReq { BadgeIds = { "b1", "" } }, h).ResponseAsync,
        ["badge with a negative tier"] = async (s, _) => await new PlayerProfile.PlayerProfileClient(s.Invoker).DebugUpdateBadgeAsync(new UpdatePlayerProfileBadgeReq { UserId = Guid.NewGuid().ToString(), Tier = -1 }, TestServer.Bearer(await s.AdminTokenAsync())),
        ["update check for an unknown platform"] = (s, _) => new UpdateCheck.UpdateCheckClient(s.Invoker).UpdateCheckAsync(new UpdateCheckRequest { Platform = (MobilePlatform)5, CurrentVersion = "1.0" }, TestServer.ServerKeyHeaders).ResponseAsync,
        ["update check of a junk version"] = (s, _) => new UpdateCheck.UpdateCheckClient(s.Invoker).UpdateCheckAsync(new UpdateCheckRequest { CurrentVersion = "one.two" }, TestServer.ServerKeyHeaders).ResponseAsync,
        ["update rule that ends before it starts"] = async (s, _) => await new UpdateCheck.UpdateCheckClient(s.Invoker).AddUpdateCheckRuleAsync(new UpdateCheckRuleRequest { VersionStart = "2.0", VersionEnd = "1.0" }, TestServer.Bearer(await s.AdminTokenAsync())),
        ["update rule with an unknown action"] = async (s, _) => await new UpdateCheck.UpdateCheckClient(s.Invoker).AddUpdateCheckRuleAsync(new UpdateCheckRuleRequest { Action = (UpdateCheckAction)3 }, TestServer.Bearer(await s.AdminTokenAsync())),
        ["competitive minimum that is no version"] = async (s, _) => await new UpdateCheck.UpdateCheckClient(s.Invoker).UpdateCompetitiveEventsMinVersionAsync(new UpdateCompetitiveEventsMinVersionReq { MinVersionCompetitiveEvents = "latest" }, TestServer.Bearer(await s.AdminTokenAsync())),
        ["remote config without feature id"] = (s, h) => new Dravelle.DravelleClient(s.Invoker).GetDravelleConfigAsync(new GetDravelleConfigReq { ConfigId = "shop" }, h).ResponseAsync,
        ["remote config set to broken json"] = async (s, _) => await new Dravelle.DravelleClient(s.Invoker).SetDravelleConfigDebugAsync(new SetDravelleConfigReq { ConfigId = "shop", ConfigJson = "{\"a\":" }, TestServer.Bearer(await s.AdminTokenAsync())),
        ["inventory sync without installation"] = (s, h) => new Nakama.Api.Inventory.InventoryClient(s.Invoker).SyncAsync(new InventorySyncReq(), h).ResponseAsync,
        ["inventory ack without ids"] = (s, h) => new Nakama.Api.Inventory.InventoryClient(s.Invoker).AckDeliveryAsync(new InventoryAckDeliveryReq(), h).ResponseAsync,
        ["inventory ack with an empty id"] = (s, h) => new Nakama.Api.Inventory.InventoryClient(s.Invoker).AckDeliveryAsync(new InventoryAckDeliveryReq { AckIds = { "a1", "" } }, h).ResponseAsync,
        ["item type of an unknown consumption"] = async (s, _) => await new Nakama.Api.Inventory.InventoryClient(s.Invoker).AddInventoryItemTypeDebugAsync(new InventoryAddItemTypeDebugReq { ItemTypes = { new InventoryItemType { Id = "gems", ConsumptionType = (InventoryItemType.Types.ConsumptionType)2 } } }, TestServer.Bearer(await s.AdminTokenAsync())),
        ["deliveries unlocked for a non-id"] = async (s, _) => await new Nakama.Api.Inventory.InventoryClient(s.Invoker).UnlockPendingDeliveriesDebugAsync(new UnlockPendingDeliveriesDebugReq { TargetUserId = "x" }, TestServer.Bearer(await s.AdminTokenAsync())),
        ["push token update without token"] = (s, h) => new Fcm.FcmClient(s.Invoker).FcmTokenUpdateAsync(new FcmTokenUpdateReq(), h).ResponseAsync,
        ["push token for an unknown platform"] = (s, h) => new Fcm.FcmClient(s.Invoker).FcmTokenUpdateAsync(new FcmTokenUpdateReq { Token = "t", Platform = (MobilePlatform)2 }, h).ResponseAsync,
        ["notification opened in an unknown way"] = (s, h) => new Fcm.FcmClient(s.Invoker).FcmNotificationConsumedAsync(new FcmNotificationConsumedReq { MessageId = "m", ConsumptionType = (FcmConsumptionType)4 }, h).ResponseAsync,
        ["too many notifications opened"] = (s, h) => new Fcm.FcmClient(s.Invoker).FcmNotificationsConsumedAsync(new FcmNotificationsConsumedReq { Consumptions = { Enumerable.Range(0, 101).Select(i => new FcmNotificationConsumption { MessageId = "m" + i }) } }, h).ResponseAsync,
        ["debug push to a non-id"] = async (s, _) => await new Fcm.FcmClient(s.Invoker).FcmDebugSendPushAsync(new FcmDebugSendPushReq { UserId = "x" }, TestServer.Bearer(await s.AdminTokenAsync())),
    };

    public static TheoryData<string> Cases => [.. s_cases.Keys];

    /// <summary>A single put and an atomic put of an object whose member "v" is <paramref name="value"/>; both must be refused.</summary>
    private static async Task StoragePut(TestServer server, Metadata headers, Google.Protobuf.WellKnownTypes.Value value)
    {
        var storage = new SyncedStorage.SyncedStorageClient(server.Invoker);
        var item = new SyncedStorageObject { Key = "k", Sequence = 1, Data = new Google.Protobuf.WellKnownTypes.Struct { Fields = { ["v"] = value } } };
        var single = await Assert.ThrowsAsync<RpcException>(async () =>
            await storage.SyncedStoragePutObjectAsync(new SyncedStoragePutObjectReq { InstallationId = "phone", Object = item }, headers));
        Assert.Equal(StatusCode.InvalidArgument, single.StatusCode);
        await storage.SyncedStoragePutObjectsAtomicAsync(new SyncedStoragePutObjectsAtomicReq { InstallationId = "phone", Objects = { item } }, headers);
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task MalformedRequest_GetsInvalidArgumentWithADetail(string name)
    {
        await using var server = await TestServer.StartAsync();
        var session = await server.LogInDeviceAsync();

        var refused = await Assert.ThrowsAsync<RpcException>(() => s_cases[name](server, TestServer.Bearer(session.Token)));

        Assert.Equal(StatusCode.InvalidArgument, refused.StatusCode);
        Assert.False(string.IsNullOrWhiteSpace(refused.Status.Detail));
    }

    [Fact]
    public async Task UndecodableRequest_GetsInvalidArgument_NotUnknown()
    {
        await using var server = await TestServer.StartAsync();
        var raw = new Marshaller<byte[]>(bytes => bytes, bytes => bytes);
        var method = new Method<byte[], byte[]>(MethodType.Unary, "nakama.api.Nakama", "AuthenticateDevice", raw, raw);

        var refused = await Assert.ThrowsAsync<RpcException>(async () =>
            await server.Invoker.AsyncUnaryCall(method, null, new CallOptions(TestServer.ServerKeyHeaders), [0x0A, 0x7F, 0x01]));

        Assert.Equal(StatusCode.InvalidArgument, refused.StatusCode);
    }

    [Fact]
    public async Task ARequestOfMegabytes_IsAnswered_OneOver4MiB_IsRefused_AndTheServerGoesOn()
    {
        await using var server = await TestServer.StartAsync();
        var session = await server.LogInDeviceAsync();
        // Larger than a stream's window: its client sends the rest only as the server reads it.
        string large = new('x', 3 << 20);
        Assert.Equal(large, (await server.Nakama.CodeGenEchoAsync(new CodegenEchoMessage { FilledString = large }, TestServer.Bearer(session.Token))).FilledString);

        var refused = await Assert.ThrowsAsync<RpcException>(async () =>
            await server.Nakama.CodeGenEchoAsync(new CodegenEchoMessage { FilledString = new string('x', 5 << 20) }, TestServer.Bearer(session.Token)));

        Assert.Equal(StatusCode.ResourceExhausted, refused.StatusCode);
        var echo = await server.Nakama.CodeGenEchoAsync(new CodegenEchoMessage { FilledString = "small" }, TestServer.Bearer(session.Token));
        Assert.Equal("small", echo.FilledString);
    }
}
