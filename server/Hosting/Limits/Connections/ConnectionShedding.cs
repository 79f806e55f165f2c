using System.Collections.Concurrent;

namespace Bastionfray.Server.Hosting.Limits.Connections;

/// <summary>
/// Who gives way near the bound: connections are closed to make room, a batch at a time, from the
/// addresses that hold the most (their connections and their calls still waiting for a request), each
/// address's in the order they go (<see cref="ShedOrder"/>); a connection with a call open whose request
/// has arrived is never closed. At the bound a new connection takes the place of one on its way out,
/// or else of one of an address that holds more than its own does.
/// </summary>
internal sealed class ConnectionShedding(ConnectionBound bound, ClientAddresses addresses, ConnectionReports reports)
{
    private readonly Lock _shedding = new();
    // Connections asked to close and given their grace: the first to go when a connection needs their place.
    private readonly ConcurrentQueue<TrackedConnection> _goingAway = new();

    // Connections arriving at once may pick the same one to cut: one that lost it looks again, this often at most.
    private const int TriesToCut = 8;

    /// <summary>
    /// The order an address's connections go in: those that never carried a call whose request
    /// arrived, then those with the most calls still waiting for their requests, then those idle longest.
    /// </summary>
    public static int ShedOrder(TrackedConnection a, TrackedConnection b) =>
        a.HasServed != b.HasServed ? a.HasServed.CompareTo(b.HasServed)
        : a.Waiting != b.Waiting ? b.Waiting.CompareTo(a.Waiting)
        : a.LastActive.CompareTo(b.LastActive);

    /// <summary>
    /// Puts <paramref name="connections"/> in the order they go (<see cref="ShedOrder"/>), by what each
    /// is at one look: their calls come and go meanwhile, and a sort whose order changes under it fails.
    /// </summary>
    public static void SortToShed(List<TrackedConnection> connections)
    {
        var keys = new (bool Served, int Waiting, long LastActive)[connections.Count];
        for (int i = 0; i < keys.Length; i++)
            keys[i] = (connections[i].HasServed, -connections[i].Waiting, connections[i].LastActive);
        var sorted = connections.ToArray();
        Array.Sort(keys, sorted);
        connections.Clear();
        connections.AddRange(sorted);
    }

    /// <summary>
    /// Closes connections until the count is a margin below the bound, as many as may be closed: each
    /// from the address that holds the most at that moment. One connection sheds at a time; the others
    /// meanwhile go on.
    /// </summary>
    public void Shed()
    {
        if (!_shedding.TryEnter())
            return;
        try
        {
            // Those already closing are on their way out: they count until they have gone, but need no second turn.
            // Those still arriving hold no place yet: an address that comes back as fast as it is refused
            // would otherwise have the others' connections closed for places it never takes.
            int excess = bound.Count - bound.Arriving - bound.Closing - (bound.Bound - 2 * bound.Margin);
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
            reports.Shed(shed);
            if (shed > 0)
                reports.Report();
        }
        finally
        {
            _shedding.Exit();
        }
    }

    /// <summary>
    /// At the bound: makes room for a connection of <paramref name="arriving"/> if that address held
    /// no more than its share of the bound (the bound over the addresses with connections) before it, by cutting
    /// at once one that is on its way out already or else one of the address that holds the most, if
    /// that holds more than <paramref name="arriving"/>. False when there is none. Either way one goes
    /// for the one that comes, so the connections held never grow by it, however many are still on
    /// their way in or out on a busy machine.
    /// </summary>
    public bool MakeRoomFor(ClientAddress arriving)
    {
        // Its weight counts the arriving connection already: what it held before is one less.
        if (arriving.Weight - 1 > bound.Bound / Math.Max(1, addresses.Count))
            return false;
        while (_goingAway.TryDequeue(out var going))
        {
            if (going.Hasten())
                return true;
        }
        // Without a lock: connections arriving at once each cut their own, and a connection is cut once only.
        for (int tries = 0; tries < TriesToCut; tries++)
        {
            ClientAddress? most = null;
            foreach (var address in addresses.All)
            {
                if (address != arriving && (most is null || address.Weight > most.Weight))
                    most = address;
            }
            if (most is null || most.Weight <= arriving.Weight || most.FirstToShed() is not { } victim)
                return false;
            if (victim.Cut())
            {
                reports.Shed(1);
                reports.Report();
                return true;
            }
        }
        return false;
    }

    /// <summary>Every address with a connection that may be closed, the one that holds the most first, each with those connections in the order they go.</summary>
    private PriorityQueue<Sheddable, int> Candidates()
    {
        var heaviest = new PriorityQueue<Sheddable, int>();
        foreach (var address in addresses.All)
        {
            if (address.Weight == 0)
                continue;
            var connections = address.Sheddable();
            if (connections.Count == 0)
                continue;
            SortToShed(connections);
            var sheddable = new Sheddable(address, new Queue<TrackedConnection>(connections), address.Weight);
            heaviest.Enqueue(sheddable, -sheddable.Weight);
        }
        return heaviest;
    }

    private sealed class Sheddable(ClientAddress address, Queue<TrackedConnection> connections, int weight)
    {
        public ClientAddress Address { get; } = address;

        public Queue<TrackedConnection> Connections { get; } = connections;

        public int Weight { get; set; } = weight;
    }
}
