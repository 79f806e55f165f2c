using System.Collections.Concurrent;
using System.IO.Pipelines;
using Bastionfray.Server.Hosting.Composition;
using Bastionfray.Server.Hosting.Limits.Connections;
using Bastionfray.Server.Hosting.Transport;
using Bastionfray.Server.Hosting.Upkeep;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Http.Features;

namespace Bastionfray.Server.Hosting.Limits;

/// <summary>
/// Answers that clients have not taken yet: what the calls wrote, less what went out on their
/// connections, per connection, per address and for the whole server. HTTP/2 keeps a stream's answer
/// in the server while the client's window is closed, so a client that never reads would hold every
/// answer it asked for. Past <see cref="GameServerOptions.MaxResponseBacklogPerAddress"/> the
/// connection that adds to its address's is closed; past <see cref="GameServerOptions.MaxResponseBacklog"/>
/// the connection that holds the most, wherever it comes from. What an address leaves untaken is held
/// in the calls' memory budget too (<see cref="CallBudget"/>), so past its share of a spent budget it is
/// refused new calls and connections like an address that holds as much in any other way. A closed
/// connection frees all it held; once a surge of them is over, its memory is given back (<see cref="MemoryGiveBack"/>).
/// </summary>
internal sealed class ResponseBacklog
{
    private readonly ConcurrentDictionary<string, Connection> _connections = new(StringComparer.Ordinal);
    private readonly GameServerOptions _options;
    private readonly CallBudget _budget;
    private long _total;

    public ResponseBacklog(GameServerOptions options, CallBudget budget, MemoryGiveBack giveBack)
    {
        _options = options;
        _budget = budget;
        giveBack.Watch(() => Total <= options.MaxResponseBacklog / 16);
    }

    /// <summary>Bytes of answers the whole server holds for its clients.</summary>
    public long Total => Interlocked.Read(ref _total);

    /// <summary>Kestrel's connection step, after the bound's: counts what goes out on the connection.</summary>
    public ConnectionDelegate Connections(ConnectionDelegate next) => async context =>
    {
        if (context.Features.Get<TrackedConnection>() is not { Address: var address })
        {
            await next(context);
            return;
        }
        var connection = new Connection(this, context, address);
        _connections[context.ConnectionId] = connection;
        var transport = context.Transport;
        context.Transport = new DuplexPipe(transport.Input, new CountingWriter(transport.Output, connection));
        try
        {
            await next(context);
        }
        finally
        {
            context.Transport = transport;
            _connections.TryRemove(context.ConnectionId, out _);
            connection.Leave();
        }
    };

    /// <summary>The address of an open connection, by Kestrel's id of it; none once it has closed.</summary>
    public ClientAddress? AddressOf(string connectionId) => _connections.TryGetValue(connectionId, out var connection) ? connection.Address : null;

    /// <summary>The call step: counts what the call writes, on its connection and its address.</summary>
    public void Count(HttpContext context)
    {
        if (!_connections.TryGetValue(context.Connection.Id, out var connection))
            return;
        var body = context.Features.Get<IHttpResponseBodyFeature>();
        if (body is not null)
            context.Features.Set<IHttpResponseBodyFeature>(new CountedBody(body, connection));
    }

    /// <summary>
    /// Waits until the call's answer has gone out, all but a stream's send buffer of it (what Kestrel
    /// takes at once): until then the call holds its places and its time limit, which drops an answer
    /// its client does not take. A smaller answer is handed to the connection at once.
    /// </summary>
    public Task DeliveredAsync(HttpContext context)
    {
        if (context.Features.Get<IHttpResponseBodyFeature>() is not CountedBody { Written: > SendBufferBytes } body)
            return Task.CompletedTask;
        var flushed = body.FlushWrittenAsync();
        return flushed.IsCompletedSuccessfully ? Task.CompletedTask : WaitAsync(flushed);

        static async Task WaitAsync(ValueTask<FlushResult> flushed)
        {
            try
            {
                await flushed;
            }
            catch (Exception e) when (e is IOException or OperationCanceledException or ConnectionAbortedException)
            {
                // The stream or its connection ended first: the call's line says so.
            }
        }
    }

    /// <summary>Kestrel's response buffer per stream: writes past it wait until it drains.</summary>
    private const long SendBufferBytes = 64 << 10;

    private long PerAddressCap => _options.MaxResponseBacklogPerAddress;

    /// <summary>The whole server's backlog changed by <paramref name="bytes"/>; past its cap, the connection holding the most is closed.</summary>
    private void AddToTotal(long bytes)
    {
        long total = Interlocked.Add(ref _total, bytes);
        if (bytes <= 0 || total <= _options.MaxResponseBacklog)
            return;
        Connection? largest = null;
        long most = 0;
        // Enumerated as they are: Values would take every lock of the dictionary, on every write past the cap.
        foreach (var (_, connection) in _connections)
        {
            long held = connection.Backlog;
            if (held > most)
                (largest, most) = (connection, held);
        }
        largest?.Close("the server holds too many answers its clients have not taken, the most of them for this connection");
    }

    /// <summary>
    /// One connection's backlog. Every change to it is passed on once to its address, the server's total and the calls' budget;
    /// closing it passes on what it still held and marks it closed, after which nothing more counts.
    /// </summary>
    private sealed class Connection(ResponseBacklog owner, ConnectionContext context, ClientAddress address)
    {
        private const long Closed = long.MinValue / 2;

        private long _backlog;

        public ClientAddress Address => address;

        /// <summary>What it holds; below 0 once closed.</summary>
        public long Backlog => Interlocked.Read(ref _backlog);

        public void Wrote(long bytes)
        {
            if (Interlocked.Add(ref _backlog, bytes) < 0)
                return;
            owner._budget.Hold(address, bytes);
            if (address.AddBacklog(bytes) > owner.PerAddressCap)
                Close("the client does not take its answers");
            owner.AddToTotal(bytes);
        }

        /// <summary>What went out on the wire; framing makes it a little more than what the calls wrote, so the backlog never goes below 0.</summary>
        public void Sent(long bytes)
        {
            while (true)
            {
                long current = Interlocked.Read(ref _backlog);
                long taken = Math.Min(current, bytes);
                if (taken <= 0)
                    return;
                if (Interlocked.CompareExchange(ref _backlog, current - taken, current) == current)
                {
                    address.AddBacklog(-taken);
                    owner._budget.Hold(address, -taken);
                    owner.AddToTotal(-taken);
                    return;
                }
            }
        }

        public void Close(string reason)
        {
            if (Release())
                context.Abort(new ConnectionAbortedException(reason));
        }

        public void Leave() => Release();

        /// <summary>False when it was closed before.</summary>
        private bool Release()
        {
            long held = Interlocked.Exchange(ref _backlog, Closed);
            if (held < 0)
                return false;
            address.AddBacklog(-held);
            owner._budget.Hold(address, -held);
            owner.AddToTotal(-held);
            return true;
        }
    }

    /// <summary>A writer that reports each advance to the connection, as sent or as written.</summary>
    private sealed class CountingWriter(PipeWriter inner, Action<long> advanced) : PassThroughWriter
    {
        public CountingWriter(PipeWriter inner, Connection connection) : this(inner, connection.Sent)
        {
        }

        protected override PipeWriter Inner => inner;

        public override void Advance(int bytes)
        {
            inner.Advance(bytes);
            advanced(bytes);
        }
    }

    /// <summary>A call's answer: the body feature and its writer in one, reporting each advance to the connection as written.</summary>
    private sealed class CountedBody(IHttpResponseBodyFeature inner, Connection connection) : PassThroughWriter, IHttpResponseBodyFeature
    {
        private PipeWriter? _writer;

        protected override PipeWriter Inner => _writer ??= inner.Writer;

        public Stream Stream => inner.Stream;

        public PipeWriter Writer => this;

        public Task CompleteAsync() => inner.CompleteAsync();

        public void DisableBuffering() => inner.DisableBuffering();

        public Task SendFileAsync(string path, long offset, long? count, CancellationToken cancellationToken = default) =>
            inner.SendFileAsync(path, offset, count, cancellationToken);

        public Task StartAsync(CancellationToken cancellationToken = default) => inner.StartAsync(cancellationToken);

        /// <summary>Bytes of answer the call wrote.</summary>
        public long Written { get; private set; }

        public override void Advance(int bytes)
        {
            Inner.Advance(bytes);
            Written += bytes;
            connection.Wrote(bytes);
        }

        public ValueTask<FlushResult> FlushWrittenAsync() => Inner.FlushAsync();
    }
}
