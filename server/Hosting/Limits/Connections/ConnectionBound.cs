using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Bastionfray.Server.Hosting.Composition;
using Bastionfray.Server.Hosting.Upkeep;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Connections.Features;

namespace Bastionfray.Server.Hosting.Limits.Connections;

/// <summary>
/// All connections together, from every address: at most <see cref="Bound"/> at once, which the
/// process's limit of open files sets (less what the database, the log, the runtime and connections
/// on their way in or out take), or half the memory budget where that holds fewer
/// (<see cref="CallBudget.ConnectionBytes"/> each), or a lower <see cref="GameServerOptions.MaxConnections"/>; and at
/// most <see cref="GameServerOptions.MaxConnectionsPerAddress"/> from one address. Each connection
/// holds a descriptor, and a process that runs out of them fails wherever it next opens one.
/// Near the bound connections are closed to make room (<see cref="ConnectionShedding"/>); at the
/// bound a new connection takes the place of one of an address that holds more than its own does;
/// when there is none, it is closed as it comes (<see cref="ConnectionReports"/> tells of it).
/// A connection whose client ignores the server's limits is cut (<see cref="IgnoredLimits"/>).
/// </summary>
internal sealed class ConnectionBound : IDisposable
{
    private readonly ClientAddresses _addresses;
    private readonly CallBudget _budget;
    private readonly int _perAddress;
    private readonly ConnectionReports _reports;
    private readonly ConnectionShedding _shedding;
    private int _count;
    // Of those counted, connections still being taken or refused: they hold no place yet.
    private int _arriving;
    // Connections asked to close and not yet gone; one cut is forgotten at once (its socket closes with the cut).
    private int _closing;
    private readonly int _callsPerAccount;
    private readonly int _callsPerAddress;

    public ConnectionBound(GameServerOptions options, ClientAddresses addresses, CallBudget budget)
        : this(DescriptorLimit.Current(), DescriptorLimit.Open(), options, addresses, budget)
    {
    }

    private ConnectionBound(long openFileLimit, int openNow, GameServerOptions options, ClientAddresses addresses, CallBudget budget)
    {
        int? setting = options.MaxConnections;
        _addresses = addresses;
        _budget = budget;
        budget.CutConnection = CutForMemory;
        _perAddress = options.MaxConnectionsPerAddress;
        _callsPerAccount = options.MaxCallsPerAccount;
        _callsPerAddress = options.MaxCallsPerAddress;
        // Addresses whose clients ignored the server's limits, the kinds of client that did, and until when those may open no connection.
        var penalties = new AddressPenalties();
        _reports = new ConnectionReports(this, addresses, budget, penalties, options.MaxStreamsPerConnection, options.MaxControlFramesPerSecond);
        _shedding = new ConnectionShedding(this, addresses, _reports);
        Penalties = new IgnoredLimits(penalties, _reports);
        OpenFileLimit = openFileLimit;
        Allowed = FromDescriptors(openFileLimit, openNow);
        int byMemory = (int)Math.Clamp(budget.Total / 2 / CallBudget.ConnectionBytes, 1, int.MaxValue);
        Bound = Math.Min(setting is { } set ? Math.Min(set, Allowed) : Allowed, byMemory);
        if (setting > Allowed)
        {
            Note = string.Create(CultureInfo.InvariantCulture,
                $"MaxConnections {setting} is more than the open-file limit of {openFileLimit} leaves room for: at most {Allowed} connections at once (raise the limit, ulimit -n or LimitNOFILE, for more)");
        }
    }

    /// <summary>The process's limit of open files.</summary>
    public long OpenFileLimit { get; }

    /// <summary>What the limit of open files leaves for connections.</summary>
    public int Allowed { get; }

    public int Bound { get; }

    /// <summary>Why the setting was not taken as it stands, for the start's log; null when it was.</summary>
    public string? Note { get; }

    /// <summary>Connections open now.</summary>
    public int Count => Volatile.Read(ref _count);

    /// <summary>Connections counted that are still being taken or refused.</summary>
    public int Arriving => Volatile.Read(ref _arriving);

    /// <summary>Connections asked to close that have not gone yet.</summary>
    public int Closing => Volatile.Read(ref _closing);

    /// <summary>Shedding starts this close to the bound and frees as much again, so it runs once a batch of new connections.</summary>
    public int Margin => Math.Max(1, Bound / 16);

    /// <summary>Where clients that ignore the server's limits are cut and their addresses wait.</summary>
    public IgnoredLimits Penalties { get; }

    /// <summary>
    /// Connections a limit of open files leaves room for, with <paramref name="openNow"/> open before
    /// the first: besides those, an eighth of the limit and at least 512 are kept for what comes later
    /// (the database's connections and files, the libraries the first calls load, the log, connections
    /// accepted and about to be closed); but the connections get at least a quarter of the limit.
    /// </summary>
    public static int FromDescriptors(long limit, int openNow)
    {
        long reserve = Math.Min(openNow + Math.Max(limit / 8, 512), limit * 3 / 4);
        return (int)Math.Clamp(limit - reserve, 1, int.MaxValue);
    }

    public void Use(WebApplication app, MemoryGiveBack giveBack)
    {
        _reports.Use(app.Services.GetRequiredService<ILoggerFactory>());
        giveBack.Watch(() => Count <= Bound / 16);
        app.Lifetime.ApplicationStopped.Register(Dispose);
    }

    /// <summary>
    /// Refuses a connection before it has spoken HTTP/2, with a reset rather than a close: a client that
    /// reads the end of the stream before the server's settings takes it for a broken server (gRPC
    /// reports Internal), where a reset is a network failure it retries (Unavailable). Kestrel's abort
    /// closes the socket gracefully first, so the socket is reset here before it.
    /// </summary>
    public static void Refuse(ConnectionContext connection, string reason)
    {
        if (connection.Features.Get<IConnectionSocketFeature>()?.Socket is { } socket)
        {
            try
            {
                socket.LingerState = new LingerOption(true, 0);
                socket.Close();
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                // Already gone: the abort below has nothing left to reset.
            }
        }
        connection.Abort(new ConnectionAbortedException(reason));
    }

    /// <summary>Kestrel's first connection step: counts the connection and its address's; makes room near the bound, or refuses it.</summary>
    public ConnectionDelegate Connections(ConnectionDelegate next) => async connection =>
    {
        var ip = (connection.RemoteEndPoint as IPEndPoint)?.Address ?? IPAddress.None;
        var address = _addresses.Join(ip);
        int count = Interlocked.Increment(ref _count);
        Interlocked.Increment(ref _arriving);
        bool arriving = true;
        TrackedConnection? tracked = null;
        bool charged = false;
        try
        {
            if (RefusesForMemory(address))
            {
                Refuse(connection, "the server holds as much as its memory budget allows, and this address more than its share");
                return;
            }
            if (!address.TryOpen(_perAddress))
            {
                Refuse(connection, "too many connections from one address");
                return;
            }
            tracked = new TrackedConnection(connection, address, this);
            if (count > Bound - Margin)
                _shedding.Shed();
            if (count > Bound && !_shedding.MakeRoomFor(address))
            {
                _reports.Refused();
                _reports.Report();
                Refuse(connection, "the server holds as many connections as it may");
                return;
            }
            address.Opened(tracked);
            Interlocked.Decrement(ref _arriving);
            arriving = false;
            _budget.Hold(address, CallBudget.ConnectionBytes);
            charged = true;
            connection.Features.Set(tracked);
            // A client that has gone has its socket closed at once, not once Kestrel has ended each of its
            // streams: a busy server would hold the socket, its descriptor and its place meanwhile.
            using var gone = connection.ConnectionClosed.UnsafeRegister(static t => ((TrackedConnection)t!).PeerGone(), tracked);
            await next(connection);
        }
        finally
        {
            if (arriving)
                Interlocked.Decrement(ref _arriving);
            if (charged)
                _budget.Hold(address, -CallBudget.ConnectionBytes);
            bool forgotten = false;
            if (tracked is not null)
            {
                // Its streams went with it (StreamLimit, a later step): what the budget counted as on its way out has gone.
                if (tracked.TakeFreeing() is var freeing and > 0)
                    _budget.Freed(address, freeing);
                var was = tracked.Ended();
                address.Closed(tracked, was != TrackedConnection.State.Open);
                if (was == TrackedConnection.State.GoingAway)
                    Interlocked.Decrement(ref _closing);
                forgotten = was == TrackedConnection.State.Cut;
            }
            _addresses.Leave(address);
            if (!forgotten)
                Interlocked.Decrement(ref _count);
        }
    };

    /// <summary>
    /// Cuts, for the memory budget, <paramref name="victim"/> (a connection that carries no call whose
    /// request has arrived): what it frees, its own bytes and its streams', counted as on their way out
    /// until it has ended; 0 when it went meanwhile.
    /// </summary>
    public long CutForMemory(TrackedConnection victim)
    {
        var address = victim.Address;
        long bytes = CallBudget.ConnectionBytes + victim.Streams * CallBudget.StreamBytes;
        victim.AddFreeing(bytes);
        _budget.Leaving(address, bytes);
        if (!victim.Cut())
        {
            if (victim.TakeFreeing() is var freeing and > 0)
                _budget.Freed(address, freeing);
            return 0;
        }
        _reports.ShedForMemory();
        _reports.Report(ConnectionReports.Reason.Memory);
        return bytes;
    }

    /// <summary>
    /// The client of <paramref name="connection"/> opened a stream while its address held more than its
    /// share of a spent memory budget: the connection is cut (its input has ended already), and what
    /// it holds stays counted until it has ended.
    /// </summary>
    public void CutPastItsShare(TrackedConnection connection)
    {
        if (!connection.Cut())
            return;
        _reports.ShedForMemory();
        _reports.Report(ConnectionReports.Reason.Memory);
    }

    /// <summary>The connection's record, for the call step to mark it busy; none outside Kestrel's.</summary>
    public static TrackedConnection? Of(HttpContext context) => context.Features.Get<TrackedConnection>();

    /// <summary>Whether a connection from <paramref name="ip"/> is refused before Kestrel takes it: its address holds more than its share of a spent memory budget.</summary>
    public bool RefusesAtTheDoor(IPAddress ip) => _addresses.Find(ip) is { } address && RefusesForMemory(address);

    /// <summary>
    /// A new connection of an address that holds more than its share of a spent memory budget is
    /// refused: its clients, cut to make room, come back at once with as many streams as before.
    /// </summary>
    private bool RefusesForMemory(ClientAddress address)
    {
        if (!_budget.PastItsShare(address))
            return false;
        _reports.RefusedForMemory();
        _reports.Report(ConnectionReports.Reason.Memory);
        return true;
    }


    /// <summary>The calls a connection may run at once: its share of its address's places among <paramref name="connections"/>, or what one account may run, whichever is more.</summary>
    public int CallShare(int connections) => Math.Max(_callsPerAccount, _callsPerAddress / Math.Max(1, connections));

    /// <summary>A connection was asked to close: it counts as closing until it ends or is cut.</summary>
    public void StartedClosing() => Interlocked.Increment(ref _closing);

    /// <summary>A connection asked to close was cut before its grace was over.</summary>
    public void StoppedClosing() => Interlocked.Decrement(ref _closing);

    /// <summary>A connection was cut: its place is free for another at once.</summary>
    public void PlaceFreed() => Interlocked.Decrement(ref _count);

    public void Dispose() => _reports.Dispose();
}
