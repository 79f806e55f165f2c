using Bastionfray.Backend.Core.Model;
using Bastionfray.Backend.Transport.Clients.Accounts;
using Bastionfray.Backend.Transport.Clients.Config;
using Bastionfray.Backend.Transport.Clients.Inventory;
using Bastionfray.Backend.Transport.Clients.Players;
using Bastionfray.Backend.Transport.Clients.Push;

namespace Bastionfray.Backend.Tests.Transport.Clients;

public sealed class ClientReadinessTests
{
    public static TheoryData<string, Func<Task>> CallsBeforeInitialize => new()
    {
        { "GrpcAccountClient", () => new GrpcAccountClient().GetAccountAsync(default) },
        { "GrpcPresenceClient", () => new GrpcPresenceClient().PresencePingAsync(PresenceStatus.Online, null, "install-a", default) },
        { "GrpcPlayerProfileClient", () => new GrpcPlayerProfileClient().GetPlayerProfileAsync(default) },
        { "GrpcUpdateCheckClient", () => new GrpcUpdateCheckClient().UpdateCheck(MobilePlatform.Android, "1.0.0", default) },
        { "GrpcInventoryClient", () => new GrpcInventoryClient().Sync("install-a", default) },
        { "GrpcFcmClient", () => new GrpcFcmClient().GetToken(default) },
    };

    [Theory]
    [MemberData(nameof(CallsBeforeInitialize))]
    public async Task Client_FailsItsTask_UntilTheConnectionInitialisesIt(string client, Func<Task> call)
    {
        Task task = call();

        var e = await Assert.ThrowsAsync<InvalidOperationException>(() => task);
        Assert.Equal(client + " is not initialized.", e.Message);
    }
}
