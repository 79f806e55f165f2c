namespace Bastionfray.Engine.Core;

/// <summary>
/// Where a new world's random seed comes from. A run that must replay (a test run, a bug report)
/// pins one seed for every world it makes; otherwise each world draws its own.
/// </summary>
public static class WorldSeed
{
    static readonly Lock s_gate = new();
    static int? s_pinned;

    /// <summary>The seed of every world made from now on; null gives each a fresh one.</summary>
    public static int? Pinned
    {
        get { lock (s_gate) return s_pinned; }
        set { lock (s_gate) s_pinned = value; }
    }

    internal static int Next() => Pinned ?? System.Random.Shared.Next();
}
