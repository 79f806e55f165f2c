namespace Bastionfray.Backend.LiveOps.BattlePass.Caches;

/// <summary>
/// The one lock under which the battle pass caches are changed and written out: every handler
/// takes it around its changes, and a cache being serialised works on a copy taken under it, so a
/// write never sees a half-made change and a concurrent change never loses a pending unlock.
/// </summary>
public static class BattlePassCacheGate
{
    public static readonly object Gate = new();
}
