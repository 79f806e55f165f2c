using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Battle.Combat.Projectiles;

/// <summary>A shot that is not a flying projectile (a ray): it deals its own damage, reports its own
/// impact and ends its own turn.</summary>
public abstract class CustomShoot : Behaviour
{
    /// <summary>Ray hits at most this far away are ignored.</summary>
    public float ignoredHitDistance = 20f;

    public abstract void DoCustomShoot(Vector3 origin, Vector3 baseDir, Vector3 dirToAim, HeroStats heroStats, ProjectileDefinition definition);
}
