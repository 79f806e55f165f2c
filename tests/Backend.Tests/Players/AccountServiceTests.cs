/*
 * Checks against a running test server that deleting an account drops a pending legacy sticky-id
 * unlink only if it was noted for the deleted user id. The migrator notes the unlink, the service
 * deletes the account and is given the clearing callback, and the static PendingUnlink shows what
 * is left.
 */
using Bastionfray.Backend.Core.Model;
using Bastionfray.Backend.Linking;
using Bastionfray.Backend.Players;
using Bastionfray.Backend.Tests.Identity;
using Bastionfray.Backend.Tests.Linking;
using Bastionfray.Backend.Tests.Transport.Clients;
using Bastionfray.Backend.Transport.Clients.Accounts;

namespace Bastionfray.Backend.Tests.Players;

public sealed class AccountServiceTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task DeletingTheAccount_DropsTheLegacyUnlinkWaitingForIt_AndOnlyThatOne(bool unlinkBelongsToTheDeletedAccount)
    {
        using var world = new IdentityWorld();
        var (server, client) = await ClientServer.StartAsync(new GrpcAccountClient());
        await using var _ = server;
        // The migrator instance is not kept: the note is read back through a static property, so
        // it outlives the object that made it.
        new StickyIdDeviceMigrator(new StickyIds { Current = "sticky-current", Legacy = "sticky-legacy" }, Identity.TestSettings.Sticky)
            .NotePendingUnlink("sticky-legacy", unlinkBelongsToTheDeletedAccount ? server.UserId : "someone-else");
        var service = new AccountService(client, () => server.UserId, StickyIdDeviceMigrator.ClearPendingUnlinkForDeletedAccount);

        DeleteAccountResult deleted = await service.DeleteCurrentAccountAsync().WaitAsync(ClientServer.Bound);

        Assert.True(deleted.Success);
        Assert.Equal(unlinkBelongsToTheDeletedAccount ? null : "sticky-legacy", StickyIdDeviceMigrator.PendingUnlink);
        Assert.Equal(unlinkBelongsToTheDeletedAccount, world.Texts.Any(t => t.Contains("pending legacy sticky-id unlink scoped to it was dropped", StringComparison.Ordinal)));
    }
}
