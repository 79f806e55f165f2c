/*
 * Keeps a side's projectiles from colliding with its own castle by means of layers.
 * ConfigureProjectile puts a projectile on its team's layer, and ConfigureCastleGroup makes a
 * castle's colliders exclude the owner's projectile layer. Both rely on TryGetLayers, which keeps
 * the looked-up layers per world. If either layer is missing, both leave their objects unchanged
 * and one error is logged until ResetCache.
 */
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Physics;
using Bastionfray.Engine.Storage;
using Bastionfray.Game.Battle.Match.Castle;

namespace Bastionfray.Game.Battle.Combat.Projectiles;

/// <summary>
/// Puts projectiles on their side's layer and makes every castle collider exclude its own side's
/// projectile layer, so a side's shots pass through its own castle and strike the other one.
/// </summary>
public static class ProjectileTeamCollisionFilter
{
    public const string PlayerProjectileLayerName = MatchLayers.PlayerProjectileName;
    public const string EnemyProjectileLayerName = MatchLayers.EnemyProjectileName;
    /// <summary>
    /// Means not looked up yet, as distinct from the -1 that GetProjectileLayer returns for no
    /// layer.
    /// </summary>
    public const int UnresolvedLayer = -2;
    public const string MissingLayersMessage =
        "Projectile team collision filtering is disabled because the 'PlayerProjectile' or 'EnemyProjectile' layer is missing.";

    // The projectile layers looked up in one run's world.
    sealed class Lookup
    {
        internal int PlayerLayer = UnresolvedLayer;
        internal int EnemyLayer = UnresolvedLayer;
        internal bool ReportedMissing;
    }

    static Lookup S => World.Current.Services.GetOrAdd<Lookup>();

    /// <summary>Forgets the looked-up layers (the layer names changed).</summary>
    public static void ResetCache() => World.Current.Services.Set<Lookup>(null);

    public static int ResolveLayer(ref int cachedLayer, string layerName)
    {
        // A failed lookup's result is kept too unless it equals UnresolvedLayer, so a layer added
        // later is seen only after ResetCache.
        if (cachedLayer == UnresolvedLayer) cachedLayer = Layers.NameToLayer(layerName);
        return cachedLayer;
    }

    public static bool TryGetLayers(out int playerProjectileLayer, out int enemyProjectileLayer)
    {
        Lookup lookup = S;
        playerProjectileLayer = ResolveLayer(ref lookup.PlayerLayer, PlayerProjectileLayerName);
        enemyProjectileLayer = ResolveLayer(ref lookup.EnemyLayer, EnemyProjectileLayerName);
        if (playerProjectileLayer >= 0 && enemyProjectileLayer >= 0) return true;
        if (!lookup.ReportedMissing)
        {
            lookup.ReportedMissing = true;
            Log.Error(MissingLayersMessage);
        }
        return false;
    }

    public static int GetProjectileLayer(int sourceTeamIndex)
    {
        // Team 0 is the player side and 1 the enemy side; any other index gives -1 without a layer
        // lookup.
        if (sourceTeamIndex is not (0 or 1) || !TryGetLayers(out int player, out int enemy)) return -1;
        return sourceTeamIndex == 0 ? player : enemy;
    }

    public static void ConfigureProjectile(SceneObject? projectileRoot, int sourceTeamIndex)
    {
        if (projectileRoot is null || !projectileRoot.IsAlive) return;
        int layer = GetProjectileLayer(sourceTeamIndex);
        // A projectile without a valid team, such as the initial index -1, keeps the layers it
        // has.
        if (layer < 0) return;
        projectileRoot.Layer = layer;
        foreach (Collider c in projectileRoot.GetComponentsInChildren<Collider>(true)) c.SceneObject.Layer = layer;
    }

    public static void ConfigureCastleGroup(SceneObject? castleGroupRoot, int ownerTeamIndex)
    {
        if (castleGroupRoot is null || !castleGroupRoot.IsAlive || ownerTeamIndex is not (0 or 1)) return;
        if (!TryGetLayers(out int player, out int enemy)) return;
        int both = (1 << player) | (1 << enemy);
        int own = 1 << (ownerTeamIndex == 0 ? player : enemy);
        foreach (Collider c in castleGroupRoot.GetComponentsInChildren<Collider>(true))
        {
            // Clears both projectile bits before setting the owner's, so a repeated call or a new
            // owner leaves no stale exclusion, and other layers' bits survive. With layers 8 and 9
            // and owner 1, a mask of 257 becomes 1, then 513.
            c.ExcludeLayers = (c.ExcludeLayers & ~both) | own;
            // Raises a lower priority to 1 and leaves 2 or more as it was.
            if (c.LayerOverridePriority < 2) c.LayerOverridePriority = 1;
        }
    }
}
