using Bastionfray.Engine.Rendering;

namespace Bastionfray.Game.Battle.Match.Castle;

/// <summary>The loose debris of one world: the broken blocks counting turns, the cooldown of their
/// collision sound and the shared damage tints.</summary>
public sealed class DebrisField
{
    internal readonly Dictionary<(Material Base, int Bucket, bool Defended), Material> Tints = new();
    internal readonly HashSet<ChunkHealth> Chunks = new();
    internal readonly List<ChunkHealth> Scratch = new(256);
    internal float LastSoundTime = -999f;

    /// <summary>Broken blocks that still count turns until they are removed.</summary>
    public int DebrisCount => Chunks.Count;
}
