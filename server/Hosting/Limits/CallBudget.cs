using System.Globalization;
using Bastionfray.Server.Hosting.Composition;
using Bastionfray.Server.Hosting.Limits.Connections;
using Bastionfray.Server.Hosting.Upkeep;

namespace Bastionfray.Server.Hosting.Limits;

/// <summary>
/// What clients hold of the server's memory, from every address together, within <see cref="Total"/>,
/// which the memory the process may use sets (a sixteenth of it) or <see cref="GameServerOptions.MaxCallMemory"/>.
/// Where the process is the server's own, the bound holds on what it measures it holds past its own
/// (<see cref="MeasuredMemory"/>): the collector's heap, what the collector has not given back, the
/// sockets' and threads' memory. What is counted of each item (each open connection
/// <see cref="ConnectionBytes"/>, each HTTP/2 stream <see cref="StreamBytes"/> (a call is one),
/// counted from its HEADERS until it has ended on both sides, whatever became of its call, and after
/// that while Kestrel keeps it for the connection's next stream (<see cref="StreamLimit"/>), each
/// call's request bytes as they arrive, and the answers its clients have not taken yet
/// (<see cref="ResponseBacklog"/>)) orders who gives way, and admits what is new while the
/// measured memory is near the bound: once it is past half the budget, the count may grow only as far
/// as the memory it costs, at what the process measures a counted byte costs now, stays within the
/// budget (<see cref="Room"/>). Connections take at most half of it (<see cref="ConnectionBound"/>).
/// Past the room, a call from an address that holds no more than its share (the room over the
/// addresses holding any of it) is taken still, and for one that holds clearly less, room is made
/// from the address that holds the most past its share: its calls whose requests have not arrived
/// end, those waiting longest first, and its connections that carry no call whose request has arrived
/// are cut, which frees their streams; a call or a new connection from an address past its share is
/// refused at once (<see cref="PastItsShare"/>), what gave way counted until it has gone. So an
/// address that holds little is always served, calls that never finish their requests give way
/// before any other, and clients that come back at once as they are ended or cut, each leaving the
/// collector what it held, find their addresses refused rather than taking room from each other. Room is made down to a sixteenth below the room, once a batch, on the thread pool
/// beside the calls: a call that finds the budget spent never waits for it, nor makes it itself.
/// </summary>
internal sealed class CallBudget
{
    // Resident memory of a server process holding 2,000 connections from 8 addresses that never call,
    // against the same process before them, each count steady for 12 s: 38 KB a connection. A stream
    // whose call's request stops after 3 of the 5 prefix bytes holds 16-20 KB of live objects (Kestrel's
    // stream and its pipes, a pinned block of 4 KB for those 3 bytes, the gRPC call, the server's own
    // records: what a full collection leaves, over the streams held); but clients that keep all the
    // streams they may so, and open another as each is ended, leave the collector as much again of the
    // ended ones' garbage until its background collections reach it: 34-51 KB of resident memory a
    // stream held, with 24,000 such clients from 24 or 200 addresses; and the more streams are held,
    // the more each costs, as each background collection has more to mark while the garbage grows.
    // Counted at its live bytes alone, the budget admitted streams that took the server to twice its
    // budget; at 48 KB, one run in sixteen went past the budget and the collector's margin.
    public const long ConnectionBytes = 40 << 10;
    public const long StreamBytes = 56 << 10;

    private readonly ClientAddresses _addresses;
    // 1 while room is being made or about to be; asked again meanwhile, it is made once more after.
    private int _making;
    private int _askedAgain;
    private long _held;
    private long _freeing;
    private int _holders;
    private long _room;
    // The most counted of late, going down by a fiftieth a look: what the memory measured now was taken for.
    private long _heldOfLate;
    private long _measured;
    private readonly MeasuredMemory? _memory;

    public CallBudget(GameServerOptions options, ClientAddresses addresses, MemoryGiveBack giveBack, MeasuredMemory? measured = null)
    {
        _addresses = addresses;
        Total = options.MaxCallMemory ?? FromMachine();
        _room = Total;
        giveBack.Watch(() => Held <= Total / 16);
        _memory = measured;
        measured?.OnLook(Measured);
    }

    /// <summary>Bytes clients may hold together.</summary>
    public long Total { get; }

    /// <summary>Bytes they hold now, as counted.</summary>
    public long Held => Interlocked.Read(ref _held);

    /// <summary>
    /// The counted bytes clients may hold now: the budget, or, once the process measures more than half
    /// of it past its own, as much as costs the budget at what a counted byte costs now, and never less
    /// than a sixteenth of it.
    /// </summary>
    public long Room => Interlocked.Read(ref _room);

    /// <summary>What the process measured it holds past its own at the last look; 0 where it is not looked at.</summary>
    public long MeasuredPast => Interlocked.Read(ref _measured);

    /// <summary>What the budget weighs, for the log: what the process measures past its own, where it is looked at, and what is counted against the room.</summary>
    public string Measures()
    {
        string counted = string.Create(CultureInfo.InvariantCulture, $"counted {Held >> 20} MB of a room of {Room >> 20} MB");
        return _memory is { Watching: true } memory
            ? string.Create(CultureInfo.InvariantCulture, $"the process holds {MeasuredPast >> 20} MB past its own {memory.Idle >> 20} MB, {counted}")
            : counted;
    }

    /// <summary>What one address may hold once the room is spent.</summary>
    private long Share => Room / Math.Max(1, Volatile.Read(ref _holders));

    /// <summary>
    /// The process measured <paramref name="past"/> bytes past its own: the room follows, and room is
    /// made if what is counted is past it. The memory measured lags the count (what ended is garbage
    /// until the collector reaches it), so the cost of a counted byte is taken against the most counted
    /// of late, not against what is left after room was made, which would make room again and again
    /// for the same garbage.
    /// </summary>
    private void Measured(long past)
    {
        long held = Held;
        long ofLate = Math.Max(held, _heldOfLate - _heldOfLate / 50);
        _heldOfLate = ofLate;
        long room = Total;
        if (past > Total / 2 && ofLate > 0)
            room = Math.Clamp((long)((double)Total * ofLate / past), Total / 16, Total);
        Interlocked.Exchange(ref _measured, past);
        Interlocked.Exchange(ref _room, room);
        if (held - Freeing > room)
            AskForRoom();
    }

    /// <summary>A sixteenth of what the process may use: the machine's memory, or a container's or the collector's limit where one is set.</summary>
    private static long FromMachine() => Math.Max(StreamBytes * 64, GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / 16);

    /// <summary>A connection or a stream of <paramref name="address"/> holds <paramref name="bytes"/> more, or (below 0) gave them back.</summary>
    public void Hold(ClientAddress? address, long bytes)
    {
        if (bytes == 0)
            return;
        if (address is not null)
        {
            long mine = address.AddHeld(bytes);
            if (mine == bytes && bytes > 0)
                Interlocked.Increment(ref _holders);
            else if (mine == 0)
                Interlocked.Decrement(ref _holders);
        }
        Interlocked.Add(ref _held, bytes);
    }

    /// <summary>Cuts a connection for the budget: the bytes it frees, 0 when it may not go, or went meanwhile (<see cref="ConnectionBound"/>).</summary>
    public Func<TrackedConnection, long>? CutConnection { get; set; }

    /// <summary>Bytes held now that are on their way out: those of connections cut to make room, until they have ended.</summary>
    public long Freeing => Interlocked.Read(ref _freeing);

    /// <summary>
    /// Whether <paramref name="address"/> holds more than its share of a spent budget: what it holds
    /// counts whole, its connections cut to make room with it until they have ended, as they hold their
    /// memory until then, and a client cut reconnects at once.
    /// </summary>
    public bool PastItsShare(ClientAddress address) => Held > Room && address.HeldBytes > Share;

    /// <summary>
    /// Takes the call in, making room if it must; false when its address holds more than its share of a
    /// spent budget. A call of an address that holds nearly its share (within an eighth of it) is taken
    /// without room made for it: the addresses at their shares would otherwise take room from each other
    /// in turn, every call ended to make room coming back at once to end another.
    /// </summary>
    public bool TryTake(ServerCall call)
    {
        if (Held <= Room)
            return true;
        if (call.Address is { } address && call.Connection?.IsSpared(ownCall: true) != true)
        {
            if (PastItsShare(address))
            {
                // Its stream holds its bytes all the same, refused or not: room is made from those holding the most.
                if (Held - Freeing > Room)
                    AskForRoom();
                return false;
            }
            if (address.HeldBytes > Share - Share / 8)
                return true;
        }
        AskForRoom();
        return true;
    }

    /// <summary>
    /// Ends the call of <paramref name="address"/> waiting longest for its request on a connection with
    /// more than one waiting, to give its place to a call of a connection that keeps within its share;
    /// false when none waits so.
    /// </summary>
    public bool EndLongestStalled(ClientAddress address)
    {
        while (address.TakeLongestWaitingOfTheStalling() is { } call)
        {
            if (EndToMakeRoom(call))
                return true;
        }
        return false;
    }

    /// <summary>
    /// Ends a call whose request has not arrived, for room: what its request holds goes at once, and its
    /// stream's bytes are on their way out until the stream has ended, when they go rather than stay for
    /// the connection's next stream (<see cref="StreamLimit"/>). False when it had ended already.
    /// </summary>
    private bool EndToMakeRoom(ServerCall call)
    {
        Release(call);
        var connection = call.Connection;
        // Counted as on its way out before it ends, as its stream may end before the call's ending returns.
        if (connection is not null)
        {
            connection.GiveWay();
            Leaving(connection.Address, StreamBytes);
        }
        if (call.EndToMakeRoom())
            return true;
        // It had ended already: undone, unless a stream of its connection has ended meanwhile and gone in its stead.
        if (connection is not null && connection.TakeGivenWay())
            Freed(connection.Address, StreamBytes);
        return false;
    }

    /// <summary>More of the call's request has arrived: it holds those bytes too.</summary>
    public void Grow(ServerCall call, long bytes)
    {
        call.Budget(bytes);
        Hold(call.Address, bytes);
        if (Held - Freeing > Room)
            AskForRoom();
    }

    /// <summary>Gives back what the call's request holds; once at its end, or earlier when it is ended to make room.</summary>
    public void Release(ServerCall call)
    {
        long bytes = call.ReleaseBudget();
        if (bytes != 0)
            Hold(call.Address, -bytes);
    }

    /// <summary>A connection or a stream of <paramref name="address"/> gave way to make room: <paramref name="bytes"/> it holds are on their way out.</summary>
    public void Leaving(ClientAddress address, long bytes)
    {
        Interlocked.Add(ref _freeing, bytes);
        address.AddFreeing(bytes);
    }

    /// <summary>A connection or stream that gave way to make room has ended: what was counted as on its way out has gone.</summary>
    public void Freed(ClientAddress address, long bytes)
    {
        Interlocked.Add(ref _freeing, -bytes);
        address.AddFreeing(-bytes);
    }

    /// <summary>Has room made on the thread pool, unless that is under way already, in which case it is made once more after.</summary>
    private void AskForRoom()
    {
        Volatile.Write(ref _askedAgain, 1);
        if (Interlocked.CompareExchange(ref _making, 1, 0) == 0)
            ThreadPool.UnsafeQueueUserWorkItem(static budget => budget.MakeRoomWhileAsked(), this, preferLocal: false);
    }

    private void MakeRoomWhileAsked()
    {
        do
        {
            Volatile.Write(ref _askedAgain, 0);
            try
            {
                MakeRoom();
            }
            finally
            {
                Volatile.Write(ref _making, 0);
            }
        }
        while (Volatile.Read(ref _askedAgain) != 0 && Interlocked.CompareExchange(ref _making, 1, 0) == 0);
    }

    /// <summary>
    /// Brings what clients hold a sixteenth below the budget, from the address that holds the most
    /// (less what is on its way out) while it holds more than an eighth past its share, each giving way
    /// down to the next address or that: first its calls still waiting for their requests, longest waiting
    /// first, as many as its excess has streams (they answer ResourceExhausted, and free what their
    /// calls and streams took); then its connections that carry no call whose request has arrived, in
    /// the order they go (<see cref="ConnectionShedding.ShedOrder"/>), cut until what they hold
    /// covers the rest; but never one that has carried a call whose request arrived and keeps within its
    /// share (<see cref="TrackedConnection.IsSpared"/>), nor one whose ended calls' answers are
    /// still on their way. What gives way is counted as on its way out until it has gone, so room is
    /// made once for it, not again at each call that finds the budget spent meanwhile.
    /// </summary>
    private void MakeRoom()
    {
        long room = Room, low = room - room / 16;
        while (Held - Freeing > low)
        {
            // The address holding the most, and how much the next holds: it gives way until it holds no more than that.
            ClientAddress? most = null;
            long mostHolds = 0, next = 0;
            foreach (var address in _addresses.All)
            {
                long bytes = address.HeldBytes - address.Freeing;
                if (most is null || bytes > mostHolds)
                {
                    next = most is null ? 0 : mostHolds;
                    (most, mostHolds) = (address, bytes);
                }
                else if (bytes > next)
                {
                    next = bytes;
                }
            }
            // An address within an eighth past its share never gives way: those near their shares would
            // otherwise give way to each other in turn (see TryTake).
            long share = Share, level = share + share / 8;
            if (most is null || mostHolds <= level)
                return;
            // It gives way as far as it holds more than the next, or than that, and the excess asks; a stream at
            // least, so addresses holding as much as each other give way in turn.
            long over = Math.Min(Held - Freeing - low, Math.Max(mostHolds - Math.Max(next, level), StreamBytes));
            bool freed = false;
            while (over > 0 && most.TakeLongestWaiting() is { } call)
            {
                if (EndToMakeRoom(call))
                {
                    over -= StreamBytes;
                    freed = true;
                }
            }
            if (over > 0 && CutConnection is { } cut)
            {
                var connections = most.Sheddable();
                ConnectionShedding.SortToShed(connections);
                foreach (var connection in connections)
                {
                    if (over <= 0)
                        break;
                    // A call's request may have arrived on it since: then it stays; so does one that keeps within its share,
                    // and one whose calls give way already, their answers on their way out.
                    if (connection.IsSheddable && !connection.IsSpared() && connection.GivingWay == 0 && cut(connection) is var bytes and > 0)
                    {
                        over -= bytes;
                        freed = true;
                    }
                }
            }
            if (!freed)
                return;
        }
    }
}
