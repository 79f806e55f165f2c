using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Bastionfray.Server.Hosting.Limits;

/// <summary>
/// Keeps the server's memory near what it needs: looked at every <see cref="s_tick"/>. While what
/// clients hold (untaken answers, calls, connections) is past its mark, its connections and calls come
/// and go by the thousand, each living long enough to reach the collector's oldest generation and
/// dying there; the collector collects that generation seldom and lets it grow to many times what is
/// alive. So the heap is weighed against what the last full collection left: 64 MB past it a full
/// collection is begun in the background; 128 MB past it, when the background ones fall behind, one is
/// made at once, a pause in the attack's service rather than the machine's memory. A fixed margin, so
/// the server's peak is what clients hold (within the budget) and that margin, whatever the open-file
/// limit lets connect. Once every holder holds little again, if the collector holds <see cref="Growth"/>
/// more than as the load began, the buffers kept for reuse are let go and one compacting
/// collection returns the memory to the system, at least <see cref="s_collectionsApart"/> after the
/// last; the collector left to itself would keep it, as a server with no new work does not collect.
/// The end of each such load is one line of the log: what the collector held as it began, at its
/// height and once the memory went back.
/// </summary>
internal sealed class MemoryGiveBack : IDisposable
{
    private const long Growth = 64L << 20;
    private static readonly TimeSpan s_tick = TimeSpan.FromMilliseconds(500);
    private static readonly TimeSpan s_collectionsApart = TimeSpan.FromSeconds(10);

    private readonly List<Func<bool>> _holdsLittle = [];
    private readonly List<Action> _beforeGivingBack = [];
    private readonly ITimer _timer;
    private long _lastGivenBack;
    private bool _pressed;
    private long _atStart;
    private long _peak;
    private ILogger? _log;

    public MemoryGiveBack() => _timer = TimeProvider.System.CreateTimer(static state => ((MemoryGiveBack)state!).Look(), this, s_tick, s_tick);

    /// <summary>A holder to weigh: while one does not hold little, the collector is pressed; once all do, memory may go back.</summary>
    public void Watch(Func<bool> holdsLittle)
    {
        lock (_holdsLittle)
            _holdsLittle.Add(holdsLittle);
    }

    /// <summary>Something to let go of just before the memory is given back, such as free buffers kept for reuse.</summary>
    public void BeforeGivingBack(Action letGo)
    {
        lock (_holdsLittle)
            _beforeGivingBack.Add(letGo);
    }

    public void Use(WebApplication app) => _log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger<MemoryGiveBack>();

    public void Dispose() => _timer.Dispose();

    private void Look()
    {
        bool little;
        lock (_holdsLittle)
            little = _holdsLittle.TrueForAll(h => h());
        long held = GC.GetGCMemoryInfo().TotalCommittedBytes;
        if (!little)
        {
            if (!_pressed)
                _atStart = _peak = held;
            _pressed = true;
            _peak = Math.Max(_peak, held);
            Press();
            return;
        }
        if (!_pressed || TimeProvider.System.GetElapsedTime(_lastGivenBack) < s_collectionsApart)
            return;
        _pressed = false;
        long now = held;
        if (held > _atStart + Growth)
        {
            lock (_holdsLittle)
                _beforeGivingBack.ForEach(letGo => letGo());
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
            _lastGivenBack = TimeProvider.System.GetTimestamp();
            now = GC.GetGCMemoryInfo().TotalCommittedBytes;
        }
        _log?.LogInformation("a load is over: the collector held {Start} MB as it began and {Peak} MB at its height, and holds {Now} MB now",
            _atStart >> 20, _peak >> 20, now >> 20);
    }

    /// <summary>Begins a full collection once the heap holds much more than the last one left.</summary>
    private static void Press()
    {
        var background = GC.GetGCMemoryInfo(GCKind.Background);
        var blocking = GC.GetGCMemoryInfo(GCKind.FullBlocking);
        var full = background.Index > blocking.Index ? background : blocking;
        long left = full.HeapSizeBytes - full.FragmentedBytes, heap = GC.GetGCMemoryInfo(GCKind.Any).HeapSizeBytes;
        if (heap > left + (128L << 20))
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true);
        else if (heap > left + (64L << 20))
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: false);
    }
}
