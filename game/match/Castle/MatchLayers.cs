using Bastionfray.Engine;

namespace Bastionfray.Game;

/// <summary>The physics and drawing layers of the match, defined once per run by name.</summary>
public static class MatchLayers
{
    public const string StructureName = "Structure";
    public const string DebrisName = "Debris";
    public const string ShadowCasterName = "ShadowCaster";
    public const string PlayerProjectileName = "PlayerProjectile";
    public const string EnemyProjectileName = "EnemyProjectile";

    public const int Structure = 8;
    public const int Debris = 9;
    public const int ShadowCaster = 10;
    public const int PlayerProjectile = 11;
    public const int EnemyProjectile = 12;

    /// <summary>Names the layers; calling it again changes nothing.</summary>
    public static void Ensure()
    {
        if (Layers.NameToLayer(StructureName) == Structure) return;
        Layers.Define(Structure, StructureName);
        Layers.Define(Debris, DebrisName);
        Layers.Define(ShadowCaster, ShadowCasterName);
        Layers.Define(PlayerProjectile, PlayerProjectileName);
        Layers.Define(EnemyProjectile, EnemyProjectileName);
    }

    /// <summary>The projectile layer of a team: the player's for team 0, the opponent's otherwise.</summary>
    public static int ProjectileLayer(int team) => team == 0 ? PlayerProjectile : EnemyProjectile;
}
