using System.Collections.Concurrent;
using System.Globalization;
using System.Net;

namespace Bastionfray.Server.Hosting.Limits.Connections;

/// <summary>
/// What the bound closed and refused, and why: the first of a reason in a while is logged at once,
/// then a summary of them all every <see cref="SummaryPeriod"/> until a period passes with none.
/// </summary>
internal sealed class ConnectionReports(ConnectionBound bound, ClientAddresses addresses, CallBudget budget, AddressPenalties penalties, int streams, int controlFrames) : IDisposable
{
    // The category its lines have always carried, which operators' searches of the log know.
    private const string Category = "Bastionfray.Server.Hosting.Limits.ConnectionBound";

    public static readonly TimeSpan SummaryPeriod = TimeSpan.FromSeconds(10);

    private readonly Lock _reporting = new();
    private ITimer? _summary;
    // The reasons logged since the last quiet spell, a bit each: the first of each after one is logged at once.
    private int _reported;
    private ILogger? _log;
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

    /// <summary>Why connections were closed or refused, each reported on its own.</summary>
    public enum Reason { Bound, StreamLimit, Refusing, Resets, Memory, ControlFrames }

    public void Use(ILoggerFactory loggers) => _log = loggers.CreateLogger(Category);

    public void Shed(int connections) => Interlocked.Add(ref _shed, connections);

    public void Refused() => Interlocked.Increment(ref _refused);

    public void IgnoredLimit(bool resets) => Interlocked.Increment(ref resets ? ref _resetFlood : ref _ignoredLimit);

    public void PenaltyRefused() => Interlocked.Increment(ref _penaltyRefused);

    public void ClosedRefusing() => Interlocked.Increment(ref _closedRefusing);

    public void ShedForMemory() => Interlocked.Increment(ref _shedForMemory);

    public void RefusedForMemory() => Interlocked.Increment(ref _refusedForMemory);

    /// <summary>A connection cut for control frames, <paramref name="kind"/> the last; its kind and address count before it.</summary>
    public void ControlFlood(string kind, IPAddress ip)
    {
        _floodKinds.AddOrUpdate(kind, 1, static (_, n) => n + 1);
        _floodAddresses.AddOrUpdate(ip, 1, static (_, n) => n + 1);
        Interlocked.Increment(ref _controlFlood);
    }

    /// <summary>The first closing or refusal of a reason after a quiet spell is logged at once; those that follow in a summary a period later.</summary>
    public void Report(Reason reason = Reason.Bound, string? kind = null, IPAddress? from = null)
    {
        // Every closing and refusal comes here, thousands a second under an attack: only the first of a reason takes the lock.
        int bit = 1 << (int)reason;
        if ((Volatile.Read(ref _reported) & bit) != 0 || (Interlocked.Or(ref _reported, bit) & bit) != 0)
            return;
        lock (_reporting)
            _summary ??= TimeProvider.System.CreateTimer(static s => ((ConnectionReports)s!).Summarise(), this, SummaryPeriod, SummaryPeriod);
        switch (reason)
        {
            case Reason.Bound:
                _log?.LogWarning("connections at the bound of {Bound} (open-file limit {Limit}): closing those of the addresses holding the most, and refusing new ones from those addresses",
                    bound.Bound, bound.OpenFileLimit);
                break;
            case Reason.StreamLimit:
                _log?.LogWarning("cut a connection whose client opened more streams than the {Streams} allowed at once; its address opens no new connection of its kind for {Penalty} s, and more such are counted every {Seconds} s",
                    streams, IgnoredLimits.Penalty.TotalSeconds, SummaryPeriod.TotalSeconds);
                break;
            case Reason.Memory:
                _log?.LogWarning("what clients hold is past the memory budget of {Budget} MB: cutting connections of the addresses holding the most past their share and refusing new ones from those, and more such are counted every {Seconds} s; {Measured}",
                    budget.Total >> 20, SummaryPeriod.TotalSeconds, budget.Measures());
                break;
            case Reason.Resets:
                _log?.LogWarning("cut a connection whose client reset more than {Streams} streams in a second; its address opens no new connection of its kind for {Penalty} s, and more such are counted every {Seconds} s",
                    streams, IgnoredLimits.Penalty.TotalSeconds, SummaryPeriod.TotalSeconds);
                break;
            case Reason.ControlFrames:
                _log?.LogWarning("cut a connection from {Address} whose client sent more control frames ({Kind} the last) than the {PerSecond} a second allowed beside those its answers call for; its address opens no new connection of its kind for {Penalty} s, and more such are counted every {Seconds} s",
                    from, kind, controlFrames, IgnoredLimits.Penalty.TotalSeconds, SummaryPeriod.TotalSeconds);
                break;
            default:
                _log?.LogWarning("cut a connection that brought {Streams} calls its address had no place for; its address opens no new connection of its kind for {Penalty} s, and more such are counted every {Seconds} s",
                    streams, IgnoredLimits.Penalty.TotalSeconds, SummaryPeriod.TotalSeconds);
                break;
        }
    }

    private void Summarise()
    {
        penalties.Forget();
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
            var most = addresses.All.MaxBy(a => a.Weight);
            _log?.LogWarning("connections at the bound of {Bound} in the last {Seconds} s: closed {Shed} and refused {Refused} new; {Open} open, the most from {Address} ({Held})",
                bound.Bound, SummaryPeriod.TotalSeconds, shed, refused, bound.Count, most?.Ip, most?.Connections);
        }
        if (ignored > 0 || penalised > 0)
        {
            _log?.LogWarning("connections in the last {Seconds} s whose client opened more streams than the {Streams} allowed at once: cut {Cut}; refused {Refused} new from the addresses of those and of connections that reset streams too fast, sent more control frames than allowed or kept bringing calls their address had no place for",
                SummaryPeriod.TotalSeconds, streams, ignored, penalised);
        }
        if (refusing > 0)
            _log?.LogWarning("connections cut in the last {Seconds} s as they kept bringing calls their address had no place for: {Cut}", SummaryPeriod.TotalSeconds, refusing);
        if (forMemory > 0 || refusedForMemory > 0)
        {
            var most = addresses.All.MaxBy(a => a.HeldBytes);
            _log?.LogWarning("connections in the last {Seconds} s as what clients hold was past the memory budget of {Budget} MB: cut {Cut} and refused {Refused} new from addresses past their share; the most held from {Address} ({Held} MB counted); {Measured}",
                SummaryPeriod.TotalSeconds, budget.Total >> 20, forMemory, refusedForMemory, most?.Ip, (most?.HeldBytes ?? 0) >> 20, budget.Measures());
        }
        if (resets > 0)
            _log?.LogWarning("connections cut in the last {Seconds} s as their client reset more than {Streams} streams in a second: {Cut}", SummaryPeriod.TotalSeconds, streams, resets);
        if (flooded > 0)
        {
            var kinds = string.Join(", ", Take(_floodKinds).OrderByDescending(k => k.Value).Select(k => string.Create(CultureInfo.InvariantCulture, $"{k.Value} for {k.Key}")));
            // Each cut counts its kind and address before itself: a summary that has a cut has its address.
            var most = Take(_floodAddresses).OrderByDescending(a => a.Value).FirstOrDefault();
            _log?.LogWarning("connections cut in the last {Seconds} s as their client sent more control frames than the {PerSecond} a second allowed: {Cut} ({Kinds}), the most from {Address} ({Most})",
                SummaryPeriod.TotalSeconds, controlFrames, flooded, kinds, most.Key, most.Value);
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
}
