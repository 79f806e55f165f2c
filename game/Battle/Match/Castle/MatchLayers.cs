using Bastionfray.Engine.Core;
using Bastionfray.Engine.Physics;

namespace Bastionfray.Game.Battle.Match.Castle;

/// <summary>The physics and drawing layers of the match, defined once per run by name, and the
/// pairs of them that never touch.</summary>
public static class MatchLayers
{
    public const string StructureName = "Structure";
    public const string DebrisName = "Debris";
    public const string ShadowCasterName = "ShadowCaster";
    public const string PlayerProjectileName = "PlayerProjectile";
    public const string EnemyProjectileName = "EnemyProjectile";
    public const string GroundName = "Ground";
    public const string WaterCollisionName = "WaterCollision";
    public const string OverlayName = "Overlay";

    public const int Structure = 8;
    public const int Debris = 9;
    public const int ShadowCaster = 10;
    public const int PlayerProjectile = 11;
    public const int EnemyProjectile = 12;
    public const int Ground = 13;
    public const int WaterCollision = 14;
    /// <summary>Drawn over the scene by the overlay camera: the aim's crosshair and impact marker stay in sight behind walls.</summary>
    public const int Overlay = 15;

    /// <summary>Names the layers and sets the collision matrix of the current world; calling it again changes nothing.</summary>
    public static void Ensure()
    {
        if (Layers.NameToLayer(StructureName) != Structure)
        {
            Layers.Define(Structure, StructureName);
            Layers.Define(Debris, DebrisName);
            Layers.Define(ShadowCaster, ShadowCasterName);
            Layers.Define(PlayerProjectile, PlayerProjectileName);
            Layers.Define(EnemyProjectile, EnemyProjectileName);
            Layers.Define(Ground, GroundName);
            Layers.Define(WaterCollision, WaterCollisionName);
            Layers.Define(Overlay, OverlayName);
        }
        ApplyCollisionMatrix();
    }

    /// <summary>Projectiles never touch each other: a volley's balls fly side by side.</summary>
    static void ApplyCollisionMatrix()
    {
        Physics.IgnoreLayerCollision(PlayerProjectile, PlayerProjectile);
        Physics.IgnoreLayerCollision(EnemyProjectile, EnemyProjectile);
        Physics.IgnoreLayerCollision(PlayerProjectile, EnemyProjectile);
    }

    /// <summary>What the trajectory preview and the shots strike: everything but projectiles and "Ignore Raycast".</summary>
    public const int TrajectoryHitMask = ~((1 << PlayerProjectile) | (1 << EnemyProjectile) | (1 << Layers.IgnoreRaycast));

    /// <summary>The projectile layer of a team: the player's for team 0, the opponent's otherwise.</summary>
    public static int ProjectileLayer(int team) => team == 0 ? PlayerProjectile : EnemyProjectile;
}
