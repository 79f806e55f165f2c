using System.Net;
using System.Net.Http.Headers;
using Bastionfray.Backend.Core.Logging;
using Bastionfray.Backend.Transport;

namespace Bastionfray.Backend.Tests.Transport;

public sealed class HttpHandlerChainTests
{
    static readonly Uri s_server = new("http://127.0.0.1:7350/nakama.api.Nakama/Echo");

    static HttpResponseMessage WithTrailers(params (string Key, string Value)[] trailers)
    {
        var response = new HttpResponseMessage(HttpStatusCode.OK);
        foreach (var (key, value) in trailers)
            response.TrailingHeaders.TryAddWithoutValidation(key, value);
        return response;
    }

    static async Task<HttpRequestMessage> SendAsync(HttpMessageHandler handler, HttpRequestMessage? request = null)
    {
        request ??= new HttpRequestMessage(HttpMethod.Post, s_server);
        using var invoker = new HttpMessageInvoker(handler, disposeHandler: false);
        (await invoker.SendAsync(request, CancellationToken.None)).Dispose();
        return request;
    }

    static HttpHeaders? Trailers(HttpRequestMessage request) =>
        request.Options.TryGetValue(new HttpRequestOptionsKey<HttpHeaders>(TrailingHeaderHandler.ResponseTrailersKey), out var value) ? value : null;

    [Fact]
    public async Task TrailingHeaderHandler_CopiesTrailers_OnlyWhenThereAreAny()
    {
        var withStatus = await SendAsync(new TrailingHeaderHandler(new StubHttpHandler(_ => WithTrailers(("grpc-status", "0"), ("grpc-message", "ok")))));
        var without = await SendAsync(new TrailingHeaderHandler(new StubHttpHandler(_ => WithTrailers())));

        Assert.Equal(["0"], Trailers(withStatus)!.GetValues("grpc-status"));
        Assert.Equal(["ok"], Trailers(withStatus)!.GetValues("grpc-message"));
        Assert.Null(Trailers(without));
    }

    [Fact]
    public async Task TrailingHeaderHandler_LeavesAnExistingTrailerProperty_WithoutTakingASnapshot()
    {
        var snapshots = 0;
        var handler = new TrailingHeaderHandler(new StubHttpHandler(_ => WithTrailers(("grpc-status", "5"))))
        {
            SnapshotHeadersFunc = headers => { snapshots++; return TrailingHeaderHandler.SnapshotHeaders(headers); },
        };
        var request = new HttpRequestMessage(HttpMethod.Post, s_server);
        var existing = new BridgeHeaders();
        request.Options.Set(new HttpRequestOptionsKey<HttpHeaders>(TrailingHeaderHandler.ResponseTrailersKey), existing);

        await SendAsync(handler, request);

        Assert.Same(existing, Trailers(request));
        Assert.Equal(0, snapshots);
    }

    [Fact]
    public async Task TrailingHeaderHandler_RetriesAFailingCopy_WithGrowingWaits()
    {
        var failures = 3;
        var waits = new List<int>();
        var handler = new TrailingHeaderHandler(new StubHttpHandler(_ => WithTrailers(("grpc-status", "0"))))
        {
            SnapshotHeadersFunc = headers => failures-- > 0
                ? throw new InvalidOperationException("Collection was modified")
                : TrailingHeaderHandler.SnapshotHeaders(headers),
            DelayBeforeRetryAsync = (attempt, _) => { waits.Add(TrailingHeaderHandler.DelayMs(attempt)); return Task.CompletedTask; },
        };

        var request = await SendAsync(handler);

        Assert.Equal([1, 2, 4], waits);
        Assert.Equal(["0"], Trailers(request)!.GetValues("grpc-status"));
        Assert.Equal([1, 2, 4, 8, 8, 8], Enumerable.Range(0, 6).Select(TrailingHeaderHandler.DelayMs));
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(10, 9)]
    public async Task TrailingHeaderHandler_WarnsAndReturnsTheResponse_WhenEveryCopyFails(int attempts, int expectedWaits)
    {
        using var log = new LogCapture();
        var waits = 0;
        var handler = new TrailingHeaderHandler(new StubHttpHandler(_ => WithTrailers(("grpc-status", "0"))))
        {
            MaxSnapshotAttempts = attempts,
            SnapshotHeadersFunc = _ => throw new InvalidOperationException("Collection was modified"),
            DelayBeforeRetryAsync = (_, _) => { waits++; return Task.CompletedTask; },
        };

        var request = await SendAsync(handler);

        Assert.Null(Trailers(request));
        Assert.Equal(expectedWaits, waits);
        var line = Assert.Single(log.Lines);
        Assert.Equal(LogVerbosity.Warning, line.Level);
        Assert.Equal($"NakamaLogger.Server: Failed to snapshot trailing headers after {attempts} attempts (collection was modified during enumeration). gRPC may fail without grpc-status trailer.", line.Line);
    }

    [Fact]
    public async Task CookieHandler_SendsBackEveryCookieItWasGiven_AndANewChannelStartsWithout()
    {
        var first = new StubHttpHandler(StubHttpHandler.SettingCookies("session=abc; Path=/", "lb=node2; Path=/"));
        var channel1 = new CookieHandler(first);

        await SendAsync(channel1);
        var second = await SendAsync(channel1);
        var fresh = new StubHttpHandler();
        var other = await SendAsync(new CookieHandler(fresh));

        Assert.Equal("session=abc; lb=node2", string.Join("; ", second.Headers.GetValues("cookie")));
        Assert.False(other.Headers.Contains("cookie"));
    }

    [Fact]
    public async Task CookieHandler_SkipsACookieTheJarRefuses_AndStillReturnsTheResponse()
    {
        using var log = new LogCapture();
        var inner = new StubHttpHandler(StubHttpHandler.SettingCookies("secret=s3cr3tvalue; Domain=elsewhere.example", "good=1; Path=/"));
        var handler = new CookieHandler(inner);
        using var invoker = new HttpMessageInvoker(handler, disposeHandler: false);

        using var response = await invoker.SendAsync(new HttpRequestMessage(HttpMethod.Post, s_server), CancellationToken.None);
        var lines = log.Lines;
        var next = await SendAsync(handler);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(["good=1"], next.Headers.GetValues("cookie"));
        var warning = Assert.Single(lines);
        Assert.Equal(LogVerbosity.Warning, warning.Level);
        Assert.StartsWith("NakamaLogger.Server: Skipped a cookie the jar could not parse: len=", warning.Line, StringComparison.Ordinal);
        Assert.DoesNotContain("s3cr3t", string.Join("\n", log.Texts), StringComparison.Ordinal);
    }

    [Fact]
    public void NonDisposingHandler_KeepsTheSharedHandlerAlive_WhenAChainIsDisposed()
    {
        var shared = new StubHttpHandler();

        new TrailingHeaderHandler(new CookieHandler(new NonDisposingDelegatingHandler(shared))).Dispose();

        Assert.False(shared.Disposed);
    }

    [Theory]
    [InlineData("http://127.0.0.1:7350", true)]
    [InlineData("http://localhost:7350", true)]
    [InlineData("http://[::1]:7350", true)]
    [InlineData("https://game.example:443", true)]
    [InlineData("http://game.example:7350", false)]
    [InlineData("ftp://127.0.0.1", false)]
    [InlineData("127.0.0.1:7350", false)]
    public async Task CreateChannel_AllowsPlainHttpOnlyForLoopback(string url, bool allowed)
    {
        var factory = new GrpcChannelFactory();

        if (allowed)
            await factory.CreateChannel(url).ShutdownAsync().WaitAsync(TimeSpan.FromSeconds(5));
        else
            Assert.Throws<ArgumentException>(() => factory.CreateChannel(url));
    }
}
