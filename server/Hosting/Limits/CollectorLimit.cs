using Bastionfray.Server.Hosting.Composition;

namespace Bastionfray.Server.Hosting.Limits;

/// <summary>
/// The standalone server's collector, bounded by what the server's own bounds admit: what its heap
/// held as it started, what clients may hold (<see cref="CallBudget"/>), the answers they may leave
/// untaken (<see cref="GameServerOptions.MaxResponseBacklog"/>) and a margin for the collector, a
/// quarter of the budget and at least <see cref="LeastMargin"/>. Set as the runtime's heap limit, it
/// has the collector itself collect and compact harder as its heap nears it, where the garbage of
/// connections and calls that come and go by the thousand would otherwise pile up between its full
/// collections, with no collection asked for by the server; the program's runtime settings do the
/// rest (a heap per core as the load needs them, collected in parallel, and compacted when its oldest
/// generation is scattered). A lower limit the process has already (a container's, or one given to
/// the runtime) is kept. The game's embedded server runs on the game's collector and sets nothing.
/// </summary>
internal static class CollectorLimit
{
    public const long LeastMargin = 128L << 20;

    /// <summary>Sets the heap limit from the bounds; the limit the collector keeps to now.</summary>
    public static long Apply(long budget, long untakenAnswers)
    {
        var memory = GC.GetGCMemoryInfo();
        long limit = memory.TotalCommittedBytes + budget + untakenAnswers + Math.Max(LeastMargin, budget / 4);
        if (limit < memory.TotalAvailableMemoryBytes)
        {
            AppContext.SetData("GCHeapHardLimit", (ulong)limit);
            GC.RefreshMemoryLimit();
        }
        return GC.GetGCMemoryInfo().TotalAvailableMemoryBytes;
    }
}
