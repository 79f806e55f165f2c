/*
 * Brackets each frame between Begin and End and keeps the bytes allocated by the calling thread,
 * so both must run on the same thread. End files a frame under impact whenever that flag is set,
 * even if it is not counted, and otherwise under steady only if counted. Summary sets these
 * figures beside the collections since construction.
 */
using System.Globalization;

namespace Bastionfray.Bench;

/// <summary>Main-thread allocation and collections frame by frame.</summary>
public sealed class AllocationLog
{
    readonly List<double> _steady = new(), _impact = new();
    readonly int[] _startCounts = [GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2)];
    long _before;
    int _gen0Before;

    public double WorstPauseMs { get; private set; }

    public double SteadyMeanBytes => _steady.Count == 0 ? 0 : _steady.Average();

    public double ImpactMedianBytes => Measure.Median(_impact);

    public void Begin()
    {
        _gen0Before = GC.CollectionCount(0);
        _before = GC.GetAllocatedBytesForCurrentThread();
    }

    public void End(bool counted, bool impact)
    {
        long bytes = GC.GetAllocatedBytesForCurrentThread() - _before;
        // A collection of any generation also raises the gen 0 count, so this one comparison
        // notices them all. Uncounted frames never affect the longest pause.
        if (counted && GC.CollectionCount(0) != _gen0Before)
            foreach (TimeSpan pause in GC.GetGCMemoryInfo(GCKind.Any).PauseDurations)
                WorstPauseMs = Math.Max(WorstPauseMs, pause.TotalMilliseconds);
        if (impact) _impact.Add(bytes);
        else if (counted) _steady.Add(bytes);
    }

    public string Summary => string.Create(CultureInfo.InvariantCulture,
        $"allocated {SteadyMeanBytes / 1024:F2} KB a steady frame (median {Measure.Median(Measure.Sorted(_steady)) / 1024:F2}), "
        + $"{ImpactMedianBytes / 1024:F1} KB an impact frame (median of {_impact.Count}, most {(_impact.Count == 0 ? 0 : _impact.Max()) / 1024:F1}); "
        + $"collections {GC.CollectionCount(0) - _startCounts[0]}/{GC.CollectionCount(1) - _startCounts[1]}/{GC.CollectionCount(2) - _startCounts[2]} (gen 0/1/2), longest pause in play {WorstPauseMs:F2} ms");
}
