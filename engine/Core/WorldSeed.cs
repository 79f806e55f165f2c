namespace Bastionfray.Engine.Core;

/// <summary>
/// Where a new world's random seed comes from. A run that must replay (a test run, a bug report)
/// pins one seed for every world it makes; otherwise each world draws its own.
/// </summary>
public static class WorldSeed
{
    static readonly Lock s_Gate = new();
    static int? s_Pinned;

    /// <summary>The seed of every world made from now on; null gives each a fresh one.</summary>
    public static int? Pinned
    {
        get { lock (s_Gate) return s_Pinned; }
        set { lock (s_Gate) s_Pinned = value; }
    }

    internal static int Next() => Pinned ?? System.Random.Shared.Next();
}
