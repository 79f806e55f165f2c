using System.Net;
using Bastionfray.Tests.ServerHarness;
using Google.Protobuf;
using Google.Protobuf.WellKnownTypes;
using Grpc.Core;
using Nakama.Api;

namespace Bastionfray.Server.Tests.Hosting;

/// <summary>What every call goes through before and after its service: its time limit, its credential check and its log line.</summary>
public sealed class CallPathTests
{
    // A ceiling only a hang reaches, on a machine whose every core is busy.
    private static readonly TimeSpan s_bound = TimeSpan.FromMinutes(3);
    private const string Echo = "/nakama.api.Nakama/Echo";
    private const string GetAccount = "/nakama.api.AccountService/GetAccount";

    [Fact]
    public async Task ACallPastItsTimeLimit_EndsWithDeadlineExceeded_AndTheNextCallIsServed()
    {
        await using var server = await TestServer.StartAsync(adjust: o => o with { CallTimeLimit = TimeSpan.FromSeconds(1) });
        var held = server.Faults.Hold(Echo);

        // The client would wait 20 s; the server ends the call after about one.
        var call = server.Nakama.EchoAsync(new Empty(), TestServer.ServerKeyHeaders, DateTime.UtcNow.Add(TestServer.CallDeadline)).ResponseAsync;
        await held.Arrived.WaitAsync(s_bound);

        Assert.True(await held.Ended.WaitAsync(s_bound));
        var ended = await Assert.ThrowsAsync<RpcException>(() => call.WaitAsync(s_bound));
        Assert.Equal(StatusCode.DeadlineExceeded, ended.StatusCode);
        Assert.Contains("time limit of 1 s", ended.Status.Detail);
        await server.Nakama.EchoAsync(new Empty(), TestServer.ServerKeyHeaders, DateTime.UtcNow.Add(TestServer.CallDeadline));
        await server.Log.WaitForAsync(l => l.Contains($"call {Echo} DeadlineExceeded", StringComparison.Ordinal), 1, s_bound);
    }

    /// <summary>
    /// The line of a call says what its client got, never OK for an answer nobody received: one too large
    /// for the stream's send buffer that its client never takes is dropped at the time limit and logged
    /// DeadlineExceeded; one whose client has gone is Cancelled.
    /// </summary>
    [Fact]
    public async Task AnAnswerItsClientNeverGot_IsLoggedWithWhatTheClientGot()
    {
        const string GetObjects = "/nakama.api.SyncedStorage/SyncedStorageGetObjects";
        await using var server = await TestServer.StartAsync(adjust: o => o with { CallTimeLimit = TimeSpan.FromSeconds(1) });
        var session = await server.LogInDeviceAsync();
        string bearer = "Bearer " + session.Token;
        var storage = new SyncedStorage.SyncedStorageClient(server.Invoker);
        await storage.SyncedStorageSynchronizeAsync(new SyncedStorageSynchronizeReq { InstallationId = "phone" }, TestServer.Bearer(session.Token));
        await storage.SyncedStorageCompleteSyncAsync(new SyncedStorageCompleteSyncReq
        {
            InstallationId = "phone",
            Objects = { new SyncedStorageObject { Key = "big", Sequence = 1, Data = new Struct { Fields = { ["s"] = Value.ForString(new string('b', 300_000)) } } } },
        }, TestServer.Bearer(session.Token));
        // A window of 0: none of the answer goes out.
        using (var untaken = await SlowReader.ConnectAsync(server.Server.Address, IPAddress.Loopback, CancellationToken.None))
        {
            await untaken.SendCallAsync(GetObjects, new SyncedStorageGetObjectsReq { Keys = { "big" } }.ToByteArray(), bearer, CancellationToken.None);
            await server.Log.WaitForAsync(l => l.Contains($"call {GetObjects} DeadlineExceeded", StringComparison.Ordinal), 1, s_bound);
        }
        Assert.DoesNotContain(server.Log.Lines, l => l.Contains(GetObjects + " OK", StringComparison.Ordinal));

        // A client that leaves mid-call, on a server whose time limit a busy machine cannot reach first.
        await using var patient = await TestServer.StartAsync();
        var held = patient.Faults.Hold(GetAccount);
        using (var leaving = await SlowReader.ConnectAsync(patient.Server.Address, IPAddress.Loopback, CancellationToken.None))
        {
            await leaving.SendCallAsync(GetAccount, new Empty().ToByteArray(), "Bearer " + (await patient.LogInDeviceAsync()).Token, CancellationToken.None);
            await held.Arrived.WaitAsync(s_bound);
        }
        Assert.True(await held.Ended.WaitAsync(s_bound));

        var lines = await patient.Log.WaitForAsync(l => l.Contains($"call {GetAccount} ", StringComparison.Ordinal), 1, s_bound);
        Assert.Contains($"call {GetAccount} Cancelled", Assert.Single(lines));
    }

    public enum RequestEnd { Sent, StreamReset, ConnectionClosed, TimeLimit, TooSlow }

    /// <summary>
    /// A call whose request never arrived whole (its client reset the stream or closed the connection,
    /// the server's time limit came first, or its request stopped arriving) is logged as ended early,
    /// with why, and not as a request that does not decode; one that arrived whole and does not decode
    /// is the client's InvalidArgument.
    /// </summary>
    [Theory]
    [InlineData(RequestEnd.StreamReset, 0, "Cancelled")]
    [InlineData(RequestEnd.StreamReset, 9, "Cancelled")]
    [InlineData(RequestEnd.ConnectionClosed, 0, "Cancelled")]
    [InlineData(RequestEnd.TimeLimit, 0, "DeadlineExceeded")]
    [InlineData(RequestEnd.TooSlow, 3, "DeadlineExceeded")]
    [InlineData(RequestEnd.Sent, int.MaxValue, "InvalidArgument")]
    public async Task ACallWhoseRequestNeverArrived_IsLoggedAsEndedEarly_NotAsUndecodable(RequestEnd end, int sent, string logged)
    {
        const string Login = "/nakama.api.Nakama/AuthenticateDevice";
        await using var server = await TestServer.StartAsync(adjust: o => o with
        {
            CallTimeLimit = TimeSpan.FromSeconds(end == RequestEnd.TimeLimit ? 1 : 30),
            RequestBodyTimeout = TimeSpan.FromSeconds(end == RequestEnd.TooSlow ? 1 : 30),
        });
        // Whole, it does not decode: a string field whose length runs past the end.
        byte[] request = end == RequestEnd.Sent ? [0x0A, 0x7F, 0x01] : new AuthenticateDeviceRequest { Account = new AccountDevice { Id = "device-of-a-client-that-left" } }.ToByteArray();
        using var client = await SlowReader.ConnectAsync(server.Server.Address, IPAddress.Loopback, CancellationToken.None);
        var arrived = server.Faults.Arriving(Login);
        int stream = await client.StartCallAsync(Login, request, sent, TestServer.ServerKeyHeaders[0].Value, CancellationToken.None);
        // A stream that ends before the server has begun its call never becomes one.
        await arrived.WaitAsync(s_bound);
        if (end == RequestEnd.StreamReset)
            await client.ResetAsync(stream, CancellationToken.None);
        if (end == RequestEnd.ConnectionClosed)
            client.Leave();

        var line = Assert.Single(await server.Log.WaitForAsync(l => l.Contains($"CallLogInterceptor: call {Login} ", StringComparison.Ordinal), 1, s_bound));
        Assert.Contains($"call {Login} {logged} ", line);
        if (end == RequestEnd.Sent)
            return;
        Assert.Contains("before the request arrived", line);
        Assert.DoesNotContain(server.Log.Lines, l => l.Contains("InvalidArgument", StringComparison.Ordinal) || l.Contains("undecodable", StringComparison.Ordinal));
    }

    /// <summary>
    /// Whole, valid Echo calls (5 bytes each) on a connection the server cuts as it reads them (the first
    /// answer its client leaves untaken is past its address's share): however the cut meets each call's
    /// read, each is logged as a call whose stream ended, never as a request that does not decode. Before,
    /// a read that failed as the stream ended was taken for undecodable bytes whenever it failed before the
    /// stream's token said it had ended. Each address may hold one connection, and a new one is taken only
    /// once the last has ended with all its calls.
    /// </summary>
    [Fact]
    public async Task WholeCallsOnAConnectionCutAsTheyAreRead_AreLoggedAsEnded_NeverAsUndecodable()
    {
        const int Addresses = 8, Rounds = 15, Calls = 30;
        // A call its cut connection left stuck would hold the address's place until the time limit: a short one keeps a round short.
        await using var server = await TestServer.StartAsync(adjust: o => o with
        {
            MaxConnectionsPerAddress = 1, MaxResponseBacklogPerAddress = 1, CallTimeLimit = TimeSpan.FromSeconds(5),
        });
        var uri = new Uri(server.Server.Address);
        // Each connection from a port of its own, below those the system hands out: a port it picked again could meet the
        // server's side of an earlier connection from the address still waiting out its close, which refuses it meanwhile.
        int ports = 0;
        int NextPort() => 20_000 + Interlocked.Increment(ref ports) % 12_000;

        await Task.WhenAll(Enumerable.Range(0, Addresses).Select(async a =>
        {
            var from = IPAddress.Parse("127.0.3." + (2 + a));
            // The last round's connection is taken once the one before it has ended.
            for (int round = 0; round <= Rounds; round++)
                await CallUntilCutAsync(uri, from, round < Rounds ? Calls : 0, NextPort);
        }));

        Assert.DoesNotContain(server.Log.Lines, l => l.Contains("undecodable", StringComparison.Ordinal));
        await server.Log.WaitForAsync(l => l.Contains($"call {Echo} Cancelled", StringComparison.Ordinal), 1, s_bound);

        // Once the server takes a connection from the address, sends the calls with a window of 0 and reads until the server closes it.
        static async Task CallUntilCutAsync(Uri server, IPAddress from, int calls, Func<int> nextPort)
        {
            using var ceiling = new CancellationTokenSource(s_bound);
            while (true)
            {
                using var socket = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
                try
                {
                    socket.Bind(new IPEndPoint(from, nextPort()));
                }
                catch (System.Net.Sockets.SocketException e) when (e.SocketErrorCode is System.Net.Sockets.SocketError.AddressAlreadyInUse)
                {
                    continue;
                }
                var buffer = new byte[16 << 10];
                bool taken = false;
                try
                {
                    await socket.ConnectAsync(new IPEndPoint(IPAddress.Parse(server.Host), server.Port), ceiling.Token);
                    await socket.SendAsync((byte[])[.. Http2Wire.Preface, .. Http2Wire.Frame(Http2Wire.SettingsFrame, 0, 0, [0x00, 0x04, 0, 0, 0, 0])], ceiling.Token);
                    // The server's SETTINGS come once it has taken the connection; refused, it closes it at once.
                    if (await socket.ReceiveAsync(buffer, ceiling.Token) == 0)
                    {
                        await Task.Delay(5, ceiling.Token);
                        continue;
                    }
                    taken = true;
                    var frames = new List<byte>();
                    for (int stream = 1; stream < 2 * calls; stream += 2)
                    {
                        frames.AddRange(Http2Wire.CallHeaders(stream, Echo, server.Authority, null));
                        frames.AddRange(Http2Wire.Frame(Http2Wire.DataFrame, Http2Wire.EndStream, stream, Http2Wire.Message([])));
                    }
                    if (frames.Count == 0)
                        return;
                    await socket.SendAsync(frames.ToArray(), ceiling.Token);
                    while (await socket.ReceiveAsync(buffer, ceiling.Token) > 0)
                    {
                    }
                    return;
                }
                catch (System.Net.Sockets.SocketException e) when (e.SocketErrorCode is System.Net.Sockets.SocketError.ConnectionReset)
                {
                    // Reset as the server cut it, once taken; else refused as it connected, and tried again after a pause,
                    // as a client would: one that connects again as fast as it can holds the server up.
                    if (taken)
                        return;
                    await Task.Delay(5, ceiling.Token);
                }
            }
        }
    }

    public enum SlowRequest { Stalled, Trickled }

    /// <summary>
    /// A request that stops after 3 of its 5 prefix bytes, or trickles at 1 KB a second, ends its own
    /// call with DeadlineExceeded on its own stream, past the request's time (one second here); the
    /// whole Echo calls beside it on the same connection are answered before and after, and the client
    /// never connects again.
    /// </summary>
    [Theory]
    [InlineData(SlowRequest.Stalled)]
    [InlineData(SlowRequest.Trickled)]
    public async Task AStalledOrSlowRequest_EndsItsOwnCall_AndTheCallsBesideItGoOn(SlowRequest slow)
    {
        await using var server = await TestServer.StartAsync(adjust: o => o with { RequestBodyTimeout = TimeSpan.FromSeconds(1) });
        int connects = 0;
        using var http = new HttpClient(LoopbackSource.Handler(IPAddress.Loopback, () => Interlocked.Increment(ref connects))) { Timeout = Timeout.InfiniteTimeSpan };
        using var channel = Grpc.Net.Client.GrpcChannel.ForAddress(server.Server.Address, new Grpc.Net.Client.GrpcChannelOptions { HttpClient = http });
        var nakama = new Nakama.Api.Nakama.NakamaClient(channel);
        await nakama.EchoAsync(new Empty(), deadline: DateTime.UtcNow.Add(s_bound));
        using var stop = new CancellationTokenSource();
        using var request = new HttpRequestMessage(HttpMethod.Post, server.Server.Address + Echo)
        {
            Content = new SlowBody(slow, stop.Token),
            Version = HttpVersion.Version20,
            VersionPolicy = HttpVersionPolicy.RequestVersionExact,
        };
        request.Headers.TryAddWithoutValidation("te", "trailers");
        request.Content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/grpc");

        var answer = http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead);
        int beside = 0;
        var ceiling = DateTime.UtcNow.Add(s_bound);
        while (!answer.IsCompleted && DateTime.UtcNow < ceiling)
        {
            await nakama.EchoAsync(new Empty(), deadline: DateTime.UtcNow.Add(s_bound));
            beside++;
        }
        Assert.True(answer.IsCompleted, "the slow call was never answered: " + string.Join(Environment.NewLine, server.Log.Lines.TakeLast(10)));
        using var response = await answer;
        await response.Content.ReadAsByteArrayAsync().WaitAsync(s_bound);
        for (int i = 0; i < 3; i++)
            await nakama.EchoAsync(new Empty(), deadline: DateTime.UtcNow.Add(s_bound));
        await stop.CancelAsync();

        string Status(string name) => (response.TrailingHeaders.TryGetValues(name, out var t) ? t : response.Headers.TryGetValues(name, out var h) ? h : []).FirstOrDefault() ?? "";
        Assert.Equal(((int)StatusCode.DeadlineExceeded).ToString(System.Globalization.CultureInfo.InvariantCulture), Status("grpc-status"));
        Assert.Contains("did not arrive within the server's 1 s", Uri.UnescapeDataString(Status("grpc-message")));
        Assert.Equal(1, connects);
        Assert.True(beside > 0, "no whole call went beside the slow one");
        await server.Log.WaitForAsync(l => l.Contains($"call {Echo} DeadlineExceeded", StringComparison.Ordinal) && l.Contains("the request came too slowly", StringComparison.Ordinal), 1, s_bound);
    }

    /// <summary>A gRPC request's body that stops after 3 bytes of its prefix, or comes 100 bytes every 100 ms of a 20 KB message, until cancelled.</summary>
    private sealed class SlowBody(SlowRequest slow, CancellationToken stop) : HttpContent
    {
        protected override Task SerializeToStreamAsync(Stream stream, TransportContext? context) => SerializeToStreamAsync(stream, context, CancellationToken.None);

        protected override async Task SerializeToStreamAsync(Stream stream, TransportContext? context, CancellationToken cancellationToken)
        {
            using var both = CancellationTokenSource.CreateLinkedTokenSource(stop, cancellationToken);
            var message = Http2Wire.Message(new byte[20_000]);
            try
            {
                if (slow == SlowRequest.Stalled)
                {
                    await stream.WriteAsync(message.AsMemory(0, 3), both.Token);
                    await stream.FlushAsync(both.Token);
                    await Task.Delay(Timeout.Infinite, both.Token);
                }
                for (int sent = 0; sent < message.Length; sent += 100)
                {
                    await stream.WriteAsync(message.AsMemory(sent, Math.Min(100, message.Length - sent)), both.Token);
                    await stream.FlushAsync(both.Token);
                    await Task.Delay(100, both.Token);
                }
            }
            catch (OperationCanceledException)
            {
            }
        }

        protected override bool TryComputeLength(out long length)
        {
            length = 0;
            return false;
        }
    }

    /// <summary>A call waiting its turn behind its account's others never runs once its client has gone.</summary>
    [Fact]
    public async Task ACallWaitingForItsAccountsTurn_NeverRuns_OnceItsClientHasGone()
    {
        await using var server = await TestServer.StartAsync(adjust: o => o with { MaxCallsPerAccount = 1, MaxConnectionsPerAddress = 1 });
        var session = await server.LogInDeviceAsync();
        var held = server.Faults.Hold(GetAccount);
        var first = server.Accounts.GetAccountAsync(new Empty(), TestServer.Bearer(session.Token)).ResponseAsync;
        await held.Arrived.WaitAsync(s_bound);

        var from = IPAddress.Parse("127.0.0.6");
        using (var leaving = await SlowReader.ConnectAsync(server.Server.Address, from, CancellationToken.None))
            await leaving.SendCallAsync(GetAccount, new Empty().ToByteArray(), "Bearer " + session.Token, CancellationToken.None);
        // The address may hold one connection: a new one is taken once the old one has ended, all its calls with it.
        await FreedAsync(server.Server.Address, from);
        held.Release();
        await first.WaitAsync(s_bound);
        await server.Accounts.GetAccountAsync(new Empty(), TestServer.Bearer(session.Token));

        // The first and the last reached the service; the one whose client left while it waited never did.
        Assert.Equal(2, server.Faults.CallsTo(GetAccount).Count);
    }

    /// <summary>
    /// A call waiting for its account's turn has its request read only once its turn comes, so it is not
    /// ended as a request that came too slowly while it waits, however long past the request's time
    /// (here one second, which stalled calls of another client beside it run out).
    /// </summary>
    [Fact]
    public async Task ACallWaitingForItsAccountsTurn_HasItsRequestsTimeOnlyOnceItsTurnComes()
    {
        await using var server = await TestServer.StartAsync(adjust: o => o with { MaxCallsPerAccount = 1, RequestBodyTimeout = TimeSpan.FromSeconds(1) });
        var bearer = TestServer.Bearer((await server.LogInDeviceAsync()).Token);
        var held = server.Faults.Hold(GetAccount);
        var first = server.Accounts.GetAccountAsync(new Empty(), bearer).ResponseAsync;
        await held.Arrived.WaitAsync(s_bound);
        var waiting = server.Accounts.GetAccountAsync(new Empty(), bearer).ResponseAsync;

        // A stalled call begun after the waiting one is ended a second or more after it began, by the deadlines'
        // sweep that also looks at the waiting one: by then the waiting call has waited past its request's time.
        using (var witness = await HeldConnection.OpenAsync(server.Server.Address, IPAddress.Parse("127.0.0.7"), CancellationToken.None, stalledCalls: 1))
        {
            using var bounded = new CancellationTokenSource(s_bound);
            while (witness.StreamsEnded < 1)
                await Task.Delay(20, bounded.Token);
        }
        held.Release();

        await first.WaitAsync(s_bound);
        await waiting.WaitAsync(s_bound);
        Assert.DoesNotContain(server.Log.Lines, l => l.Contains($"call {GetAccount} DeadlineExceeded", StringComparison.Ordinal));
    }

    /// <summary>Without a fault script the call log's step runs the credential check itself.</summary>
    [Fact]
    public async Task WithoutAFaultScript_CredentialsAreStillChecked_AndEveryCallLogged()
    {
        await using var server = await TestServer.StartAsync(adjust: o => o with { Faults = null });
        var session = await server.LogInDeviceAsync();

        await server.Accounts.GetAccountAsync(new Empty(), TestServer.Bearer(session.Token));
        var forged = await Assert.ThrowsAsync<RpcException>(async () => await server.Accounts.GetAccountAsync(new Empty(), TestServer.Bearer("forged")));
        var keyless = await Assert.ThrowsAsync<RpcException>(async () => await server.Nakama.AuthenticateDeviceAsync(
            new AuthenticateDeviceRequest { Account = new AccountDevice { Id = "no-server-key" } }, TestServer.Bearer(session.Token)));

        Assert.Equal((StatusCode.Unauthenticated, StatusCode.Unauthenticated), (forged.StatusCode, keyless.StatusCode));
        // A call's line is written once its answer is done, which may come after its client has the answer
        // and has made the next call: the lines are there, not necessarily in the calls' order.
        var calls = await server.Log.WaitForAsync(l => l.Contains(": call ", StringComparison.Ordinal), 4, s_bound);
        Assert.Equal(4, calls.Count);
        Assert.Single(calls, l => l.Contains(GetAccount + " OK", StringComparison.Ordinal));
        Assert.Single(calls, l => l.Contains(GetAccount + " Unauthenticated", StringComparison.Ordinal));
        Assert.Single(calls, l => l.Contains("/nakama.api.Nakama/AuthenticateDevice Unauthenticated", StringComparison.Ordinal));
    }

    private static async Task FreedAsync(string server, IPAddress from)
    {
        using var bounded = new CancellationTokenSource(s_bound);
        while (true)
        {
            try
            {
                using var probe = await SlowReader.ConnectAsync(server, from, bounded.Token);
                if (await probe.WaitForServerPrefaceAsync(bounded.Token))
                    return;
            }
            catch (System.Net.Sockets.SocketException e) when (e.SocketErrorCode is System.Net.Sockets.SocketError.ConnectionReset)
            {
                // Refused while connecting: the old connection is still counted.
            }
        }
    }
}
