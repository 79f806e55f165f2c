using System.Collections.Concurrent;
using System.Net;

namespace Bastionfray.Server.Hosting.Limits;

/// <summary>
/// Every address that holds a connection, with what it holds: the server's bounds on connections, on
/// calls in flight and on untaken answers each count what an address holds here, and near a bound
/// the addresses holding the most give way first. An address is here while it has a connection open.
/// </summary>
internal sealed class ClientAddresses
{
    private readonly ConcurrentDictionary<IPAddress, ClientAddress> _all = new();
    private int _count;

    /// <summary>Enumerated as they are: one added or gone meanwhile may or may not be seen.</summary>
    public IEnumerable<ClientAddress> All => _all.Select(static a => a.Value);

    /// <summary>Addresses with a connection now.</summary>
    public int Count => Volatile.Read(ref _count);

    /// <summary>A connection from <paramref name="ip"/> came in: its address's record, held until <see cref="Leave"/>.</summary>
    public ClientAddress Join(IPAddress ip)
    {
        while (true)
        {
            var address = _all.GetOrAdd(ip, static ip => new ClientAddress(ip));
            if (address.TryJoin())
            {
                if (address.FirstJoin())
                    Interlocked.Increment(ref _count);
                return address;
            }
            // It is leaving the registry just now: the next look finds a new record, or makes one.
            _all.TryRemove(new KeyValuePair<IPAddress, ClientAddress>(ip, address));
        }
    }

    /// <summary>The record of <paramref name="ip"/> while it has a connection; null when it has none.</summary>
    public ClientAddress? Find(IPAddress ip) => _all.TryGetValue(ip, out var address) ? address : null;

    public void Leave(ClientAddress address)
    {
        if (address.Leave())
        {
            Interlocked.Decrement(ref _count);
            _all.TryRemove(new KeyValuePair<IPAddress, ClientAddress>(address.Ip, address));
        }
    }
}
