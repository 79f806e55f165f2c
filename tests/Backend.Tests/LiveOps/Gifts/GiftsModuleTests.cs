using Bastionfray.Backend.LiveOps.Gifts;
using Bastionfray.Backend.LiveOps.Gifts.Client;
using Bastionfray.Backend.LiveOps.Gifts.Module;
using Bastionfray.Backend.LiveOps.Gifts.Service;
using Bastionfray.Backend.Tests.Storage.Module;
using Bastionfray.Backend.Tests.Transport;
using Bastionfray.Server.Hosting.Composition;
using Bastionfray.Tests.ServerHarness;
using Bastionfray.Backend.Core.Contracts;
#if DEBUG
using Bastionfray.Backend.LiveOps.Gifts.Debug;
#endif

namespace Bastionfray.Backend.Tests.LiveOps.Gifts;

public sealed class GiftsModuleTests
{
    static readonly TimeSpan s_bound = TimeSpan.FromSeconds(60);

    [Fact]
    public async Task TheBackendPackage_StartsTheGiftInbox_WhichFetchesNothingAtLogin_ServesTheLoggedInPlayer_AndIsGoneAfterShutdown()
    {
        await using var server = await TestServer.StartAsync();
        using var log = new LogCapture();
        var rig = StoragePackageRig.Start(server, log);
        INakamaServer connection;
        await using (rig)
        {
            string userId = await rig.LogInAsync("gift-device");
            connection = rig.Services.Get<INakamaServer>();
            IGiftsService gifts = rig.Services.Get<IGiftsService>();
            Assert.True(gifts.IsReady);
#if DEBUG
            Assert.True(rig.Services.IsRegistered<IGiftsDebugService>());
#endif
            Assert.Equal(0, server.Faults.CountOf("/nakama.api.Gifts/GetPendingGifts"));

            using var bounded = new CancellationTokenSource(s_bound);
            string id = await ServerAdmin.SendGiftAsync(server.Options, userId, new Dictionary<string, int> { ["gems"] = 5 }, "", bounded.Token);
            Assert.Equal(id, Assert.Single((await gifts.GetPendingGiftsAsync().WaitAsync(s_bound)).Value).Id);

            GiftsModuleInstance.In(rig.Services).Initialize();
            Assert.Contains(log.Texts, t => t.Contains("Module already initialized, skipping", StringComparison.Ordinal));
        }
        Assert.False(rig.Services.IsRegistered<IGiftsService>());
#if DEBUG
        Assert.False(rig.Services.IsRegistered<IGiftsDebugService>());
#endif
        Assert.False(connection.HasClient<IGiftsClient>());
    }
}
