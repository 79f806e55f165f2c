using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Core.Model;
using Bastionfray.Backend.Core.Results;
using Bastionfray.Backend.Players;
using Bastionfray.Backend.Tests.Transport;
using Bastionfray.Backend.Tests.Transport.Clients;
using Bastionfray.Backend.Transport.Clients.Inventory;
using Bastionfray.Server.Hosting.Faults;
using Grpc.Core;

namespace Bastionfray.Backend.Tests.Players;

public sealed class InventoryServiceTests
{
    const string Sync = "/nakama.api.Inventory/Sync";
    static readonly TimeSpan s_bound = ClientServer.Bound;

    [Fact]
    public async Task Operations_AnswerTheirChecksWithoutACall_AndAFailedCallAsAnErrorWithOneWarning()
    {
        using var log = new LogCapture();
        var (server, client) = await ClientServer.StartAsync(new GrpcInventoryClient());
        await using var _ = server;
        string? installation = null;
        var service = new InventoryService(client, () => installation);

        Result<SyncResponse?, InventoryError> noId = await service.SyncInventoryAsync().WaitAsync(s_bound);
        Result<InventoryError> blankAck = await service.AcknowledgePendingDeliveryAsync(["ack-1", ""]).WaitAsync(s_bound);
        installation = "install-a";
        Result<SyncResponse?, InventoryError> synced = await service.SyncInventoryAsync().WaitAsync(s_bound);
        server.Server.Faults.On(Sync, Fault.Fail(StatusCode.Internal));
        Result<SyncResponse?, InventoryError> failed = await service.SyncInventoryAsync().WaitAsync(s_bound);

        Assert.Equal((InventoryError.NotReady, "Installation ID is not available. The Identity service may not be initialized."), (noId.Error.Code, noId.Error.Message));
        Assert.Equal((InventoryError.InvalidParameter, "Ack IDs cannot contain a null or empty entry"), (blankAck.Error.Code, blankAck.Error.Message));
        Assert.True(synced.IsSuccess);
        Assert.Equal(InventoryError.RequestFailed, failed.Error.Code);
        Assert.IsType<RpcException>(failed.Error.Exception);
        Assert.Equal(2, server.Server.Faults.CountOf(Sync));
        Assert.Single(log.Texts, t => t.EndsWith("Error synchronizing inventory", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Operations_OfAClientNotReady_AnswerNotReadyWithoutLogging_AndACancelledTokenWinsOverIt()
    {
        using var log = new LogCapture();
        var service = new InventoryService(new GrpcInventoryClient(), () => "install-a");
        using var cancelled = new CancellationTokenSource();
        cancelled.Cancel();

        var notReady = await service.GetItemTypes().WaitAsync(s_bound);
        var cancelledAnswer = await service.SyncInventoryAsync(cancelled.Token).WaitAsync(s_bound);

        Assert.Equal(InventoryError.NotReady, notReady.Error.Code);
        Assert.Equal(InventoryError.Canceled, cancelledAnswer.Error.Code);
        Assert.DoesNotContain(log.Texts, t => t.Contains("Inventory", StringComparison.Ordinal));
    }

#if DEBUG
    [Fact]
    public async Task AddItemsDebug_WithAnEmptyOwnedSet_IsRefusedByTheClient_AsInvalidParameter()
    {
        using var log = new LogCapture();
        var (server, client) = await ClientServer.StartAsync(new GrpcInventoryClient());
        await using var _ = server;
        var service = new InventoryService(client, () => "install-a");

        Result<InventoryError> answer = await service.AddItemsDebug(new Owned(), []).WaitAsync(s_bound);

        Assert.Equal(InventoryError.InvalidParameter, answer.Error.Code);
        Assert.Single(log.Texts, t => t.EndsWith("Error adding debug inventory items", StringComparison.Ordinal));
    }
#endif
}
