/*
 * Deals the drill's damage in a fixed order: structure damage to the block hit, then the blast
 * through Radial, then hero damage to a directly hit hero. Two sets record which blocks and heroes
 * are already served; OnImpact clears them for each explosion and Radial adds to them. With
 * explodeAtEnd off, only the direct hero damage remains.
 */
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Physics;
using Bastionfray.Game.Battle.Combat.Projectiles;
using Bastionfray.Game.Battle.Combat.Units;
using Bastionfray.Game.Battle.Match.Castle;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Battle.Combat.HeroShots;

/// <summary>
/// The drill's explosion: the reference explosion's shape (the direct hit, then every block and
/// hero in the radius once, falling off with distance and shielded by blocks between), the whole of
/// it scaled by the hero's custom value.
/// </summary>
public sealed class DrillDamageEffect : ExplosionProjectileEffect
{
    public bool explodeAtEnd = true;
    public bool excludeDirectFromRadius = true;
    public float explosionForce = 8f;
    public float upwardModifier = 0.15f;
    /// <summary>
    /// Heroes and other damageables already handled by this explosion, so one with several
    /// colliders is hurt once.
    /// </summary>
    [NoClone] readonly HashSet<IDamageable> _damaged = new();

    public override void OnImpact(ProjectileImpact projectile, ImpactContext ctx)
    {
        HeroStats stats = projectile.heroStats;
        // A negative custom value counts as 0, so it cannot turn damage into healing.
        float m = MathF.Max(0f, stats.CustomValue);
        DamageProxy? direct = ExplosionOcclusionUtility.GetDamageProxy(ctx.hitCollider);
        if (explodeAtEnd)
        {
            // This set is static and may hold blocks from an earlier explosion, which would
            // otherwise be skipped.
            ProjectileImpact.UniqueChunks.Clear();
            _damaged.Clear();
            if (direct is not null)
            {
                ChunkHealth? hit = ExplosionOcclusionUtility.ApplyDirectStructureDamage(direct, m * stats.GetStructureDamage(), ctx.point, ctx.sourceTeamIndex, ctx.sourceHeroIndex);
                // Marking the direct targets beforehand makes Radial pass over them. With the flag
                // off they take the direct and the radial damage.
                if (excludeDirectFromRadius)
                {
                    if (hit is not null) ProjectileImpact.UniqueChunks.Add(hit);
                    if (direct.damageable is { } target) _damaged.Add(target);
                }
            }
            Radial(projectile, ctx, stats, m);
        }
        // Runs after the blast, so the living check also covers a hero the blast has just killed.
        if (direct?.damageable is { IsAlive: true } hero)
            hero.TakeDamage(new DamageInfo(m * stats.GetHeroDamage(), ctx.sourceTeamIndex, ctx.sourceHeroIndex, ctx.point, ctx.normal, ctx.instigator));
    }

    void Radial(ProjectileImpact projectile, ImpactContext ctx, HeroStats stats, float m)
    {
        float r = projectile.heroStats.explosionRadius;
        // Written as a negation so that NaN is turned away along with zero and negative radii.
        if (!(r > 0f)) return;
        Vector3 origin = GetOcclusionPoint(ctx.point, ctx.normal, r);
        Collider[] found = GetExplosionOverlapResults(OverlapCapacity);
        // Only the first count entries belong to this query, and hits beyond the buffer's capacity
        // are not seen.
        int count = Physics.OverlapSphereNonAlloc(ctx.point, r, found, projectile.damageMask, projectile.QTI);
        float full = stats.GetStructureDamage(), edge = stats.GetMinRadialStructureDamage();
        float heroFull = stats.GetHeroDamage(), heroEdge = stats.GetMinRadiaHeroDamage();
        for (int i = 0; i < count; i++)
        {
            if (found[i] is not { } c || !c.IsAlive) continue;
            float d = Vector3.Distance(ctx.point, c.ClosestPoint(ctx.point));
            // 1 means full damage and 0 the edge value. With 100 full, 20 at the edge and a
            // fall-off of 0.5, a block takes 20 + 80 * 0.5 = 60, before shielding and the custom
            // value.
            float f = Mathx.Clamp01(GetExplosionFallOff(Mathx.Clamp01(d / r)));
            if (ExplosionOcclusionUtility.GetDamageProxy(c) is { } proxy)
            {
                // Add comes before the distance test, so the first collider found claims the block
                // and its distance decides the damage.
                if (proxy.chunk is { } chunk && ProjectileImpact.UniqueChunks.Add(chunk) && d <= r && chunk.IsAlive)
                    chunk.ApplyDamage(GetOcclusionMultiplier(origin, c, projectile.damageMask, r) * m * (edge + (full - edge) * f), ctx.point, ctx.sourceTeamIndex, ctx.sourceHeroIndex);
                if (proxy.damageable is { IsAlive: true } hero && _damaged.Add(hero) && d <= r)
                {
                    Vector3 toCentre = c.Bounds.Center - ctx.point;
                    // A centre almost on the blast point has no usable direction, so the hit then
                    // points straight up.
                    Vector3 normal = toCentre.Length() <= 0.01f ? Vector3.UnitY : Vector3.Normalize(toCentre);
                    float amount = GetOcclusionMultiplier(origin, c, projectile.damageMask, r) * m * (heroEdge + (heroFull - heroEdge) * f);
                    hero.TakeDamage(new DamageInfo(amount, ctx.sourceTeamIndex, ctx.sourceHeroIndex, ctx.point, normal, ctx.instigator));
                }
            }
            // Kinematic bodies are left out. The push depends on neither the custom value nor the
            // shielding.
            if (c.AttachedRigidbody is { IsKinematic: false } body && body.IsAlive)
                body.AddExplosionForce(explosionForce, ctx.point, r, upwardModifier, ForceMode.Impulse);
        }
    }
}
