using Google.Protobuf;
using Nakama.Api;

namespace Bastionfray.Server.Tests.Wire;

public sealed class CoreWireTests
{
    [Fact]
    public void OnSessionInitReq_HasNoField5_WithoutTargetingData_AndAnEmptyOneWithIt()
    {
        var without = new OnSessionInitReq { Platform = "linux" };
        var withEmpty = new OnSessionInitReq { Platform = "linux", DvParams = new DVParams() };

        Assert.Equal(new byte[] { 0x0A, 5, (byte)'l', (byte)'i', (byte)'n', (byte)'u', (byte)'x' }, without.ToByteArray());
        Assert.Equal([.. without.ToByteArray(), 0x2A, 0x00], withEmpty.ToByteArray());
        Assert.Null(OnSessionInitReq.Parser.ParseFrom(without.ToByteArray()).DvParams);
        Assert.NotNull(OnSessionInitReq.Parser.ParseFrom(withEmpty.ToByteArray()).DvParams);
    }

    [Fact]
    public void HandMadeBytes_DecodeToTheFieldsTheirNumbersName()
    {
        // Session: 1 is reserved (left unknown), 2 token, 3 refresh token, 4 user id.
        var session = Session.Parser.ParseFrom([0x0A, 1, (byte)'x', 0x12, 1, (byte)'a', 0x1A, 1, (byte)'r', 0x22, 1, (byte)'u']);
        // Device login: 1 account{1 id}, 3 analytics id, 4 utc offset.
        var device = AuthenticateDeviceRequest.Parser.ParseFrom([0x0A, 3, 0x0A, 1, (byte)'d', 0x1A, 1, (byte)'z', 0x20, 0x3C]);
        // Targeting: 22 last_active_since (tag 0xB0 0x01), 28 custom_params map entry.
        var targeting = DVParams.Parser.ParseFrom([0xB0, 0x01, 0x05, 0xE2, 0x01, 6, 0x0A, 1, (byte)'k', 0x12, 1, (byte)'v']);
        // Unlink answer: 1 status.
        var unlink = UnlinkDeviceV2Resp.Parser.ParseFrom([0x08, 0x03]);

        Assert.Equal(("a", "r", "u"), (session.Token, session.RefreshToken, session.UserId));
        Assert.Equal(("d", "z", 60), (device.Account.Id, device.DevozoId, device.UtcOffset));
        Assert.Equal(5, targeting.LastActiveSince);
        Assert.Equal("v", targeting.CustomParams["k"]);
        Assert.Equal(UnlinkDeviceV2Resp.Types.UnlinkDeviceV2Status.FailureOnlyLoginMethod, unlink.Status);
    }

    [Fact]
    public void UpdateAccountReq_TellsAnAbsentNameFromAnEmptyOne()
    {
        var absent = UpdateAccountReq.Parser.ParseFrom([0x12, 2, 0x0A, 0]);
        var empty = UpdateAccountReq.Parser.ParseFrom([0x0A, 0]);

        Assert.Null(absent.DisplayName);
        Assert.Equal("", absent.AvatarUrl);
        Assert.Equal("", empty.DisplayName);
        Assert.Null(empty.AvatarUrl);
    }
}
