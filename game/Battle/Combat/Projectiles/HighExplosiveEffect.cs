/*
 * Turns one impact into damage, ignition and pushes. OnImpact first damages what was struck
 * directly, then walks the colliders in the blast sphere and gives blocks and heroes splash that
 * shrinks with distance and cover. The direct pass fills two sets, UniqueChunks and
 * processedDamageablesTest, which the splash pass consults, so the order of the two passes
 * matters. Both sets outlive a call and are therefore emptied at its start. Heroes in both passes
 * go through ApplyDamageToDamageable, which picks the direct or the splash amount.
 */
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Physics;
using Bastionfray.Game.Battle.Combat.Units;
using Bastionfray.Game.Battle.Match.Castle;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Battle.Combat.Projectiles;

/// <summary>
/// The reference explosion: full damage to what was hit, splash damage falling off with distance to
/// every block and hero in the radius (each at most once), shielded by castle blocks in between, and
/// a push for every loose body.
/// </summary>
public class HighExplosiveEffect : ExplosionProjectileEffect
{
    /// <summary>
    /// When true, the block and hero struck directly are entered as already handled and get no
    /// splash; when false, they take the direct damage and the splash as well.
    /// </summary>
    public bool excludeDirectFromRadius = true;
    public float explosionForce = 16f;
    public float upwardModifier = 0.2f;
    public readonly HashSet<IDamageable> processedDamageablesTest = new();

    public override void OnImpact(ProjectileImpact projectile, ImpactContext ctx) => OnImpact(projectile, ctx, projectile.heroStats.explosionRadius);

    public void OnImpact(ProjectileImpact projectile, ImpactContext ctx, float explosionRadius)
    {
        float radius = MathF.Max(explosionRadius, 0f);
        // The negated comparison also turns away NaN, and stopping here keeps the divisions by the
        // radius below valid. A shot with radius zero therefore does no direct damage through this
        // effect either.
        if (!(radius > float.Epsilon)) return;
        HeroStats stats = projectile.heroStats;
        // This point serves only the cover tests; distances and falloff are measured from
        // ctx.point.
        Vector3 origin = GetOcclusionPoint(ctx.point, ctx.normal, radius);
        ProjectileImpact.UniqueChunks.Clear();
        processedDamageablesTest.Clear();
        int mask = projectile.damageMask;

        if (ExplosionOcclusionUtility.GetDamageProxy(ctx.hitCollider) is { } direct)
        {
            ChunkHealth? hitChunk = ExplosionOcclusionUtility.ApplyDirectStructureDamage(direct, stats.GetStructureDamage(), ctx.point, ctx.sourceTeamIndex, ctx.sourceHeroIndex);
            if (hitChunk is not null && excludeDirectFromRadius) ProjectileImpact.UniqueChunks.Add(hitChunk);
            if (direct.damageable is { IsAlive: true } hero)
            {
                ApplyDamageToDamageable(stats, hero, ctx.hitCollider, ctx.instigator, ctx.sourceTeamIndex, ctx.sourceHeroIndex, true,
                    ctx.point, origin, ctx.normal, mask, radius);
                if (excludeDirectFromRadius) processedDamageablesTest.Add(hero);
            }
        }

        float full = stats.GetStructureDamage(), edge = stats.GetMinRadialStructureDamage();
        Collider[] found = GetExplosionOverlapResults(OverlapCapacity);
        // Only the first count entries belong to this blast; the buffer may hold older results
        // beyond them.
        int count = Physics.OverlapSphereNonAlloc(ctx.point, radius, found, mask, projectile.QTI);
        for (int i = 0; i < count; i++)
        {
            Collider? c = found[i];
            if (c is null || !c.IsAlive) continue;
            float d = Vector3.Distance(ctx.point, c.ClosestPointOnBounds(ctx.point));
            if (d * d > radius * radius) continue;
            float f = GetExplosionFallOff(Math.Clamp(d / radius, 0f, 1f));
            if (ExplosionOcclusionUtility.GetDamageProxy(c) is { } proxy)
            {
                // A block made of several colliders takes splash through the first one reached in
                // the buffer, and that collider decides its distance and cover.
                if (proxy.chunk is { } chunk && chunk.IsAlive && ProjectileImpact.UniqueChunks.Add(chunk))
                {
                    // Falloff moves the damage between edge and full before cover scales it. With
                    // full 100, edge 20, f 0.5 and a cover multiplier of 0.5, the block takes 0.5
                    // * (20 + 0.5 * 80) = 30.
                    float damage = GetOcclusionMultiplier(origin, c, mask, radius) * (edge + Math.Clamp(f, 0f, 1f) * (full - edge));
                    chunk.ApplyDamage(damage, ctx.point, ctx.sourceTeamIndex, ctx.sourceHeroIndex);
                }
                if (proxy.damageable is { IsAlive: true } hero && processedDamageablesTest.Add(hero))
                {
                    Vector3 toHero = HeroPosition(hero, c) - ctx.point;
                    float length = toHero.Length();
                    // A hero standing on the blast point gives no usable direction, so straight up
                    // replaces a division by nearly zero.
                    Vector3 normal = length <= 0.01f ? Vector3.UnitY : toHero / length;
                    ApplyDamageToDamageable(stats, hero, c, ctx.instigator, ctx.sourceTeamIndex, ctx.sourceHeroIndex, false,
                        ctx.point, origin, normal, mask, radius);
                }
            }
            // Runs for each collider within reach, including those without a damage proxy and
            // those whose damage was already dealt.
            PushBody(c, projectile, ctx.point, radius, explosionForce, upwardModifier);
        }

        if (igniteAllCollapseGroupsInRadius) IgniteHitCollapseGroups(projectile, ctx, radius);
        else IgniteInitialHitCollapseGroup(projectile, ctx);
    }

    static Vector3 HeroPosition(IDamageable hero, Collider fallback) => hero is Component component ? component.Transform.Position : fallback.Transform.Position;

    /// <summary>One hit on a hero or another receiver: the direct damage, or the splash shielded by what stands between.</summary>
    public void ApplyDamageToDamageable(HeroStats heroStats, IDamageable? damageable, Collider? hitCol, SceneObject? instigator,
        int sourceTeamIndex, int sourceHeroIndex, bool directHit, Vector3 explosionPoint, Vector3 occlusionPoint, Vector3 hitNormal,
        int occlusionMask, float explosionRadius)
    {
        if (damageable is not { IsAlive: true } || hitCol is null || !hitCol.IsAlive) return;
        float amount;
        if (directHit) amount = heroStats.GetHeroDirectDamage();
        else
        {
            // Uses the nearest point of the collider itself, whereas the range check in OnImpact
            // uses its bounds, so t can reach the clamp at 1 for a collider whose bounds only just
            // lie inside.
            float t = Math.Clamp(Vector3.Distance(explosionPoint, hitCol.ClosestPoint(explosionPoint)) / explosionRadius, 0f, 1f);
            float f = Math.Clamp(GetExplosionFallOff(t), 0f, 1f);
            float full = heroStats.GetHeroDamage(), edge = heroStats.GetMinRadiaHeroDamage();
            amount = GetOcclusionMultiplier(occlusionPoint, hitCol, occlusionMask, explosionRadius) * (edge + (full - edge) * f);
        }
        // Zero, negative and NaN amounts end here, so a fully covered hero receives no hit at all.
        if (!(amount > 0f)) return;
        damageable.TakeDamage(new DamageInfo(amount, sourceTeamIndex, sourceHeroIndex, hitCol.ClosestPoint(explosionPoint), hitNormal, instigator));
    }
}
