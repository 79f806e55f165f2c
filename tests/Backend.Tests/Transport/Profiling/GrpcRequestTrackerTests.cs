using Bastionfray.Backend.Core.Logging;
using Bastionfray.Backend.Tests.Transport.Clients;
using Bastionfray.Backend.Transport.Clients.Accounts;
using Bastionfray.Backend.Transport.Profiling;
using Bastionfray.Server.Hosting.Faults;
using Google.Protobuf;
using Google.Protobuf.WellKnownTypes;
using Grpc.Core;
using Grpc.Core.Interceptors;
using Nakama.Api;

namespace Bastionfray.Backend.Tests.Transport.Profiling;

public sealed class GrpcRequestTrackerTests
{
    static readonly Marshaller<Empty> s_empty = Marshallers.Create(m => m.ToByteArray(), Empty.Parser.ParseFrom);
    static readonly Method<Empty, Empty> s_echo = new(MethodType.Unary, "nakama.api.Nakama", "Echo", s_empty, s_empty);

    readonly RecordingProfiler _profiler = new();

    static AsyncUnaryCall<Empty> InnerCall(Task<Empty> response) =>
        new(response, Task.FromResult(new Metadata()), () => Status.DefaultSuccess, () => new Metadata(), () => { });

    Task<Empty> Track(Func<AsyncUnaryCall<Empty>> inner, IMessage? request = null)
    {
        var tracker = new GrpcRequestTracker(_profiler, enableTraceLogs: true);
        var context = new ClientInterceptorContext<Empty, Empty>(s_echo, null, new CallOptions());
        return tracker.AsyncUnaryCall((Empty?)request ?? new Empty(), context, (_, _) => inner()).ResponseAsync;
    }

    public static TheoryData<StatusCode?, LogVerbosity, string, CallStatus> Outcomes => new()
    {
        { StatusCode.Unavailable, LogVerbosity.Warning, "Request failed (transient): /nakama.api.Nakama/Echo - Unavailable: Status(StatusCode=\"Unavailable\", Detail=\"down\")", CallStatus.Failure },
        { StatusCode.DeadlineExceeded, LogVerbosity.Warning, "Request failed (transient): /nakama.api.Nakama/Echo - DeadlineExceeded", CallStatus.Failure },
        { StatusCode.Cancelled, LogVerbosity.Warning, "Request failed (transient): /nakama.api.Nakama/Echo - Cancelled", CallStatus.Failure },
        { StatusCode.NotFound, LogVerbosity.Error, "Request failed: /nakama.api.Nakama/Echo - NotFound", CallStatus.Failure },
        { StatusCode.Unknown, LogVerbosity.Error, "Request failed: /nakama.api.Nakama/Echo - Unknown", CallStatus.Unknown },
        { null, LogVerbosity.Error, "Request failed: /nakama.api.Nakama/Echo - Unknown: not a status", CallStatus.Unknown },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public async Task Tracker_ReportsAFailedCallAndPassesItsErrorOn_WithTheLineOfItsStatus(StatusCode? code, LogVerbosity level, string line, CallStatus status)
    {
        using var _log = new LogCapture();
        Exception error = code is { } c ? new RpcException(new Status(c, "down")) : new InvalidOperationException("not a status");

        Exception thrown = await Assert.ThrowsAnyAsync<Exception>(() => Track(() => InnerCall(Task.FromException<Empty>(error))));

        Assert.Same(error, thrown);
        var end = Assert.Single(_profiler.Ends);
        Assert.Equal((0L, status, error.Message), (end.Bytes, end.Status, end.Error));
        (LogVerbosity Level, string Line) written = _log.Lines[^1];
        Assert.Equal(level, written.Level);
        Assert.Contains(line, written.Line, StringComparison.Ordinal);
        Assert.Matches(@"\(duration: \d+\.\d\dms\)$", written.Line);
    }

    [Fact]
    public async Task Tracker_NumbersSizesAndTracesASuccessfulCall()
    {
        using var _log = new LogCapture();

        await Track(() => InnerCall(Task.FromResult(new Empty())));
        await Track(() => InnerCall(Task.FromResult(new Empty())));

        Assert.Equal(2, _profiler.Starts.Count);
        Assert.True(_profiler.Starts[1].Id > _profiler.Starts[0].Id);
        Assert.All(_profiler.Starts, s => Assert.Equal(("/nakama.api.Nakama/Echo", 5L), (s.Method, s.Bytes)));
        Assert.All(_profiler.Ends, e => Assert.Equal((5L, CallStatus.Success, ""), (e.Bytes, e.Status, e.Error)));
        long id = _profiler.Starts[0].Id;
        Assert.Equal($"NakamaLogger.Tracking: [{id}] Request started: /nakama.api.Nakama/Echo (size: 5 bytes)", _log.Texts.First());
        Assert.Matches($@"^NakamaLogger\.Tracking: \[{id}\] Request completed: /nakama.api.Nakama/Echo \(duration: \d+\.\d\dms, response size: 5 bytes\)$", _log.Texts.ElementAt(1));
    }

    [Fact]
    public async Task Tracker_ReportsACallThatCannotStartAsBroken_AndRethrows()
    {
        using var _log = new LogCapture();

        var thrown = await Assert.ThrowsAsync<InvalidOperationException>(() => Track(() => throw new InvalidOperationException("no channel")));

        Assert.Equal("no channel", thrown.Message);
        Assert.Equal((0L, CallStatus.Broken, "no channel"), (_profiler.Ends[0].Bytes, _profiler.Ends[0].Status, _profiler.Ends[0].Error));
        Assert.Matches(@"Request failed: /nakama.api.Nakama/Echo - no channel \(duration: \d+\.\d\dms\)$", _log.Texts.Last());
    }

    [Fact]
    public async Task Tracker_WritesNothing_WhenTraceLogsAreOff()
    {
        using var _log = new LogCapture();
        var tracker = new GrpcRequestTracker(null, enableTraceLogs: false);
        var context = new ClientInterceptorContext<Empty, Empty>(s_echo, null, new CallOptions());

        await Assert.ThrowsAsync<RpcException>(() => tracker.AsyncUnaryCall(new Empty(), context,
            (_, _) => InnerCall(Task.FromException<Empty>(new RpcException(new Status(StatusCode.Unavailable, ""))))).ResponseAsync);

        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void TrackDvParams_MasksTheIdentifiers_AndListsTheCustomParameters()
    {
        using var _log = new LogCapture();
        var dv = new DVParams
        {
            AppVersion = "1.2.0", UserId = "user-123", AdvertisingId = "gaid-1", DeveloperDeviceId = "dev-9",
            SessionId = "s-77", AdjustAdId = "adj", Locale = "de", AppOpenCount = 4, Level = "12", LastActiveSince = 3,
        };
        dv.CustomParams.Add("cohort", "b");
        dv.CustomParams.Add("ab", "x");

        GrpcRequestTracker.TrackDvParams(dv);

        string line = Assert.Single(_log.Texts);
        Assert.StartsWith("NakamaLogger.Tracking: DvParams: AppVersion=1.2.0, BundleId=, Platform=, UserId=len=8 sha8=", line, StringComparison.Ordinal);
        foreach (string secret in new[] { "user-123", "gaid-1", "dev-9", "s-77", "=adj," })
            Assert.DoesNotContain(secret, line, StringComparison.Ordinal);
        Assert.Contains(", Locale=de, SessionId=len=4 sha8=", line, StringComparison.Ordinal);
        Assert.Contains("AppOpenCount=4, GamesCount=0, SessionsCount=0, BestScore=0, Level=12, WinRate=, ActivityDaysCount=0, DaysSinceInstall=0, LastActiveSince=3, ", line, StringComparison.Ordinal);
        Assert.EndsWith("CustomParams=[[cohort, b], [ab, x]]", line, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Tracker_TracesTheTargetingDataOfASessionInit()
    {
        using var _log = new LogCapture();
        var tracker = new GrpcRequestTracker(null, enableTraceLogs: true);
        var method = new Method<OnSessionInitReq, Empty>(MethodType.Unary, "nakama.api.Nakama", "OnSessionInit",
            Marshallers.Create(m => m.ToByteArray(), OnSessionInitReq.Parser.ParseFrom), s_empty);
        var context = new ClientInterceptorContext<OnSessionInitReq, Empty>(method, null, new CallOptions());

        await tracker.AsyncUnaryCall(new OnSessionInitReq { DvParams = new DVParams { AppVersion = "9" } }, context,
            (_, _) => InnerCall(Task.FromResult(new Empty()))).ResponseAsync;
        await tracker.AsyncUnaryCall(new OnSessionInitReq(), context, (_, _) => InnerCall(Task.FromResult(new Empty()))).ResponseAsync;

        Assert.Single(_log.Texts, t => t.Contains("DvParams: AppVersion=9,", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(0, CallStatus.Success)]
    [InlineData(1, CallStatus.Failure)]
    [InlineData(2, CallStatus.Unknown)]
    [InlineData(3, CallStatus.Failure)]
    [InlineData(14, CallStatus.Failure)]
    [InlineData(16, CallStatus.Failure)]
    [InlineData(17, CallStatus.Unknown)]
    [InlineData(-1, CallStatus.Unknown)]
    public void MapToCallStatus_SortsGrpcCodes(int code, CallStatus expected) =>
        Assert.Equal(expected, GrpcRequestTracker.MapToCallStatus((StatusCode)code));

    [Fact]
    public void GetMessageSize_CountsTheFrameHeader_OfProtobufMessagesOnly()
    {
        Assert.Equal(5, GrpcRequestTracker.GetMessageSize(new Empty()));
        Assert.Equal(new StringValue { Value = "abc" }.CalculateSize() + 5, GrpcRequestTracker.GetMessageSize(new StringValue { Value = "abc" }));
        Assert.Equal(0, GrpcRequestTracker.GetMessageSize("not a message"));
        Assert.Equal(0, GrpcRequestTracker.GetMessageSize(null));
    }

    [Fact]
    public async Task Tracker_OnTheServerConnection_TracesAnUnavailableCallAsTransient()
    {
        var tracker = new GrpcRequestTracker(_profiler, enableTraceLogs: true);
        var (server, client) = await ClientServer.StartAsync(new GrpcAccountClient(), tracker);
        await using var _ = server;
        using var log = new LogCapture();
        server.Server.Faults.On("/nakama.api.AccountService/GetAccount", Fault.Fail(StatusCode.Unavailable, "restarting"));

        var error = await Assert.ThrowsAsync<RpcException>(() => client.GetAccountAsync(CancellationToken.None).WaitAsync(ClientServer.Bound));
        await client.GetAccountAsync(CancellationToken.None).WaitAsync(ClientServer.Bound);

        Assert.Equal(StatusCode.Unavailable, error.StatusCode);
        string transient = Assert.Single(log.Lines, l => l.Level == LogVerbosity.Warning).Line;
        Assert.Contains("Request failed (transient): /nakama.api.AccountService/GetAccount - Unavailable: ", transient, StringComparison.Ordinal);
        Assert.Contains(log.Texts, t => t.Contains("Request completed: /nakama.api.AccountService/GetAccount", StringComparison.Ordinal));
        var ends = _profiler.Ends.TakeLast(2).ToList();
        Assert.Equal([CallStatus.Failure, CallStatus.Success], ends.Select(e => e.Status));
        Assert.True(ends[1].Bytes > 5);
    }

    [Fact]
    public async Task Tracker_InsideTheSessionRecovery_NumbersAFirstCallAndItsReplayApart()
    {
        var tracker = new GrpcRequestTracker(_profiler, enableTraceLogs: false);
        var (server, client) = await ClientServer.StartAsync(new GrpcAccountClient(), tracker);
        await using var _ = server;
        server.Server.Clock.Advance(server.Server.Options.AccessTokenLifetime + TimeSpan.FromMinutes(1));

        await client.GetAccountAsync(CancellationToken.None).WaitAsync(ClientServer.Bound);

        var calls = _profiler.Starts.Where(s => s.Method == "/nakama.api.AccountService/GetAccount").ToList();
        Assert.Equal(2, calls.Count);
        Assert.True(calls[1].Id > calls[0].Id);
        Assert.Equal(CallStatus.Failure, _profiler.Ends.Single(e => e.Id == calls[0].Id).Status);
        Assert.Equal(CallStatus.Success, _profiler.Ends.Single(e => e.Id == calls[1].Id).Status);
        Assert.Contains(_profiler.Starts, s => s.Method == "/nakama.api.Nakama/SessionRefresh" && s.Id > calls[0].Id && s.Id < calls[1].Id);
    }
}
