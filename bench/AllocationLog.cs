using System.Globalization;

namespace Bastionfray.Bench;

/// <summary>Main-thread allocation and collections frame by frame.</summary>
public sealed class AllocationLog
{
    readonly List<double> m_Steady = new(), m_Impact = new();
    readonly int[] m_StartCounts = [GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2)];
    long m_Before;
    int m_Gen0Before;

    public double WorstPauseMs { get; private set; }

    public double SteadyMeanBytes => m_Steady.Count == 0 ? 0 : m_Steady.Average();

    public double ImpactMedianBytes => Measure.Median(m_Impact);

    public void Begin()
    {
        m_Gen0Before = GC.CollectionCount(0);
        m_Before = GC.GetAllocatedBytesForCurrentThread();
    }

    public void End(bool counted, bool impact)
    {
        long bytes = GC.GetAllocatedBytesForCurrentThread() - m_Before;
        if (counted && GC.CollectionCount(0) != m_Gen0Before)
            foreach (TimeSpan pause in GC.GetGCMemoryInfo(GCKind.Any).PauseDurations)
                WorstPauseMs = Math.Max(WorstPauseMs, pause.TotalMilliseconds);
        if (impact) m_Impact.Add(bytes);
        else if (counted) m_Steady.Add(bytes);
    }

    public string Summary => string.Create(CultureInfo.InvariantCulture,
        $"allocated {SteadyMeanBytes / 1024:F2} KB a steady frame (median {Measure.Median(Measure.Sorted(m_Steady)) / 1024:F2}), "
        + $"{ImpactMedianBytes / 1024:F1} KB an impact frame (median of {m_Impact.Count}, most {(m_Impact.Count == 0 ? 0 : m_Impact.Max()) / 1024:F1}); "
        + $"collections {GC.CollectionCount(0) - m_StartCounts[0]}/{GC.CollectionCount(1) - m_StartCounts[1]}/{GC.CollectionCount(2) - m_StartCounts[2]} (gen 0/1/2), longest pause in play {WorstPauseMs:F2} ms");
}
