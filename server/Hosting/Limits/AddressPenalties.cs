using System.Collections.Concurrent;
using System.Net;

namespace Bastionfray.Server.Hosting.Limits;

/// <summary>
/// Addresses whose clients ignored the server's limits a moment ago, each with the kinds of client
/// that did (<see cref="ClientKind"/>) and until when: a new connection of such a kind from such an
/// address is refused, one of another kind is taken, as a thousand players may share an address with
/// the client that earned its penalty.
/// </summary>
internal sealed class AddressPenalties
{
    private readonly ConcurrentDictionary<IPAddress, Penalised> _penalised = new();

    /// <summary>Clients of <paramref name="kind"/> from <paramref name="ip"/> open no new connection for <paramref name="length"/>.</summary>
    public void Penalise(IPAddress ip, long kind, TimeSpan length)
    {
        long until = Environment.TickCount64 + (long)length.TotalMilliseconds;
        _penalised.GetOrAdd(ip, static _ => new Penalised()).Until(kind, until);
    }

    /// <summary>Whether <paramref name="ip"/> waits out a penalty of any kind: its new connections show their kind before they are taken.</summary>
    public bool Any(IPAddress ip)
    {
        // Asked of every connection: a look-up takes no lock, where asking whether it is empty takes them all when it is.
        if (!_penalised.TryGetValue(ip, out var penalised))
            return false;
        if (penalised.Covers(null))
            return true;
        _penalised.TryRemove(new KeyValuePair<IPAddress, Penalised>(ip, penalised));
        return false;
    }

    /// <summary>Whether a connection of <paramref name="kind"/> from <paramref name="ip"/> is refused.</summary>
    public bool Covers(IPAddress ip, long kind) => _penalised.TryGetValue(ip, out var penalised) && penalised.Covers(kind);

    /// <summary>Forgets the penalties waited out.</summary>
    public void Forget()
    {
        foreach (var (ip, penalised) in _penalised)
        {
            if (!penalised.Covers(null))
                _penalised.TryRemove(new KeyValuePair<IPAddress, Penalised>(ip, penalised));
        }
    }

    /// <summary>One address's penalties: a kind or two, as a rule.</summary>
    private sealed class Penalised
    {
        private readonly List<(long Kind, long Until)> _kinds = [];

        public void Until(long kind, long until)
        {
            lock (_kinds)
            {
                int at = _kinds.FindIndex(k => k.Kind == kind);
                if (at >= 0)
                    _kinds[at] = (kind, Math.Max(until, _kinds[at].Until));
                else
                    _kinds.Add((kind, until));
            }
        }

        /// <summary>Whether clients of <paramref name="kind"/> (null: of any) still wait; those waited out are forgotten.</summary>
        public bool Covers(long? kind)
        {
            long now = Environment.TickCount64;
            lock (_kinds)
            {
                _kinds.RemoveAll(k => k.Until <= now);
                return kind is { } one ? _kinds.Exists(k => k.Kind == one) : _kinds.Count > 0;
            }
        }
    }
}
