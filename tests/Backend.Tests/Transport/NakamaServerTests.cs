using Bastionfray.Backend.Core.Logging;
using Bastionfray.Backend.Core.Platform;
using Bastionfray.Backend.Core.Registry;
using Bastionfray.Backend.Core.Settings;
using Bastionfray.Backend.Transport;

namespace Bastionfray.Backend.Tests.Transport;

public sealed class NakamaServerTests
{
    static readonly TimeSpan s_bound = TimeSpan.FromSeconds(60);
    readonly FakeChannelFactory _channels = new();
    readonly NakamaServer _server;

    public NakamaServerTests() => _server = new NakamaServer(_channels, new FixedClock(1767000000), "1.4.2");

    static NakamaEnvironmentDefinition Env(string host = "http://127.0.0.1:7350", string key = "defaultkey") =>
        new() { host = host, serverKey = key };

    [Theory]
    [InlineData(null, "k", "Server URL cannot be null or empty", "host")]
    [InlineData("", "k", "Server URL cannot be null or empty", "host")]
    [InlineData("http://127.0.0.1:1", null, "Server key cannot be null or empty", "serverKey")]
    [InlineData("http://127.0.0.1:1", "", "Server key cannot be null or empty", "serverKey")]
    public void InitializeAsync_RefusesAnIncompleteDefinition_BeforeAnythingChanges(string? host, string? key, string message, string parameter)
    {
        var error = Assert.Throws<ArgumentException>(() => { _ = _server.InitializeAsync(new NakamaEnvironmentDefinition { host = host, serverKey = key }); });

        Assert.StartsWith(message, error.Message, StringComparison.Ordinal);
        Assert.Equal(parameter, error.ParamName);
        Assert.Empty(_channels.Created);
    }

    [Fact]
    public async Task InitializeAsync_JoinsARunningRun_ForTheSameHostAndKey()
    {
        using var log = new LogCapture();
        var held = new HeldClient();
        _server.RegisterClient<ITestClient>(held);

        var first = _server.InitializeAsync(Env());
        await held.Entered.Task.WaitAsync(s_bound);
        var second = _server.InitializeAsync(Env());
        held.Release.SetResult();
        await first.WaitAsync(s_bound);

        Assert.Same(first, second);
        Assert.Single(_channels.Created);
        Assert.True(_server.IsInitialized);
        Assert.Single(log.Texts, t => t.EndsWith("Server initialization already in progress, awaiting existing task.", StringComparison.Ordinal));
    }

    [Fact]
    public async Task InitializeAsync_SupersedesARunningRun_ForAnotherHost()
    {
        using var log = new LogCapture();
        var held = new HeldClient();
        _server.RegisterClient<ITestClient>(held);

        var first = _server.InitializeAsync(Env("http://127.0.0.1:1"));
        await held.Entered.Task.WaitAsync(s_bound);
        var second = _server.InitializeAsync(Env("http://127.0.0.1:2"));
        held.Release.SetResult();

        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => first.WaitAsync(s_bound));
        await second.WaitAsync(s_bound);
        Assert.True(_server.IsInitialized);
        Assert.Equal("http://127.0.0.1:2", _server.ServerUrl);
        Assert.Equal(2, _channels.Created.Count);
        Assert.True(_channels.Created[0].IsShutDown);
        Assert.False(_channels.Created[1].IsShutDown);
        Assert.Same(_channels.Created[1].Invoker, _server.Channel);
        Assert.Contains(log.Texts, t => t.EndsWith("InitializeAsync env mismatch while in flight: in-flight host='http://127.0.0.1:1', requested host='http://127.0.0.1:2'. Superseding in-flight initialization.", StringComparison.Ordinal));
    }

    [Fact]
    public async Task InitializeAsync_AfterSuccess_WarnsAndKeepsTheChannel_UntilPreparedForReinitialization()
    {
        using var log = new LogCapture();
        var client = new RecordingClient();
        _server.RegisterClient<ITestClient>(client);
        await _server.InitializeAsync(Env()).WaitAsync(s_bound);

        var again = _server.InitializeAsync(Env("http://127.0.0.1:9"));
        Assert.True(again.IsCompletedSuccessfully);
        Assert.Single(_channels.Created);
        Assert.Contains(log.Lines, l => l.Level == LogVerbosity.Warning && l.Line.EndsWith("Server already initialized", StringComparison.Ordinal));

        _server.PrepareForReinitialization();
        Assert.False(_server.IsInitialized);
        await _server.InitializeAsync(Env("http://127.0.0.1:9")).WaitAsync(s_bound);

        Assert.Equal(2, _channels.Created.Count);
        Assert.True(_channels.Created[0].IsShutDown);
        Assert.Equal([_channels.Created[0].Invoker, _channels.Created[1].Invoker], client.Channels);
        Assert.True(client.IsReady);
    }

    [Fact]
    public async Task InitializeAsync_KeepsGoing_WhenAClientFailsToInitialize()
    {
        using var log = new LogCapture();
        var broken = new RecordingClient { InitializeError = new InvalidOperationException("broken client") };
        var healthy = new RecordingClient();
        _server.RegisterClient<ITestClient>(broken);
        _server.RegisterClient<IOtherClient>(healthy);

        await _server.InitializeAsync(Env()).WaitAsync(s_bound);

        Assert.True(_server.IsInitialized);
        Assert.True(healthy.IsReady);
        Assert.False(broken.IsReady);
        Assert.Contains(log.Texts, t => t.Contains("Failed to initialize client", StringComparison.Ordinal) && t.Contains("broken client", StringComparison.Ordinal));
        Assert.Contains(log.Texts, t => t.EndsWith("Failed to initialize some clients; keeping channel so remaining clients can operate. Some features might not work as expected!", StringComparison.Ordinal));
    }

    [Fact]
    public async Task InitializeAsync_Fails_AndClosesItsChannel_WhenPostInitializationFails()
    {
        _server.RegisterClient<IOtherClient>(new PostInitClient { Error = new InvalidOperationException("post failed") });

        var error = await Assert.ThrowsAsync<InvalidOperationException>(() => _server.InitializeAsync(Env()).WaitAsync(s_bound));

        Assert.Equal("post failed", error.Message);
        Assert.False(_server.IsInitialized);
        Assert.Null(_server.Channel);
        Assert.True(Assert.Single(_channels.Created).IsShutDown);
    }

    [Fact]
    public async Task Interceptors_StartInOrder_AndTheLastAddedSeesEachCallFirst()
    {
        var log = new List<string>();
        _server.AddInterceptor(new NamedInterceptor("tracker", log)).AddInterceptor(new NamedInterceptor("recovery", log));
        await _server.InitializeAsync(Env()).WaitAsync(s_bound);

        var echo = FakeContinuation.Method("nakama.api.Nakama", "Echo");
        Assert.Throws<NotSupportedException>(() => _server.Channel!.AsyncUnaryCall(echo, null, new Grpc.Core.CallOptions(), new Google.Protobuf.WellKnownTypes.Empty()));
        await _server.ShutdownAsync().WaitAsync(s_bound);

        Assert.Equal(["tracker start", "recovery start", "recovery call", "tracker call", "tracker stop", "recovery stop"], log);
        Assert.Throws<ArgumentNullException>(() => _server.AddInterceptor(null!));
    }

    [Fact]
    public async Task ShutdownAsync_LongAfterAFailedRun_LogsHowThatRunEnded()
    {
        using var log = new LogCapture();
        _server.RegisterClient<IOtherClient>(new PostInitClient { Error = new InvalidOperationException("post failed") });
        await Assert.ThrowsAsync<InvalidOperationException>(() => _server.InitializeAsync(Env()).WaitAsync(s_bound));

        await _server.ShutdownAsync().WaitAsync(s_bound);

        Assert.Single(log.Texts, t => t.EndsWith("In-flight InitializeAsync ended during ShutdownAsync: InvalidOperationException: post failed", StringComparison.Ordinal));
        Assert.DoesNotContain(log.Texts, t => t.Contains("Superseded InitializeAsync", StringComparison.Ordinal));
    }

    [Fact]
    public async Task ShutdownAsync_DuringARun_CancelsIt_AndEmptiesTheRegistry()
    {
        using var log = new LogCapture();
        var held = new HeldClient();
        var disposable = new RecordingClient();
        _server.RegisterClient<ITestClient>(held);
        _server.RegisterClient<IOtherClient>(disposable);
        var run = _server.InitializeAsync(Env());
        await held.Entered.Task.WaitAsync(s_bound);

        await _server.ShutdownAsync().WaitAsync(s_bound);

        Assert.True(run.IsCanceled);
        Assert.Empty(_server.GetClients());
        Assert.Null(_server.Channel);
        Assert.False(_server.IsInitialized);
        Assert.True(disposable.Disposed);
        Assert.True(Assert.Single(_channels.Created).IsShutDown);
        Assert.Contains(log.Texts, t => t.Contains("In-flight InitializeAsync ended during ShutdownAsync: TaskCanceledException", StringComparison.Ordinal));
    }

    [Fact]
    public void RegisterClient_KeysByContract_AndReplacesOnlyWhenAsked()
    {
        var first = new RecordingClient();
        var second = new RecordingClient();
        var other = new RecordingClient();
        _server.RegisterClient<ITestClient>(first);
        _server.RegisterClient<IOtherClient>(other);

        var error = Assert.Throws<InvalidOperationException>(() => _server.RegisterClient<ITestClient>(second));
        _server.RegisterClient<ITestClient>(second, replace: true);

        Assert.Equal("Client of type ITestClient is already registered. Use replace=true to override.", error.Message);
        Assert.Equal<object>([second, other], _server.GetClients());
        Assert.Same(second, _server.GetClient<ITestClient>());
        Assert.True(_server.UnregisterClient<ITestClient>());
        Assert.False(_server.HasClient<ITestClient>());
        Assert.Equal("No client registered for type ITestClient", Assert.Throws<InvalidOperationException>(() => _server.GetClient<ITestClient>()).Message);
    }

    [Fact]
    public async Task UserMetadata_CarriesTheHeadersInOrder_WithTheBearerOnlyWhenThereIsAToken()
    {
        Assert.Equal([("version", "1.4.2"), ("platform", "android"), ("sentat", "1767000000")], _server.GetUserMetadata().Entries);

        _server.SetSessionProvider(FakeSession.Of("user-1", "access-1"));
        Assert.Equal([("authorization", "Bearer access-1"), ("version", "1.4.2"), ("platform", "android"), ("sentat", "1767000000")],
            _server.GetUserMetadata().Entries);
        Assert.Equal("Bearer other", _server.GetUserMetadata("other").Entries.First().Value);
        Assert.DoesNotContain(_server.GetUserMetadata("").Entries, e => e.Key == "authorization");

        Assert.Equal(("authorization", "Basic Og=="), _server.GetServerMetadata().Entries.First());
        await _server.InitializeAsync(Env(key: "oldkey")).WaitAsync(s_bound);
        _server.PrepareForReinitialization();
        await _server.InitializeAsync(Env(key: "newkey")).WaitAsync(s_bound);
        Assert.Equal([("authorization", CallHeaders.GenerateBasicAuth("newkey")), ("version", "1.4.2"), ("platform", "android"), ("sentat", "1767000000")],
            _server.GetServerMetadata().Entries);
    }

    [Theory]
    [InlineData(0L, "0")]
    [InlineData(-62L, "-62")]
    [InlineData(4102444800L, "4102444800")]
    public void SentAt_IsTheTrustedClockInWholeSecondDigits(long timestamp, string expected)
    {
        var server = new NakamaServer(_channels, new FixedClock(timestamp), "1");

        Assert.Equal(("sentat", expected), server.GetServerMetadata().Entries.Last());
    }

    sealed class FixedApplication(string version) : IApplicationInfo
    {
        public string Identifier => "com.example.game";
        public string Version => version;
    }

    [Fact]
    public void Version_IsThePlatformsApplicationVersion_WhenOneIsRegistered()
    {
        using var scope = DevozoVezarServices.UseIsolatedScope();
        DevozoVezarServices.Add<IApplicationInfo>(new FixedApplication("2.7.1"));

        var server = new NakamaServer(_channels, new FixedClock(0));

        Assert.Equal("2.7.1", server.ApplicationVersion);
        Assert.Equal(("version", "2.7.1"), server.GetUserMetadata().Entries.First());
    }
}
