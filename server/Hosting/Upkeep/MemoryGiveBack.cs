using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Bastionfray.Server.Hosting.Upkeep;

/// <summary>
/// Keeps the server's memory near what it needs, looked at every <see cref="s_tick"/> by a thread of
/// its own, never one of the pool's: a look that takes long (a collection under a busy machine) makes
/// the next wait, and no call waits for either. While what clients hold (untaken answers, calls,
/// connections) is past its mark, its connections and calls come and go by the thousand, each living
/// long enough to reach the collector's oldest generation and dying there; the collector collects that
/// generation seldom and lets it grow to many times what is alive. So the heap is weighed against what
/// the last full collection left: 64 MB past it, a full collection is begun in the background, one at
/// a time (the next only once it has finished), and the calls go on beside it: a collection that
/// stops every call, or many asked for at once, would stall the game's calls with the attack's (a
/// compacting one of a heap the budget keeps full takes seconds on a busy machine). Once every holder
/// holds little again, if the collector holds <see cref="Growth"/> more than as the load began, the
/// buffers kept for reuse are let go and one compacting collection returns the memory to the system
/// (what is alive then is little, so it is quick), at least <see cref="s_collectionsApart"/>
/// after the last; the collector left to itself would keep it, as a server with no new work does not
/// collect. The end of each such load is one line of the log: what the collector held as it began,
/// at its height and once the memory went back.
/// </summary>
internal sealed class MemoryGiveBack : IDisposable
{
    private const long Growth = 64L << 20;
    private static readonly TimeSpan s_tick = TimeSpan.FromMilliseconds(500);
    private static readonly TimeSpan s_collectionsApart = TimeSpan.FromSeconds(10);

    private readonly List<Func<bool>> _holdsLittle = [];
    private readonly List<Action> _beforeGivingBack = [];
    private readonly LookingThread _watcher;
    private long _lastGivenBack;
    private bool _pressed;
    private long _atStart;
    private long _peak;
    // The full collection last begun here, by the collector's count of full ones finished as it began; -1 for none under way.
    private long _pressing = -1;
    private ILogger? _log;

    public MemoryGiveBack() => _watcher = new LookingThread("memory give-back", s_tick, Look);

    /// <summary>A holder to weigh: while one does not hold little, the collector is pressed; once all do, memory may go back.</summary>
    public void Watch(Func<bool> holdsLittle)
    {
        lock (_holdsLittle)
            _holdsLittle.Add(holdsLittle);
    }

    /// <summary>Whether every holder holds little now.</summary>
    public bool HoldsLittle()
    {
        lock (_holdsLittle)
            return _holdsLittle.TrueForAll(h => h());
    }

    /// <summary>Something to let go of just before the memory is given back, such as free buffers kept for reuse.</summary>
    public void BeforeGivingBack(Action letGo)
    {
        lock (_holdsLittle)
            _beforeGivingBack.Add(letGo);
    }

    /// <summary>Starts looking, once the server is built.</summary>
    public void Use(WebApplication app)
    {
        // The category its lines have always carried, which operators' searches of the log know.
        _log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Bastionfray.Server.Hosting.Limits.MemoryGiveBack");
        _watcher.Start();
    }

    public void Dispose() => _watcher.Dispose();

    private void Look()
    {
        bool little = HoldsLittle();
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

    /// <summary>Begins a full collection in the background once the heap holds much more than the last one left, and none it began is under way.</summary>
    private void Press()
    {
        var background = GC.GetGCMemoryInfo(GCKind.Background);
        var blocking = GC.GetGCMemoryInfo(GCKind.FullBlocking);
        var full = background.Index > blocking.Index ? background : blocking;
        if (_pressing >= 0 && full.Index <= _pressing)
            return;
        _pressing = -1;
        long left = full.HeapSizeBytes - full.FragmentedBytes, heap = GC.GetGCMemoryInfo(GCKind.Any).HeapSizeBytes;
        if (heap <= left + Growth)
            return;
        _pressing = full.Index;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: false);
    }
}
