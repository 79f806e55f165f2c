using Bastionfray.Tests;
using Bastionfray.Backend.Core.Model;
using Bastionfray.Backend.Core.Registry;
using Bastionfray.Backend.Package;
using Bastionfray.Engine.Hosting;
using Bastionfray.Game.Online.Platform;
using Bastionfray.Backend.Core.Platform;
using Bastionfray.Backend.Core.Contracts;

namespace Bastionfray.Game.Tests.Online;

public sealed class BackendPackageTests : IDisposable
{
    static readonly TimeSpan s_bound = TimeSpan.FromSeconds(60);

    readonly GameFixture _game = new();
    readonly IDisposable _scope = DevozoVezarServices.UseIsolatedScope();

    public BackendPackageTests() => OnlinePlatform.Install();

    public void Dispose()
    {
        _scope.Dispose();
        _game.Dispose();
    }

    sealed class FixedParams : IZoParamsBridge
    {
        public int? ReadOnThread { get; private set; }

        public Task<Dictionary<string, string>> GetZoParamsAsync()
        {
            ReadOnThread = Environment.CurrentManagedThreadId;
            return Task.FromResult(new Dictionary<string, string>
            {
                ["user_id"] = "", ["app_open_count"] = "1", ["zo_version"] = "1", ["sessions_count"] = "1", ["games_count"] = "0",
                ["device_model"] = "desktop", ["device_manufacturer"] = "pc", ["days_since_install"] = "0",
                ["last_active_since"] = "0", ["activity_days"] = "1",
            });
        }
    }

    // The test thread is the world's main thread: work posted to it runs when a frame runs, so the
    // test runs frames or spins, and awaits only finished tasks.
    [Fact]
    public async Task NakamaPackage_StartsOnTheGamesFillIns_ReadsTargetingOnTheMainThread_AndTearsDown()
    {
        var bridge = new FixedParams();
        DevozoVezarServices.Add<IZoParamsBridge>(bridge);
        int mainThread = Environment.CurrentManagedThreadId;
        var package = new NakamaPackage();

        package.Initialize();
        INakamaServer server = DevozoVezarServices.Get<INakamaServer>();
        Task<DvParams?>? read = null;
        var worker = new Thread(() => read = server.GetZOParamsAsync());
        worker.Start();
        Assert.True(worker.Join(s_bound));
        Assert.Null(bridge.ReadOnThread);
        Assert.True(_game.Host.RunUntilSettled(() => bridge.ReadOnThread is not null, 60, HeadlessFixture.WallCeiling), "the targeting was not read on the main thread");

        Assert.Equal(mainThread, bridge.ReadOnThread);
        Assert.True(SpinWait.SpinUntil(() => read!.IsCompleted, s_bound));
        Assert.Equal(Application.Version, (await read!)?.AppVersion);
        package.Shutdown();
        Assert.True(SpinWait.SpinUntil(() => NakamaPackage.ShutdownCompletion.IsCompleted, s_bound));
        Assert.False(DevozoVezarServices.IsRegistered<INakamaServer>());
        Assert.Equal([], _game.Errors);
    }
}
