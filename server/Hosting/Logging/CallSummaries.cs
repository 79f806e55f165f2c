using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Runtime.CompilerServices;
using System.Text;
using Bastionfray.Server.Hosting.Limits;

namespace Bastionfray.Server.Hosting.Logging;

/// <summary>
/// Calls refused at the door or ended early, per address and kind: the first of a kind from an address
/// in a while is logged with its own line; those that follow are counted, and every <see cref="Period"/>
/// one line an address says how many of each kind there were, for the <see cref="AddressLines"/>
/// addresses with the most (one more line sums the others). A period with none of an address's ends
/// its summary, and the next begins with a line of its own again. So a client that floods the server
/// with calls it never finishes costs the log a few lines every period, however many they are. The
/// lines of Kestrel and the other libraries (<see cref="LibraryLog"/>) are summarised the same way,
/// each of their events a kind of its own. Calls that ran get their lines within the log's share of
/// a period (<see cref="TakeCallLine"/>), and those past it are counted in their address's summary.
/// </summary>
internal sealed class CallSummaries(int callLines) : IDisposable
{
    public static readonly TimeSpan Period = TimeSpan.FromSeconds(10);
    public const int AddressLines = 10;

    /// <summary>
    /// An address that has written n call lines in a period gets another only while more than this
    /// many times n of the log's share are left: those that have written least go first.
    /// </summary>
    public const int RoomPerLine = 4;

    public enum Kind { TooManyInFlight, OverBudget, RateLimited, ClientLeft, TimeLimit, RequestTooSlow, MadeRoom }

    private static readonly string[] s_kinds =
    [
        "refused as the address had too many in flight",
        "refused as the server's calls were at their budget",
        "refused by a rate limit",
        "ended as their client left",
        "ended at the time limit",
        "ended as their request came too slowly",
        "ended to make room for other addresses' calls",
    ];

    private static readonly IPAddress s_none = IPAddress.None;

    private readonly ConcurrentDictionary<IPAddress, Counts> _addresses = new();
    private readonly Lock _timing = new();
    private ITimer? _timer;
    private ILogger? _log;
    private long _linePeriod;
    private int _linesWritten;

    /// <summary>Where the summaries go, once the server's log is made.</summary>
    public void Use(ILoggerFactory loggers) => _log = loggers.CreateLogger<CallSummaries>();

    /// <summary>True when a library's line is the first of its event from its address in a while, and is written; else it is counted.</summary>
    public bool TakeLine(ClientAddress? address, string category, EventId id)
    {
        var counts = _addresses.GetOrAdd(address?.Ip ?? s_none, static _ => new Counts());
        if (Volatile.Read(ref _timer) is null)
            Time();
        return counts.Note(new Event(category, id.Id, id.Name));
    }

    /// <summary>True when the call is the first of its kind from its address in a while, and gets its own line; else it is counted.</summary>
    public bool TakeLine(ClientAddress? address, Kind kind)
    {
        var counts = _addresses.GetOrAdd(address?.Ip ?? s_none, static _ => new Counts());
        if (Volatile.Read(ref _timer) is null)
            Time();
        return counts.Note(kind);
    }

    /// <summary>
    /// True when the line of a call that ran is within the log's share: <c>callLines</c> in a period
    /// from all addresses together, of which an address that has written n lines in it gets another
    /// only while more than <see cref="RoomPerLine"/> times n are left. So an address calling alone
    /// writes a fifth of the share, six flooding together three fifths, and an address that has written
    /// less than them is written while they are counted. Else the call is counted by method and status
    /// in its address's summary.
    /// </summary>
    public bool TakeCallLine(ClientAddress? address, string method, Grpc.Core.StatusCode status)
    {
        if (address is null)
            return true;
        long period = Environment.TickCount64 / (long)Period.TotalMilliseconds;
        if (Volatile.Read(ref _linePeriod) != period && Interlocked.Exchange(ref _linePeriod, period) != period)
            Volatile.Write(ref _linesWritten, 0);
        int lines = address.CallLines(period, out bool first);
        _addresses.TryGetValue(address.Ip, out var counts);
        // An address whose connections all went and came again goes on from where the earlier ones left.
        if (first && counts?.LinesIn(period) is > 0 and var before)
            lines = address.AddCallLines(before);
        if (Interlocked.Increment(ref _linesWritten) + RoomPerLine * lines <= callLines)
        {
            Counted(address.Ip, counts).Wrote(period, address.AddCallLines(1));
            return true;
        }
        Interlocked.Decrement(ref _linesWritten);
        Counted(address.Ip, counts).Count(new Event(method, (int)status, null), period, lines);
        return false;
    }

    /// <summary>The counts of <paramref name="ip"/>, made when <paramref name="known"/> is none; their summary's timer runs.</summary>
    private Counts Counted(IPAddress ip, Counts? known)
    {
        var counts = known ?? _addresses.GetOrAdd(ip, static _ => new Counts());
        if (Volatile.Read(ref _timer) is null)
            Time();
        return counts;
    }

    private void Time()
    {
        lock (_timing)
            _timer ??= TimeProvider.System.CreateTimer(static s => ((CallSummaries)s!).Summarise(), this, Period, Period);
    }

    private void Summarise()
    {
        long period = Environment.TickCount64 / (long)Period.TotalMilliseconds;
        var counted = new List<(IPAddress Address, long[] Counts, Dictionary<Event, long> Events, long Sum)>();
        foreach (var (address, counts) in _addresses)
        {
            var (taken, events) = counts.Take();
            long sum = taken.Sum() + events.Values.Sum();
            // Kept while it has lines in the period, for an address whose connections come again; summarised only with something counted.
            if (sum == 0 && counts.LinesIn(period) == 0)
                _addresses.TryRemove(new KeyValuePair<IPAddress, Counts>(address, counts));
            else if (sum > 0)
                counted.Add((address, taken, events, sum));
        }
        if (_addresses.IsEmpty)
        {
            lock (_timing)
            {
                if (_addresses.IsEmpty)
                {
                    _timer?.Dispose();
                    _timer = null;
                }
            }
        }
        counted.Sort(static (a, b) => b.Sum.CompareTo(a.Sum));
        foreach (var (address, counts, events, _) in counted.Take(AddressLines))
            _log?.LogWarning("calls from {Address} in the last {Seconds} s, besides the first of each kind: {Counts}", address, Period.TotalSeconds, Describe(counts, events));
        if (counted.Count > AddressLines)
        {
            var rest = new long[s_kinds.Length];
            var restEvents = new Dictionary<Event, long>();
            foreach (var (_, counts, events, _) in counted.Skip(AddressLines))
            {
                for (int i = 0; i < rest.Length; i++)
                    rest[i] += counts[i];
                foreach (var (e, n) in events)
                    restEvents[e] = restEvents.GetValueOrDefault(e) + n;
            }
            _log?.LogWarning("calls from {More} more addresses in the last {Seconds} s, besides the first of each kind: {Counts}", counted.Count - AddressLines, Period.TotalSeconds, Describe(rest, restEvents));
        }
    }

    private static string Describe(long[] counts, Dictionary<Event, long> events)
    {
        var text = new StringBuilder();
        for (int i = 0; i < counts.Length; i++)
        {
            if (counts[i] == 0)
                continue;
            if (text.Length > 0)
                text.Append(", ");
            text.Append(CultureInfo.InvariantCulture, $"{counts[i]} {s_kinds[i]}");
        }
        foreach (var (e, n) in events.OrderByDescending(e => e.Value))
        {
            if (text.Length > 0)
                text.Append(", ");
            if (e.Name is null)
                text.Append(CultureInfo.InvariantCulture, $"{n} calls {e.Category} {(Grpc.Core.StatusCode)e.Id} past the address's share of the call log");
            else
                text.Append(CultureInfo.InvariantCulture, $"{n} lines of {e.Category}[{e.Id}] {e.Name}");
        }
        return text.ToString();
    }

    /// <summary>A library's event, a kind of line of its own; or, with no name, a method and status of calls past their address's share of the log.</summary>
    private readonly record struct Event(string Category, int Id, string? Name);

    public void Dispose()
    {
        lock (_timing)
        {
            _timer?.Dispose();
            _timer = null;
        }
    }

    /// <summary>One address's kinds seen since its summary began, and the calls of each since the last line.</summary>
    private sealed class Counts
    {
        private readonly int[] _seen = new int[s_kinds.Length];
        private readonly long[] _counts = new long[s_kinds.Length];
        private readonly ConcurrentDictionary<Event, StrongBox<long>> _events = new();

        public bool Note(Kind kind)
        {
            if (Interlocked.Exchange(ref _seen[(int)kind], 1) == 0)
                return true;
            Interlocked.Increment(ref _counts[(int)kind]);
            return false;
        }

        /// <summary>The first of an event is seen with its count at 0; those that follow are counted.</summary>
        public bool Note(Event kind)
        {
            if (_events.TryGetValue(kind, out var count))
            {
                Interlocked.Increment(ref count.Value);
                return false;
            }
            return _events.TryAdd(kind, new StrongBox<long>()) || Note(kind);
        }

        private long _linePeriod = -1;
        private int _lines;

        /// <summary>A call past its address's share of the log, in <paramref name="period"/>, of which its address has written <paramref name="lines"/>.</summary>
        public void Count(Event kind, long period, int lines)
        {
            Interlocked.Increment(ref _events.GetOrAdd(kind, static _ => new StrongBox<long>()).Value);
            Wrote(period, lines);
        }

        /// <summary>Its address has written <paramref name="lines"/> in <paramref name="period"/>.</summary>
        public void Wrote(long period, int lines)
        {
            Volatile.Write(ref _lines, lines);
            Volatile.Write(ref _linePeriod, period);
        }

        /// <summary>The lines its address had written in <paramref name="period"/> when last written or counted; 0 for another period.</summary>
        public int LinesIn(long period) => Volatile.Read(ref _linePeriod) == period ? Volatile.Read(ref _lines) : 0;

        public (long[] Counts, Dictionary<Event, long> Events) Take()
        {
            var taken = new long[_counts.Length];
            for (int i = 0; i < taken.Length; i++)
                taken[i] = Interlocked.Exchange(ref _counts[i], 0);
            var events = new Dictionary<Event, long>();
            foreach (var (kind, count) in _events)
            {
                long n = Interlocked.Exchange(ref count.Value, 0);
                if (n > 0)
                    events[kind] = n;
            }
            return (taken, events);
        }
    }
}
