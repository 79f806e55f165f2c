namespace Bastionfray.Engine.Hosting;

/// <summary>The managed heap, for the moments the game can afford a pause.</summary>
public static class Memory
{
    /// <summary>A full, compacting collection now. Called when a load has just finished, it moves what the
    /// load left alive to the oldest generation in one pause, so the collections during play stay short.</summary>
    public static void Settle() => GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
}
