using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Physics;
using Bastionfray.Game.Battle.Combat.Projectiles;

namespace Bastionfray.Game.Battle.Combat.HeroShots;

/// <summary>A shot effect that deals nothing itself: it may set burnable blocks near the impact burning.</summary>
public sealed class FireEffect : ProjectileEffect
{
    public float igniteRadius = 4f;
    public float igniteChance = 0.6f;
    public float burnDps = 8f;
    public float burnDuration = 3f;
    public Collider[] overlapResults = new Collider[ExplosionProjectileEffect.OverlapCapacity];

    /// <summary>The draws, one per collider; the engine's shared source unless a test gives its own.</summary>
    public Func<float> Draw = () => EngineRandom.Shared.NextValue();

    public override void OnImpact(ProjectileImpact projectile, ImpactContext ctx)
    {
        int count = Physics.OverlapSphereNonAlloc(ctx.point, igniteRadius, overlapResults, projectile.damageMask, projectile.QTI);
        for (int i = 0; i < count; i++)
        {
            if (Draw() > igniteChance || overlapResults[i] is not { IsAlive: true } c) continue;
            c.GetComponentInParent<Burnable>()?.Ignite(burnDps, burnDuration, ctx.point);
        }
    }
}
