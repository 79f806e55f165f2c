/*
 * Turns one resolved hit of the saw into structure damage, hero damage and a push for a block the
 * hit destroys. ApplyCuttingHit keeps no memory of its own: the caller owns the two sets, and
 * passing the same pair through a whole cut is what limits a block or unit to one hit. OnImpact
 * passes fresh sets, so separate calls to it do not know of each other.
 */
using System.Numerics;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Physics;
using Bastionfray.Game.Battle.Combat.Projectiles;
using Bastionfray.Game.Battle.Combat.Units;
using Bastionfray.Game.Battle.Match.Castle;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Battle.Combat.HeroShots.Saw;

/// <summary>The saw's damage: each touched block and unit once, and a blow that throws blocks the cut destroys.</summary>
public sealed class SawBladeEffect : ProjectileEffect
{
    public float destroyedChunkForce = 8f;
    public float destroyedChunkForceRadius = 2f;
    public float destroyedChunkUpwardModifier = 0.15f;
    public float destroyedChunkTorque = 3f;

    public override void OnImpact(ProjectileImpact projectile, ImpactContext ctx)
    {
        if (ctx.hitCollider is null) return;
        ApplyCuttingHit(projectile, ExplosionOcclusionUtility.GetDamageProxy(ctx.hitCollider), ctx.point, ctx.normal, new HashSet<ChunkHealth>(), new HashSet<IDamageable>());
    }

    public void ApplyCuttingHit(ProjectileImpact? projectile, DamageProxy? proxy, Vector3 point, Vector3 normal, HashSet<ChunkHealth> chunks, HashSet<IDamageable> damageables)
    {
        if (projectile is null || proxy is null) return;
        HeroStats stats = projectile.heroStats;
        // IsAlive is tested before Add, so a dead block is not recorded, and Add returns false for
        // one already hit in this cut.
        if (proxy.chunk is { IsAlive: true } chunk && chunks.Add(chunk))
        {
            chunk.ApplyDamage(stats.GetStructureDamage(), point, projectile.sourceTeamIndex, projectile.sourceHeroIndex);
            // Health is read after ApplyDamage, so a block that survives the hit gets no push.
            if (chunk.CurrentHp <= 0f) ApplyDestroyedChunkForce(chunk, point - normal * 10f);
        }
        if (proxy.damageable is { IsAlive: true } hero && damageables.Add(hero))
            hero.TakeDamage(new DamageInfo(stats.GetHeroDamage(), projectile.sourceTeamIndex, projectile.sourceHeroIndex, point, normal, projectile.instigator));
    }

    public void ApplyDestroyedChunkForce(ChunkHealth chunk, Vector3 centre)
    {
        // A block with no body, or with a kinematic one that forces do not move, is left as it is.
        if (chunk.GetComponent<Rigidbody>() is not { IsKinematic: false } body) return;
        body.AddExplosionForce(destroyedChunkForce, centre, destroyedChunkForceRadius, destroyedChunkUpwardModifier, ForceMode.Impulse);
        body.AddTorque(EngineRandom.InsideUnitSphere * destroyedChunkTorque, ForceMode.Impulse);
    }
}
