using Google.Protobuf;
using Nakama.Api;

namespace Bastionfray.Server.Tests.Wire;

/// <summary>Hand-made bytes for the fields of the profile, presence, update-check, push and inventory
/// messages whose numbers or presence are easy to get wrong.</summary>
public sealed class ServiceWireTests
{
    [Fact]
    public void UpdateCheckResponse_DecodesAsForce_WhenActionIsLeftOut()
    {
        var reply = UpdateCheckResponse.Parser.ParseFrom([0x0A, 0x01, (byte)'u']);
        Assert.Equal(UpdateCheckAction.Force, reply.Action);
        Assert.Equal("u", reply.UpdateUrl);
        Assert.Equal(UpdateCheckAction.None, UpdateCheckResponse.Parser.ParseFrom([0x10, 0x02]).Action);
    }

    [Fact]
    public void PresencePingReq_TellsAnEmptyInstallationFromNone_UnlessFieldTwoIsLeftOut()
    {
        var absent = PresencePingReq.Parser.ParseFrom([0x08, 0x01]);
        Assert.False(absent.HasInstallationIdMutex);
        Assert.Equal(PresenceStatus.Online, absent.Status);

        var empty = PresencePingReq.Parser.ParseFrom([0x12, 0x00]);
        Assert.True(empty.HasInstallationIdMutex);
        Assert.Equal("", empty.InstallationIdMutex);

        Assert.Equal(new byte[] { 0x08, 0x03 }, new PresencePingReq { Status = PresenceStatus.InGame }.ToByteArray());
    }

    [Fact]
    public void PendingDeliveryBundle_HasNoTransactionId_UnlessFieldFiveIsSent()
    {
        var gift = InventoryPendingDeliveryBundle.Parser.ParseFrom([0x10, 0x01, 0x22, 0x01, (byte)'a']);
        Assert.Equal(InventoryPendingDeliveryBundle.Types.Source.Gift, gift.Source);
        Assert.Equal("a", gift.AckId);
        Assert.False(gift.HasStoreTransactionId);

        Assert.True(InventoryPendingDeliveryBundle.Parser.ParseFrom([0x2A, 0x00]).HasStoreTransactionId);
    }

    [Fact]
    public void ProfileMessages_CarryPresenceAndResultAtTheirNumbers()
    {
        // PlayerData field 15 (presence) with status IN_LOBBY; map entry of GetPlayerProfilesResp keyed "k".
        var profile = PlayerData.Parser.ParseFrom([0x7A, 0x02, 0x08, 0x02]);
        Assert.Equal(PresenceStatus.InLobby, profile.Presence.Status);

        var profiles = GetPlayerProfilesResp.Parser.ParseFrom([0x0A, 0x08, 0x0A, 0x01, (byte)'k', 0x12, 0x03, 0x0A, 0x01, (byte)'k']);
        Assert.Equal("k", profiles.PlayerProfiles["k"].UserId);

        var update = UpdatePlayerProfileResp.Parser.ParseFrom([0x10, 0x01]);
        Assert.Equal(UpdatePlayerProfileResp.Types.UpdatePlayerProfileResult.InvalidDisplayName, update.Result);
        Assert.Null(update.PlayerProfile);
    }

    [Fact]
    public void FcmTokenData_HasNoToken_WhenOnlyTheLastActionIsSent()
    {
        var data = FcmTokenData.Parser.ParseFrom([0x0A, 0x02, 0x08, 0x03]);
        Assert.Equal(FcmTokenAction.Types.TokenActionType.Delete, data.LastAction.ActionType);
        Assert.Null(data.Token);
    }
}
