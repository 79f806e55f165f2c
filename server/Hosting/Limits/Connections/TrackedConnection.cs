using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Connections.Features;

namespace Bastionfray.Server.Hosting.Limits.Connections;

/// <summary>
/// One connection: its address, the calls it has open and how many of them still wait for their
/// request, whether it has carried a call whose request arrived, and when it last began or ended a
/// call (or was opened).
/// </summary>
internal sealed class TrackedConnection(ConnectionContext connection, ClientAddress address, ConnectionBound bound)
{
    private static readonly TimeSpan s_closeGrace = TimeSpan.FromSeconds(1);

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

    private int CallShare => bound.CallShare(Address.Connections);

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
        bound.StartedClosing();
        Address.Closing();
        try
        {
            connection.Features.Get<IConnectionLifetimeNotificationFeature>()?.RequestClose();
            _ = Task.Delay(s_closeGrace, connection.ConnectionClosed).ContinueWith(static (waited, state) =>
            {
                if (!waited.IsCanceled)
                    ((TrackedConnection)state!).Hasten();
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
        bound.PlaceFreed();
        return true;
    }

    /// <summary>Cuts one asked to close before its grace is over, for a connection that takes its place; false when it was cut before.</summary>
    public bool Hasten()
    {
        if (Interlocked.CompareExchange(ref _closed, Cutting, GoingAway) != GoingAway)
            return false;
        Abort(connection);
        bound.StoppedClosing();
        bound.PlaceFreed();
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
