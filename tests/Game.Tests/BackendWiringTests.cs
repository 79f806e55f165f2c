using System.Collections.Concurrent;
using System.Diagnostics;
using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Core.Registry;
using Bastionfray.Engine.Devices;
using Bastionfray.Engine.Threading;
using Bastionfray.Game.Online.Keychain;
using Bastionfray.Game.Online.Login;
using Bastionfray.Game.Online.Platform;
using Bastionfray.Tests;
using Bastionfray.Tests.ServerHarness;

namespace Bastionfray.Game.Tests;

/// <summary>Two worlds of one process, each logged in to a real server through the game's wiring.</summary>
public sealed class BackendWiringTests : IDisposable
{
    readonly TestServer _server = Off(() => TestServer.StartAsync());

    public void Dispose() => Off(async () => { await _server.DisposeAsync(); return true; });

    static T Off<T>(Func<Task<T>> work)
    {
        Task<T> task = Task.Run(work);
        Assert.True(task.Wait(HeadlessFixture.WallCeiling), "The server work did not finish in time.");
        return task.FinishedResult();
    }

    [Fact]
    public void EndingAWorld_StopsTheLoginItStarted_AndLeavesTheOtherWorldsLoggedIn()
    {
        var stopped = new ConcurrentQueue<string>();
        using var first = new LoggedIn(_server, "first", stopped);
        using var second = new WorldOnItsThread<LoggedIn>(() => new LoggedIn(_server, "second", stopped));

        first.Stop();
        Assert.Equal(["first"], stopped);
        Assert.True(second.Run(run => run.Login.IsLoggedIn), "the other world's login was stopped too");

        second.Run(run => run.Stop());
        Assert.Equal(["first", "second"], stopped);
    }

    [Fact]
    public void ASessionTheBackendDroppedAfterTheLogin_IsWonBackByTheNextLogin_NotReportedAsStillThere()
    {
        using var world = new LoggedIn(_server, "dropped", new ConcurrentQueue<string>());
        string? user = world.Login.UserId;
        INakamaApiService api = DevozoVezarServices.Get<INakamaApiService>();
        world.Await(api.LogoutAsync().ContinueWith(_ => true, TaskScheduler.Default));
        Assert.False(world.Login.IsLoggedIn);

        NakamaInitEventArgs again = world.Await(world.Login.LogInAsync(CancellationToken.None));

        Assert.True(again.IsSuccess, again.ErrorMessage);
        Assert.True(world.Login.IsLoggedIn);
        Assert.Equal(user, again.UserId);
    }

    /// <summary>A world logged in through the game's wiring; the server it was handed records its stop.</summary>
    sealed class LoggedIn : IDisposable
    {
        readonly GameFixture _game = new();
        readonly IDisposable _scope = DevozoVezarServices.UseIsolatedScope();

        public LoggedIn(TestServer server, string name, ConcurrentQueue<string> stopped)
        {
            Devices.Connectivity = new ScriptedConnectivity();
            OnlinePlatform.Install();
            DesktopKeychain.Install();
            BackendLogin? login = null;
            // Inside a frame, as the start scene does, so the login's awaits come back to the main thread.
            MainThread.Enqueue(() => login = BackendWiring.Attach(_game.Host.World, BackendChoice.Embedded,
                (_, _) => Task.FromResult<IEmbeddedServer>(new Started(server, name, stopped))));
            _game.Frame();
            Login = login ?? throw new InvalidOperationException("The wiring started no login.");
            var clock = Stopwatch.StartNew();
            while (!Login.IsLoggedIn)
            {
                Assert.True(clock.Elapsed < HeadlessFixture.WallCeiling, "The " + name + " world did not log in:\n" + string.Join("\n", _game.Warnings));
                _game.Frame();
                Thread.Yield();
            }
        }

        public BackendLogin Login { get; }

        /// <summary>Runs frames until <paramref name="task"/> has ended, as the loading sequence waits for its login.</summary>
        public T Await<T>(Task<T> task)
        {
            var clock = Stopwatch.StartNew();
            while (!task.IsCompleted)
            {
                Assert.True(clock.Elapsed < HeadlessFixture.WallCeiling, "The login did not end:\n" + string.Join("\n", _game.Warnings));
                _game.Frame();
                Thread.Yield();
            }
            return task.FinishedResult();
        }

        /// <summary>What the executable does once this world has ended.</summary>
        public bool Stop() => Task.Run(() => BackendWiring.StopAsync(_game.Host.World)).Wait(HeadlessFixture.WallCeiling);

        public void Dispose()
        {
            Stop();
            _scope.Dispose();
            _game.Dispose();
        }
    }

    sealed class Started(TestServer server, string world, ConcurrentQueue<string> stopped) : IEmbeddedServer
    {
        public string Address => server.Server.Address;
        public string ServerKey => TestServer.ServerKey;

        public ValueTask DisposeAsync()
        {
            stopped.Enqueue(world);
            return ValueTask.CompletedTask;
        }
    }
}
