using Bastionfray.Engine.Core;

namespace Bastionfray.Game.Battle.Combat.Projectiles;

/// <summary>The projectiles a world's shots create, as they are created.</summary>
public sealed class ProjectileSpawns
{
    /// <summary>Raised once for every projectile object a shot of this world creates.</summary>
    public event Action<SceneObject>? OnProjectileSpawned;

    internal void Raise(SceneObject projectile) => OnProjectileSpawned?.Invoke(projectile);
}
