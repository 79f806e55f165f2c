using System.Diagnostics;

namespace Bastionfray.Engine.Timing;

/// <summary>The machine's high-resolution counter, for measuring how long our own code takes.
/// Profiling only: game time always comes from the world's clock.</summary>
internal static class ProfileTimestamp
{
#pragma warning disable RS0030 // profiling measures the machine, not the game
    public static long Now() => Stopwatch.GetTimestamp();

    public static double Milliseconds(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
#pragma warning restore RS0030
}
