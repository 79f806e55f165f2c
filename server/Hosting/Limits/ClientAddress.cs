using System.Collections.Concurrent;
using System.Net;
using Bastionfray.Server.Hosting.Limits.Connections;

namespace Bastionfray.Server.Hosting.Limits;

/// <summary>
/// One address and what it holds of the server. A call or a connection of it never waits on another's:
/// its records are taken and given back without a lock, as one address may bring thousands at once.
/// </summary>
internal sealed class ClientAddress(IPAddress ip)
{
    // Waiting places left in the line once their calls stopped waiting, past which the line is cleared from its front.
    private const int StaleBeforeClearing = 32;
    private const int ClearedAtOnce = 256;
    // Calls looked at for one whose place may be given to a call of a connection that keeps within its share.
    private const int LookedAtForAPlace = 64;

    private readonly ConcurrentDictionary<TrackedConnection, byte> _connections = new();
    // Its calls whose requests have not arrived, in the order they began; a call that stops waiting leaves its place empty.
    private ConcurrentQueue<WaitingPlace>? _waiting;
    // Only one takes places off the line at a time, so what it looked at in front is what it takes; a call never waits for it.
    private readonly Lock _taking = new();
    private int _stale;
    private HoldCount _joined;
    private int _counted;
    private int _open;
    private int _closing;
    private int _calls;
    private int _waitingCount;
    private long _held;
    private long _backlog;
    private long _freeing;
    private long _linePeriod = -1;
    private int _lines;

    public IPAddress Ip { get; } = ip;

    /// <summary>Its connections the bound has taken.</summary>
    public int Connections => Volatile.Read(ref _open);

    /// <summary>Its calls whose request has not arrived yet.</summary>
    public int Waiting => Volatile.Read(ref _waitingCount);

    /// <summary>What its connections, streams and requests hold of the budget (<see cref="CallBudget"/>).</summary>
    public long HeldBytes => Interlocked.Read(ref _held);

    /// <summary>How much it holds, as the connections' bound weighs it: its connections not on their way out, and its calls still waiting for their requests.</summary>
    public int Weight => Connections - Volatile.Read(ref _closing) + Waiting;

    internal bool TryJoin() => _joined.TryHold();

    /// <summary>True the first time only: the registry counts it once.</summary>
    internal bool FirstJoin() => Interlocked.Exchange(ref _counted, 1) == 0;

    /// <summary>True when that was its last connection: it has left for good.</summary>
    internal bool Leave() => _joined.Leave();

    /// <summary>Takes a place for a connection, unless it holds <paramref name="cap"/> already.</summary>
    public bool TryOpen(int cap) => TryTake(ref _open, cap);

    /// <summary>A connection that holds its place is taken: from now on it may be closed to make room.</summary>
    public void Opened(TrackedConnection connection) => _connections.TryAdd(connection, 0);

    /// <summary>The server began to close one of its connections, which counts no more for its weight.</summary>
    public void Closing() => Interlocked.Increment(ref _closing);

    /// <summary>A connection that held its place has ended; <paramref name="closed"/> whether the server had closed it.</summary>
    public void Closed(TrackedConnection connection, bool closed)
    {
        _connections.TryRemove(connection, out _);
        if (closed)
            Interlocked.Decrement(ref _closing);
        Interlocked.Decrement(ref _open);
    }

    /// <summary>Its connections that may be closed to make room: those with no call open but calls still waiting for their requests.</summary>
    public List<TrackedConnection> Sheddable()
    {
        // Enumerated as they are, as Keys would take every lock of the dictionary for its copy.
        var sheddable = new List<TrackedConnection>();
        foreach (var (connection, _) in _connections)
        {
            if (connection.IsSheddable)
                sheddable.Add(connection);
        }
        return sheddable;
    }

    /// <summary>The one of its connections that goes first to make room; none when none may.</summary>
    public TrackedConnection? FirstToShed()
    {
        TrackedConnection? first = null;
        foreach (var (connection, _) in _connections)
        {
            if (connection.IsSheddable && (first is null || ConnectionShedding.ShedOrder(connection, first) < 0))
                first = connection;
        }
        return first;
    }

    public bool TryEnterCall(int cap) => TryTake(ref _calls, cap);

    public void LeaveCall() => Interlocked.Decrement(ref _calls);

    /// <summary>Takes a place past the cap, for a call whose connection keeps within its share, once another call gave its place up.</summary>
    public void EnterCall() => Interlocked.Increment(ref _calls);

    public long AddHeld(long bytes) => Interlocked.Add(ref _held, bytes);

    /// <summary>Of what it holds, the streams of its calls ended to make room, which go once their ends are out.</summary>
    public long Freeing => Interlocked.Read(ref _freeing);

    public void AddFreeing(long bytes) => Interlocked.Add(ref _freeing, bytes);

    public long AddBacklog(long bytes) => Interlocked.Add(ref _backlog, bytes);

    /// <summary>The lines of its calls in the call log's period <paramref name="period"/>: how many it has written in it, and whether this is its first look.</summary>
    public int CallLines(long period, out bool first)
    {
        first = Volatile.Read(ref _linePeriod) != period && Interlocked.Exchange(ref _linePeriod, period) != period;
        if (first)
        {
            Volatile.Write(ref _lines, 0);
            return 0;
        }
        return Volatile.Read(ref _lines);
    }

    /// <summary>Lines it wrote in this period, or its earlier records wrote, taken on; how many it has written now.</summary>
    public int AddCallLines(int lines) => Interlocked.Add(ref _lines, lines);

    /// <summary>A call whose request has not arrived: the first that may be ended to make room. Returns its place in the line.</summary>
    public WaitingPlace StartWaiting(ServerCall call)
    {
        var place = new WaitingPlace(call);
        Interlocked.Increment(ref _waitingCount);
        var line = Volatile.Read(ref _waiting) ?? LazyInitializer.EnsureInitialized(ref _waiting);
        line.Enqueue(place);
        if (Volatile.Read(ref _stale) > StaleBeforeClearing)
            ClearFront(line);
        return place;
    }

    /// <summary>Its request has arrived, or the call has ended: false when it had stopped waiting before.</summary>
    public bool StopWaiting(WaitingPlace place)
    {
        if (Interlocked.Exchange(ref place.Call, null) is null)
            return false;
        Interlocked.Decrement(ref _waitingCount);
        Interlocked.Increment(ref _stale);
        return true;
    }

    /// <summary>The call waiting longest for its request, taken off the line; none when no call waits.</summary>
    public ServerCall? TakeLongestWaiting()
    {
        if (Volatile.Read(ref _waiting) is not { } line)
            return null;
        lock (_taking)
        {
            while (line.TryDequeue(out var place))
            {
                if (Interlocked.Exchange(ref place.Call, null) is { } call)
                {
                    Interlocked.Decrement(ref _waitingCount);
                    return call;
                }
                Interlocked.Decrement(ref _stale);
            }
        }
        return null;
    }

    /// <summary>
    /// Of the first <see cref="LookedAtForAPlace"/> calls in the line, the one waiting longest whose
    /// connection has more than one waiting (<see cref="TrackedConnection.WaitsOnMoreThanOne"/>), taken off the line; the others looked at keep waiting, behind
    /// those that came after them. None when no such call is there.
    /// </summary>
    public ServerCall? TakeLongestWaitingOfTheStalling()
    {
        if (Volatile.Read(ref _waiting) is not { } line)
            return null;
        var passed = new List<WaitingPlace>();
        lock (_taking)
        {
            try
            {
                for (int looked = 0; looked < LookedAtForAPlace && line.TryDequeue(out var place);)
                {
                    if (Volatile.Read(ref place.Call) is not { } call)
                    {
                        Interlocked.Decrement(ref _stale);
                        continue;
                    }
                    looked++;
                    if (call.Connection?.WaitsOnMoreThanOne == true && Interlocked.Exchange(ref place.Call, null) is { } taken)
                    {
                        Interlocked.Decrement(ref _waitingCount);
                        return taken;
                    }
                    passed.Add(place);
                }
                return null;
            }
            finally
            {
                foreach (var place in passed)
                    line.Enqueue(place);
            }
        }
    }

    /// <summary>
    /// Takes the empty places off the front of the line, unless another is taking places off it now:
    /// the line holds the places of calls that stopped waiting no longer than its oldest waiting call
    /// waits (its request's time, at most the call's time limit).
    /// </summary>
    private void ClearFront(ConcurrentQueue<WaitingPlace> line)
    {
        if (!_taking.TryEnter())
            return;
        try
        {
            for (int cleared = 0; cleared < ClearedAtOnce && line.TryPeek(out var front) && Volatile.Read(ref front.Call) is null; cleared++)
            {
                line.TryDequeue(out _);
                Interlocked.Decrement(ref _stale);
            }
        }
        finally
        {
            _taking.Exit();
        }
    }

    private static bool TryTake(ref int count, int cap)
    {
        while (true)
        {
            int current = Volatile.Read(ref count);
            if (current >= cap)
                return false;
            if (Interlocked.CompareExchange(ref count, current + 1, current) == current)
                return true;
        }
    }
}

/// <summary>A call's place in its address's line of calls waiting for their requests; empty once it stops waiting.</summary>
internal sealed class WaitingPlace(ServerCall call)
{
    internal ServerCall? Call = call;
}
