using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Bastionfray.Server.Hosting.Composition;
using Bastionfray.Server.Hosting.Upkeep;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Connections.Features;

namespace Bastionfray.Server.Hosting.Limits;

/// <summary>
/// All connections together, from every address: at most <see cref="Bound"/> at once, which the
/// process's limit of open files sets (less what the database, the log, the runtime and connections
/// on their way in or out take), or half the memory budget where that holds fewer
/// (<see cref="CallBudget.ConnectionBytes"/> each), or a lower <see cref="GameServerOptions.MaxConnections"/>; and at
/// most <see cref="GameServerOptions.MaxConnectionsPerAddress"/> from one address. Each connection
/// holds a descriptor, and a process that runs out of them fails wherever it next opens one.
/// Near the bound connections are closed to make room, a batch at a time, from the addresses that
/// hold the most (their connections and their calls still waiting for a request): of an address, those
/// that never carried a call whose request arrived go first, then those with the most calls still
/// waiting for their requests, then those idle longest; a connection
/// with such a call open is never closed. At the bound a new connection takes the place of one of an
/// address that holds more than its own does; when there is none, it is closed as it comes. The
/// first of these in a while is logged at once, then a summary every <see cref="s_summaryPeriod"/>.
/// A connection whose client ignores the server's limits is cut, and for <see cref="s_penalty"/>
/// clients of its kind open no new one from its address (<see cref="AddressPenalties"/>).
/// </summary>
internal sealed class ConnectionBound : IDisposable
{
    private static readonly TimeSpan s_summaryPeriod = TimeSpan.FromSeconds(10);
    private static readonly TimeSpan s_closeGrace = TimeSpan.FromSeconds(1);
    private static readonly TimeSpan s_penalty = TimeSpan.FromSeconds(10);

    private readonly ClientAddresses _addresses;
    private readonly CallBudget _budget;
    private readonly int _perAddress;
    private readonly int _streams;
    private readonly Lock _shedding = new();
    // Connections asked to close and given their grace: the first to go when a connection needs their place.
    private readonly ConcurrentQueue<Tracked> _goingAway = new();
    // Addresses whose clients ignored the server's limits, the kinds of client that did, and until when those may open no connection.
    private readonly AddressPenalties _penalties = new();
    private readonly Lock _reporting = new();
    private ITimer? _summary;
    // The reasons logged since the last quiet spell, a bit each: the first of each after one is logged at once.
    private int _reported;
    private ILogger? _log;
    private int _count;
    // Connections asked to close and not yet gone; one cut is forgotten at once (its socket closes with the cut).
    private int _closing;
    private int _shed;
    private int _refused;
    private int _ignoredLimit;
    private int _penaltyRefused;
    private int _closedRefusing;
    private int _resetFlood;
    private int _controlFlood;
    private int _shedForMemory;
    private int _refusedForMemory;
    // The connections cut for control frames since the last summary, by the kind of frame and by address.
    private readonly ConcurrentDictionary<string, int> _floodKinds = new();
    private readonly ConcurrentDictionary<IPAddress, int> _floodAddresses = new();
    private readonly int _controlFrames;
    private int _callsPerAccount = 1;
    private int _callsPerAddress = 1;

    public ConnectionBound(GameServerOptions options, ClientAddresses addresses, CallBudget budget)
        : this(DescriptorLimit.Current(), DescriptorLimit.Open(), options.MaxConnections, options.MaxConnectionsPerAddress, options.MaxStreamsPerConnection, addresses, budget)
    {
        _controlFrames = options.MaxControlFramesPerSecond;
        _callsPerAccount = options.MaxCallsPerAccount;
        _callsPerAddress = options.MaxCallsPerAddress;
    }

    private ConnectionBound(long openFileLimit, int openNow, int? setting, int perAddress, int streams, ClientAddresses addresses, CallBudget budget)
    {
        _addresses = addresses;
        _budget = budget;
        budget.CutConnection = CutForMemory;
        _perAddress = perAddress;
        _streams = streams;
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

    /// <summary>Shedding starts this close to the bound and frees as much again, so it runs once a batch of new connections.</summary>
    private int Margin => Math.Max(1, Bound / 16);

    /// <summary>
    /// Connections on their way out may hold this many places past the bound while new ones take
    /// theirs: a few at the least, as a busy machine takes a while to end one, and the descriptors
    /// kept past the bound are many more.
    /// </summary>
    private int RoomForLeaving => Math.Max(16, Margin);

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
        _log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger<ConnectionBound>();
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
        Tracked? tracked = null;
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
            tracked = new Tracked(connection, address, this);
            if (count > Bound - Margin)
                Shed();
            if (count > Bound && !MakeRoomFor(address))
            {
                Interlocked.Increment(ref _refused);
                Report();
                Refuse(connection, "the server holds as many connections as it may");
                return;
            }
            address.Opened(tracked);
            _budget.Hold(address, CallBudget.ConnectionBytes);
            charged = true;
            connection.Features.Set(tracked);
            // A client that has gone has its socket closed at once, not once Kestrel has ended each of its
            // streams: a busy server would hold the socket, its descriptor and its place meanwhile.
            using var gone = connection.ConnectionClosed.UnsafeRegister(static t => ((Tracked)t!).PeerGone(), tracked);
            await next(connection);
        }
        finally
        {
            if (charged)
                _budget.Hold(address, -CallBudget.ConnectionBytes);
            bool forgotten = false;
            if (tracked is not null)
            {
                // Its streams went with it (StreamLimit, a later step): what the budget counted as on its way out has gone.
                if (tracked.TakeFreeing() is var freeing and > 0)
                    _budget.Freed(address, freeing);
                var was = tracked.Ended();
                address.Closed(tracked, was != Tracked.State.Open);
                if (was == Tracked.State.GoingAway)
                    Interlocked.Decrement(ref _closing);
                forgotten = was == Tracked.State.Cut;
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
    public long CutForMemory(Tracked victim)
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
        Interlocked.Increment(ref _shedForMemory);
        Report(Reason.Memory);
        return bytes;
    }

    /// <summary>
    /// The client of <paramref name="connection"/> opened a stream while its address held more than its
    /// share of a spent memory budget: the connection is cut (its input has ended already), and what
    /// it holds stays counted until it has ended.
    /// </summary>
    public void CutPastItsShare(Tracked connection)
    {
        if (!connection.Cut())
            return;
        Interlocked.Increment(ref _shedForMemory);
        Report(Reason.Memory);
    }

    /// <summary>The connection's record, for the call step to mark it busy; none outside Kestrel's.</summary>
    public static Tracked? Of(HttpContext context) => context.Features.Get<Tracked>();

    /// <summary>
    /// Closes connections until the count is a margin below the bound, as many as may be closed: each
    /// from the address that holds the most at that moment. One connection sheds at a time; the others
    /// meanwhile go on.
    /// </summary>
    private void Shed()
    {
        if (!_shedding.TryEnter())
            return;
        try
        {
            // Those already closing are on their way out: they count until they have gone, but need no second turn.
            int excess = Count - Volatile.Read(ref _closing) - (Bound - 2 * Margin);
            if (excess <= 0)
                return;
            var shed = 0;
            var heaviest = Candidates();
            while (shed < excess && heaviest.TryDequeue(out var next, out _))
            {
                if (next.Connections.Count == 0)
                    continue;
                var connection = next.Connections.Dequeue();
                if (connection.Close())
                {
                    _goingAway.Enqueue(connection);
                    shed++;
                }
                // Those that went by themselves or were cut go from the front of the line, the oldest.
                while (_goingAway.TryPeek(out var gone) && !gone.IsGoingAway)
                    _goingAway.TryDequeue(out _);
                next.Weight--;
                heaviest.Enqueue(next, -next.Weight);
            }
            Interlocked.Add(ref _shed, shed);
            if (shed > 0)
                Report();
        }
        finally
        {
            _shedding.Exit();
        }
    }

    /// <summary>
    /// At the bound: makes room for a connection of <paramref name="arriving"/> if that address holds
    /// no more than its share of the bound (the bound over the addresses with connections), by cutting
    /// at once one that is on its way out already or else one of the address that holds the most, if
    /// that holds more than <paramref name="arriving"/>. False when there is none, or when the
    /// connections on their way out fill the room kept for them past the bound.
    /// </summary>
    private bool MakeRoomFor(ClientAddress arriving)
    {
        if (Count > Bound + RoomForLeaving || arriving.Weight > Bound / Math.Max(1, _addresses.Count))
            return false;
        while (_goingAway.TryDequeue(out var going))
        {
            if (going.Hasten())
                return true;
        }
        // Without a lock: connections arriving at once each cut their own, and a connection is cut once only.
        ClientAddress? most = null;
        foreach (var address in _addresses.All)
        {
            if (address != arriving && (most is null || address.Weight > most.Weight))
                most = address;
        }
        if (most is null || most.Weight <= arriving.Weight || most.FirstToShed() is not { } victim || !victim.Cut())
            return false;
        Interlocked.Increment(ref _shed);
        Report();
        return true;
    }

    /// <summary>Every address with a connection that may be closed, the one that holds the most first, each with those connections in the order they go.</summary>
    private PriorityQueue<Sheddable, int> Candidates()
    {
        var heaviest = new PriorityQueue<Sheddable, int>();
        foreach (var address in _addresses.All)
        {
            if (address.Weight == 0)
                continue;
            var connections = address.Sheddable();
            if (connections.Count == 0)
                continue;
            Tracked.SortToShed(connections);
            var sheddable = new Sheddable(address, new Queue<Tracked>(connections), address.Weight);
            heaviest.Enqueue(sheddable, -sheddable.Weight);
        }
        return heaviest;
    }

    private sealed class Sheddable(ClientAddress address, Queue<Tracked> connections, int weight)
    {
        public ClientAddress Address { get; } = address;

        public Queue<Tracked> Connections { get; } = connections;

        public int Weight { get; set; } = weight;
    }

    /// <summary>
    /// The client of <paramref name="connection"/> opened more streams than the server allows at once:
    /// the connection is closed (its input has ended already), and for <see cref="s_penalty"/> clients
    /// of its kind (<see cref="ClientKind"/>) may open no new one from its address; others from it may.
    /// An address whose clients heed the limit never waits; one that keeps ignoring it costs the server
    /// a refused connection at a time.
    /// </summary>
    public void IgnoredStreamLimit(Tracked connection, bool resets)
    {
        // Before it closes, so its client never finds the address free again.
        Penalise(connection);
        if (!connection.Close())
            return;
        Interlocked.Increment(ref resets ? ref _resetFlood : ref _ignoredLimit);
        Report(resets ? Reason.Resets : Reason.StreamLimit);
    }

    /// <summary>
    /// The client of <paramref name="connection"/> sent more frames that carry nothing of a call than it
    /// may (<paramref name="kind"/> the last): it is cut as one that ignores the stream limit is, and
    /// its address waits as that one's does.
    /// </summary>
    public void SentTooManyControlFrames(Tracked connection, string kind)
    {
        Penalise(connection);
        if (!connection.Close())
            return;
        _floodKinds.AddOrUpdate(kind, 1, static (_, n) => n + 1);
        _floodAddresses.AddOrUpdate(connection.Address.Ip, 1, static (_, n) => n + 1);
        Interlocked.Increment(ref _controlFlood);
        Report(Reason.ControlFrames, kind, connection.Address.Ip);
    }

    /// <summary>Whether a connection from <paramref name="ip"/> is refused before Kestrel takes it: its address holds more than its share of a spent memory budget.</summary>
    public bool RefusesAtTheDoor(IPAddress ip) => _addresses.Find(ip) is { } address && RefusesForMemory(address);

    /// <summary>Whether the address of <paramref name="connection"/> waits out a penalty of any kind: the connection then shows its kind before it is taken (<see cref="StreamLimit"/>).</summary>
    public bool WaitsOutAPenalty(Tracked connection) => _penalties.Any(connection.Address.Ip);

    /// <summary>
    /// Whether <paramref name="connection"/>, of an address that waits out a penalty, is of the kind
    /// that earned it (or <paramref name="kind"/> 0, did not show its kind in time): then it is refused.
    /// A connection of another kind is taken, and its kind is its own from now on.
    /// </summary>
    public bool RefusesItsKind(Tracked connection, long kind)
    {
        connection.Kind = kind;
        if (kind != 0 && !_penalties.Covers(connection.Address.Ip, kind))
            return false;
        Interlocked.Increment(ref _penaltyRefused);
        return true;
    }

    /// <summary>
    /// A new connection of an address that holds more than its share of a spent memory budget is
    /// refused: its clients, cut to make room, come back at once with as many streams as before.
    /// </summary>
    private bool RefusesForMemory(ClientAddress address)
    {
        if (!_budget.PastItsShare(address))
            return false;
        Interlocked.Increment(ref _refusedForMemory);
        Report(Reason.Memory);
        return true;
    }

    /// <summary>
    /// A connection that keeps bringing calls its address has no place for is cut, and clients of its
    /// kind from its address, as those that ignore the stream limit, open no new one for <see cref="s_penalty"/>: a client
    /// that asks again at once however often it is refused would keep the server refusing.
    /// </summary>
    public void CloseRefusing(Tracked connection)
    {
        Penalise(connection);
        if (!connection.Cut())
            return;
        Interlocked.Increment(ref _closedRefusing);
        Report(Reason.Refusing);
    }

    /// <summary>Clients of the kind of <paramref name="connection"/> from its address open no new connection for <see cref="s_penalty"/>.</summary>
    private void Penalise(Tracked connection) => _penalties.Penalise(connection.Address.Ip, connection.Kind, s_penalty);

    /// <summary>Why connections were closed or refused, each reported on its own.</summary>
    private enum Reason { Bound, StreamLimit, Refusing, Resets, Memory, ControlFrames }

    /// <summary>The first closing or refusal of a reason after a quiet spell is logged at once; those that follow in a summary a period later.</summary>
    private void Report(Reason reason = Reason.Bound, string? kind = null, IPAddress? from = null)
    {
        // Every closing and refusal comes here, thousands a second under an attack: only the first of a reason takes the lock.
        int bit = 1 << (int)reason;
        if ((Volatile.Read(ref _reported) & bit) != 0 || (Interlocked.Or(ref _reported, bit) & bit) != 0)
            return;
        lock (_reporting)
            _summary ??= TimeProvider.System.CreateTimer(static s => ((ConnectionBound)s!).Summarise(), this, s_summaryPeriod, s_summaryPeriod);
        switch (reason)
        {
            case Reason.Bound:
                _log?.LogWarning("connections at the bound of {Bound} (open-file limit {Limit}): closing those of the addresses holding the most, and refusing new ones from those addresses",
                    Bound, OpenFileLimit);
                break;
            case Reason.StreamLimit:
                _log?.LogWarning("cut a connection whose client opened more streams than the {Streams} allowed at once; its address opens no new connection of its kind for {Penalty} s, and more such are counted every {Seconds} s",
                    _streams, s_penalty.TotalSeconds, s_summaryPeriod.TotalSeconds);
                break;
            case Reason.Memory:
                _log?.LogWarning("what clients hold is past the memory budget of {Budget} MB: cutting connections of the addresses holding the most past their share and refusing new ones from those, and more such are counted every {Seconds} s; {Measured}",
                    _budget.Total >> 20, s_summaryPeriod.TotalSeconds, _budget.Measures());
                break;
            case Reason.Resets:
                _log?.LogWarning("cut a connection whose client reset more than {Streams} streams in a second; its address opens no new connection of its kind for {Penalty} s, and more such are counted every {Seconds} s",
                    _streams, s_penalty.TotalSeconds, s_summaryPeriod.TotalSeconds);
                break;
            case Reason.ControlFrames:
                _log?.LogWarning("cut a connection from {Address} whose client sent more control frames ({Kind} the last) than the {PerSecond} a second allowed beside those its answers call for; its address opens no new connection of its kind for {Penalty} s, and more such are counted every {Seconds} s",
                    from, kind, _controlFrames, s_penalty.TotalSeconds, s_summaryPeriod.TotalSeconds);
                break;
            default:
                _log?.LogWarning("cut a connection that brought {Streams} calls its address had no place for; its address opens no new connection of its kind for {Penalty} s, and more such are counted every {Seconds} s",
                    _streams, s_penalty.TotalSeconds, s_summaryPeriod.TotalSeconds);
                break;
        }
    }

    private void Summarise()
    {
        _penalties.Forget();
        int shed = Interlocked.Exchange(ref _shed, 0), refused = Interlocked.Exchange(ref _refused, 0);
        int ignored = Interlocked.Exchange(ref _ignoredLimit, 0), penalised = Interlocked.Exchange(ref _penaltyRefused, 0);
        int refusing = Interlocked.Exchange(ref _closedRefusing, 0), resets = Interlocked.Exchange(ref _resetFlood, 0);
        int forMemory = Interlocked.Exchange(ref _shedForMemory, 0), refusedForMemory = Interlocked.Exchange(ref _refusedForMemory, 0);
        int flooded = Interlocked.Exchange(ref _controlFlood, 0);
        if (shed == 0 && refused == 0 && ignored == 0 && penalised == 0 && refusing == 0 && resets == 0 && forMemory == 0 && refusedForMemory == 0 && flooded == 0)
        {
            lock (_reporting)
            {
                _summary?.Dispose();
                _summary = null;
                Volatile.Write(ref _reported, 0);
            }
            return;
        }
        if (shed > 0 || refused > 0)
        {
            var most = _addresses.All.MaxBy(a => a.Weight);
            _log?.LogWarning("connections at the bound of {Bound} in the last {Seconds} s: closed {Shed} and refused {Refused} new; {Open} open, the most from {Address} ({Held})",
                Bound, s_summaryPeriod.TotalSeconds, shed, refused, Count, most?.Ip, most?.Connections);
        }
        if (ignored > 0 || penalised > 0)
        {
            _log?.LogWarning("connections in the last {Seconds} s whose client opened more streams than the {Streams} allowed at once: cut {Cut}; refused {Refused} new from the addresses of those and of connections that reset streams too fast, sent more control frames than allowed or kept bringing calls their address had no place for",
                s_summaryPeriod.TotalSeconds, _streams, ignored, penalised);
        }
        if (refusing > 0)
            _log?.LogWarning("connections cut in the last {Seconds} s as they kept bringing calls their address had no place for: {Cut}", s_summaryPeriod.TotalSeconds, refusing);
        if (forMemory > 0 || refusedForMemory > 0)
        {
            var most = _addresses.All.MaxBy(a => a.HeldBytes);
            _log?.LogWarning("connections in the last {Seconds} s as what clients hold was past the memory budget of {Budget} MB: cut {Cut} and refused {Refused} new from addresses past their share; the most held from {Address} ({Held} MB counted); {Measured}",
                s_summaryPeriod.TotalSeconds, _budget.Total >> 20, forMemory, refusedForMemory, most?.Ip, (most?.HeldBytes ?? 0) >> 20, _budget.Measures());
        }
        if (resets > 0)
            _log?.LogWarning("connections cut in the last {Seconds} s as their client reset more than {Streams} streams in a second: {Cut}", s_summaryPeriod.TotalSeconds, _streams, resets);
        if (flooded > 0)
        {
            var kinds = string.Join(", ", Take(_floodKinds).OrderByDescending(k => k.Value).Select(k => string.Create(CultureInfo.InvariantCulture, $"{k.Value} for {k.Key}")));
            // Each cut counts its kind and address before itself: a summary that has a cut has its address.
            var most = Take(_floodAddresses).OrderByDescending(a => a.Value).FirstOrDefault();
            _log?.LogWarning("connections cut in the last {Seconds} s as their client sent more control frames than the {PerSecond} a second allowed: {Cut} ({Kinds}), the most from {Address} ({Most})",
                s_summaryPeriod.TotalSeconds, _controlFrames, flooded, kinds, most.Key, most.Value);
        }
    }

    /// <summary>The counts since the last summary, taken out.</summary>
    private static List<KeyValuePair<TKey, int>> Take<TKey>(ConcurrentDictionary<TKey, int> counts) where TKey : notnull
    {
        var taken = new List<KeyValuePair<TKey, int>>();
        foreach (var key in counts.Keys)
        {
            if (counts.TryRemove(key, out int n))
                taken.Add(new(key, n));
        }
        return taken;
    }

    public void Dispose()
    {
        lock (_reporting)
        {
            _summary?.Dispose();
            _summary = null;
        }
    }

    /// <summary>
    /// One connection: its address, the calls it has open and how many of them still wait for their
    /// request, whether it has carried a call whose request arrived, and when it last began or ended a
    /// call (or was opened).
    /// </summary>
    internal sealed class Tracked(ConnectionContext connection, ClientAddress address, ConnectionBound bound)
    {
        /// <summary>Open; asked to close and given its grace; cut, its socket closed and its place given back; ended.</summary>
        public enum State { Open, GoingAway, Cut, Gone }

        private const int Open = (int)State.Open, GoingAway = (int)State.GoingAway, Cutting = (int)State.Cut, Gone = (int)State.Gone;

        private int _calls;
        private int _waiting;
        private int _served;
        private int _refused;
        private int _closed;
        private int _streams;
        private long _freeing;
        private int _givingWay;
        private long _kind;

        /// <summary>
        /// The order an address's connections go in: those that never carried a call whose request
        /// arrived, then those with the most calls still waiting for their requests, then those idle longest.
        /// </summary>
        public static int ShedOrder(Tracked a, Tracked b) =>
            a.HasServed != b.HasServed ? a.HasServed.CompareTo(b.HasServed)
            : a.Waiting != b.Waiting ? b.Waiting.CompareTo(a.Waiting)
            : a.LastActive.CompareTo(b.LastActive);

        /// <summary>
        /// Puts <paramref name="connections"/> in the order they go (<see cref="ShedOrder"/>), by what each
        /// is at one look: their calls come and go meanwhile, and a sort whose order changes under it fails.
        /// </summary>
        public static void SortToShed(List<Tracked> connections)
        {
            var keys = new (bool Served, int Waiting, long LastActive)[connections.Count];
            for (int i = 0; i < keys.Length; i++)
                keys[i] = (connections[i].HasServed, -connections[i].Waiting, connections[i].LastActive);
            var sorted = connections.ToArray();
            Array.Sort(keys, sorted);
            connections.Clear();
            connections.AddRange(sorted);
        }

        /// <summary>What its client sent first (<see cref="ClientKind"/>); 0 until that has come.</summary>
        public long Kind
        {
            get => Interlocked.Read(ref _kind);
            set => Interlocked.Exchange(ref _kind, value);
        }

        /// <summary>Its calls whose requests have not arrived.</summary>
        public int Waiting => Volatile.Read(ref _waiting);

        /// <summary>
        /// Whether it holds nothing its address may have no room for: no call on it waits for its request
        /// (but, with <paramref name="ownCall"/>, the one just begun), and it runs no more calls than its
        /// share of its address's places, or than one account may run, whichever is more. Within an
        /// address, what is refused and cut falls on the others.
        /// </summary>
        public bool KeepsWithinItsShare(bool ownCall)
        {
            int own = ownCall ? 1 : 0;
            return Volatile.Read(ref _waiting) <= own && Volatile.Read(ref _calls) - own < CallShare;
        }

        /// <summary>
        /// More than one of its calls wait for their requests: one of those gives its place up to a call
        /// of a connection that keeps within its share. Left with one still waiting, it keeps within its
        /// share no more, so places never pass from one stalled call to the next.
        /// </summary>
        public bool WaitsOnMoreThanOne => Volatile.Read(ref _waiting) > 1;

        private int CallShare => Math.Max(bound._callsPerAccount, bound._callsPerAddress / Math.Max(1, Address.Connections));

        /// <summary>
        /// Carried a call whose request arrived, and keeps within its share (<see cref="KeepsWithinItsShare"/>):
        /// its calls are taken past its address's share of a spent memory budget, and the budget never
        /// cuts it to make room.
        /// </summary>
        public bool IsSpared(bool ownCall = false) => HasServed && KeepsWithinItsShare(ownCall);

        public ClientAddress Address { get; } = address;

        /// <summary>The streams it holds of the budget: those open and the ended ones Kestrel keeps for its next (<see cref="StreamLimit"/>).</summary>
        public int Streams
        {
            get => Volatile.Read(ref _streams);
            set => Volatile.Write(ref _streams, value);
        }

        /// <summary>Of what it holds, the bytes the budget counts as on their way out since it was cut for them.</summary>
        public void AddFreeing(long bytes) => Interlocked.Add(ref _freeing, bytes);

        /// <summary>What it counted as on its way out, now gone; 0 when nothing was.</summary>
        public long TakeFreeing() => Interlocked.Exchange(ref _freeing, 0);

        /// <summary>Its streams whose calls were ended to make room and have not ended yet: what they hold is on its way out.</summary>
        public int GivingWay => Volatile.Read(ref _givingWay);

        /// <summary>A call of it is ended to make room: its stream's bytes are on its way out until one of its streams ends.</summary>
        public void GiveWay()
        {
            Interlocked.Increment(ref _givingWay);
            AddFreeing(CallBudget.StreamBytes);
        }

        /// <summary>One of its streams has ended: true when one was giving way, whose bytes go now (no longer on their way out).</summary>
        public bool TakeGivenWay()
        {
            while (Volatile.Read(ref _givingWay) is var giving and > 0)
            {
                if (Interlocked.CompareExchange(ref _givingWay, giving - 1, giving) == giving)
                {
                    AddFreeing(-CallBudget.StreamBytes);
                    return true;
                }
            }
            return false;
        }

        public long LastActive { get; private set; } = Environment.TickCount64;

        /// <summary>No call open whose request has arrived, and not closing: closing it takes nothing a client is owed.</summary>
        public bool IsSheddable => Volatile.Read(ref _calls) == Volatile.Read(ref _waiting) && !WasClosed;

        public bool HasServed => Volatile.Read(ref _served) != 0;

        public bool WasClosed => Volatile.Read(ref _closed) != Open;

        /// <summary>Asked to close, given its grace, and neither cut nor ended yet.</summary>
        public bool IsGoingAway => Volatile.Read(ref _closed) == GoingAway;

        /// <summary>Its connection has ended; what the bound had done with it.</summary>
        public State Ended() => (State)Interlocked.Exchange(ref _closed, Gone);

        /// <summary>A call began; until <see cref="Arrived"/> its request is still on its way.</summary>
        public void CallBegan()
        {
            Interlocked.Increment(ref _waiting);
            Interlocked.Increment(ref _calls);
            LastActive = Environment.TickCount64;
        }

        public void Arrived() => Interlocked.Decrement(ref _waiting);

        /// <summary>One of its calls was refused at the door; how many have been since one was last taken.</summary>
        public int Refused() => Interlocked.Increment(ref _refused);

        /// <summary>One of its calls was taken: the refusals it brought before are forgiven.</summary>
        public void Taken()
        {
            if (Volatile.Read(ref _refused) != 0)
                Volatile.Write(ref _refused, 0);
        }

        /// <summary>A call ended; <paramref name="arrived"/> whether its request had come whole.</summary>
        public void CallEnded(bool arrived)
        {
            LastActive = Environment.TickCount64;
            if (arrived)
                Volatile.Write(ref _served, 1);
            // Its calls go before its waiting ones, so it never looks idle while a call it carries still runs.
            Interlocked.Decrement(ref _calls);
            if (!arrived)
                Interlocked.Decrement(ref _waiting);
        }

        /// <summary>
        /// Asks the connection to close as a server going away does (HTTP/2's GOAWAY, after which a
        /// client opens another for its next call); one still open <see cref="s_closeGrace"/> later is cut.
        /// False when it was closed before; it counts as closing until it ends or is cut.
        /// </summary>
        public bool Close()
        {
            if (Interlocked.CompareExchange(ref _closed, GoingAway, Open) != Open)
                return false;
            Interlocked.Increment(ref bound._closing);
            Address.Closing();
            try
            {
                connection.Features.Get<IConnectionLifetimeNotificationFeature>()?.RequestClose();
                _ = Task.Delay(s_closeGrace, connection.ConnectionClosed).ContinueWith(static (waited, state) =>
                {
                    if (!waited.IsCanceled)
                        ((Tracked)state!).Hasten();
                }, this, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
            }
            catch (ObjectDisposedException)
            {
                // It ended meanwhile, which is what was asked.
            }
            return true;
        }

        /// <summary>
        /// Closes it at once: its socket closes now, and its place among the bound's is free for another
        /// (what its streams hold the budget counts until it has ended). False when it was closed before.
        /// </summary>
        public bool Cut()
        {
            if (Interlocked.CompareExchange(ref _closed, Cutting, Open) != Open)
                return false;
            Address.Closing();
            Abort(connection);
            Interlocked.Decrement(ref bound._count);
            return true;
        }

        /// <summary>Cuts one asked to close before its grace is over, for a connection that takes its place; false when it was cut before.</summary>
        public bool Hasten()
        {
            if (Interlocked.CompareExchange(ref _closed, Cutting, GoingAway) != GoingAway)
                return false;
            Abort(connection);
            Interlocked.Decrement(ref bound._closing);
            Interlocked.Decrement(ref bound._count);
            return true;
        }

        /// <summary>Its client has closed the connection, or its socket has gone: cut at once, whatever it was waiting for.</summary>
        public void PeerGone()
        {
            if (!Cut())
                Hasten();
        }

        private static void Abort(ConnectionContext connection)
        {
            try
            {
                connection.Abort(new ConnectionAbortedException("the server holds as many connections as it may, and this one's address held the most"));
            }
            catch (ObjectDisposedException)
            {
            }
        }
    }
}
