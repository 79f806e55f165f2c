/*
 * Resolves a flask impact in a fixed order: the directly hit shroom and block first, then the
 * radial burst, then the poison cloud. OnImpact drives this and Burst handles the colliders in
 * reach. Two sets carry state between the steps, triggeredShrooms and the shared
 * ProjectileImpact.UniqueChunks; they are cleared at the start of the damage steps and keep a
 * shroom or block reached through several colliders from being damaged repeatedly.
 */
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Physics;
using Bastionfray.Game.Battle.Combat.Projectiles;
using Bastionfray.Game.Battle.Combat.TurnEffects;
using Bastionfray.Game.Battle.Combat.Units;
using Bastionfray.Game.Battle.Match.Castle;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Battle.Combat.HeroShots;

/// <summary>
/// The plague doctor's flask: it breaks the block it hits and the blocks around it, sets off the
/// shrooms in reach, and leaves a poison cloud where it burst. Heroes take nothing from the burst
/// itself; the cloud deals theirs at the shooter's turn ends.
/// </summary>
public sealed class PlagueShotEffect : ExplosionProjectileEffect
{
    /// <summary>
    /// Holds the shrooms set off by the current impact, so the direct hit and the burst cannot both
    /// trigger one.
    /// </summary>
    public readonly HashSet<ShroomTurnEffect> triggeredShrooms = new();
    public float damageRadius = 4f;
    public bool excludeDirectFromRadius = true;
    public float explosionForce = 16f;
    public float upwardModifier = 0.2f;
    public SceneObject? poisonCloudPrefab;
    public int cloudLifetimeTurns = 3;
    public Vector3 cloudSpawnOffset = new(0f, 0.05f, 0f);

    public override void OnImpact(ProjectileImpact projectile, ImpactContext ctx)
    {
        HeroStats stats = projectile.heroStats;
        // A custom value of zero or less counts as 1, leaving the damage unscaled.
        float k = stats.CustomValue > 0f ? stats.CustomValue : 1f;
        // Without a living collider the whole impact is dropped, burst and cloud included.
        if (ctx.hitCollider is not { IsAlive: true } hit) return;
        triggeredShrooms.Clear();
        TriggerShroom(projectile, ctx, hit, k * stats.GetHeroDirectDamage());
        ChunkHealth? direct = ExplosionOcclusionUtility.ApplyDirectStructureDamage(ExplosionOcclusionUtility.GetDamageProxy(hit),
            k * stats.GetStructureDamage(), ctx.point, projectile.sourceTeamIndex, projectile.sourceHeroIndex);
        ProjectileImpact.UniqueChunks.Clear();
        // Entering the direct block beforehand makes the Add in Burst fail for it, so it takes no
        // radial damage on top of the direct damage.
        if (excludeDirectFromRadius && direct is not null) ProjectileImpact.UniqueChunks.Add(direct);

        if (damageRadius > 0f) Burst(projectile, ctx, stats, k);

        if (poisonCloudPrefab is not null && cloudLifetimeTurns >= 1 && stats.explosionRadius > 0f)
        {
            SceneObject cloud = SceneObject.Instantiate(poisonCloudPrefab, ctx.point + cloudSpawnOffset, Quaternion.Identity);
            // The cloud receives the unscaled damages; k affects only the direct hit and the
            // burst.
            cloud.GetComponent<PoisonCloudArea>()?.Initialize(projectile.sourceTeamIndex, projectile.sourceHeroIndex, stats.GetStructureDamage(), stats.GetHeroDamage(),
                stats.explosionRadius, cloudLifetimeTurns, projectile.damageMask, projectile.QTI);
        }
    }

    void Burst(ProjectileImpact projectile, ImpactContext ctx, HeroStats stats, float k)
    {
        int mask = projectile.damageMask;
        Vector3 origin = GetOcclusionPoint(ctx.point, ctx.normal, damageRadius);
        float full = stats.GetStructureDamage(), edge = stats.GetMinRadialStructureDamage();
        float heroFull = stats.GetHeroDamage(), heroEdge = stats.GetMinRadiaHeroDamage();
        Collider[] found = GetExplosionOverlapResults(OverlapCapacity);
        // Only the first count entries belong to this query, so the loop must not run over the
        // whole buffer.
        int count = Physics.OverlapSphereNonAlloc(ctx.point, damageRadius, found, mask, projectile.QTI);
        for (int i = 0; i < count; i++)
        {
            if (found[i] is not { IsAlive: true } c) continue;
            // Measured to the collider's nearest point, not its centre, so a large block is judged
            // by its closest side.
            float d = Vector3.Distance(ctx.point, c.ClosestPoint(ctx.point));
            bool inside = d <= damageRadius;
            // A factor of 1 means full damage and 0 the edge damage. With full 100, edge 40 and f
            // 0.5 a block takes 70, then times k and the occlusion multiplier.
            float f = Math.Clamp(GetExplosionFallOff(Math.Clamp(d / damageRadius, 0f, 1f)), 0f, 1f);
            if (inside && ShroomOf(c) is not null)
                TriggerShroom(projectile, ctx, c, (heroEdge + (heroFull - heroEdge) * f) * k * GetOcclusionMultiplier(origin, c, mask, damageRadius));
            if (ExplosionOcclusionUtility.GetDamageProxy(c)?.chunk is { IsAlive: true } chunk && ProjectileImpact.UniqueChunks.Add(chunk) && inside)
                chunk.ApplyDamage(k * (edge + (full - edge) * f) * GetOcclusionMultiplier(origin, c, mask, damageRadius), ctx.point,
                    projectile.sourceTeamIndex, projectile.sourceHeroIndex);
            // The push does not depend on the damage checks: the directly hit block's collider is
            // pushed too.
            PushBody(c, projectile, ctx.point, damageRadius, explosionForce, upwardModifier);
        }
    }

    static ShroomTurnEffect? ShroomOf(Collider c) => c.GetComponentInParent<ShroomTurnEffect>(true);

    /// <summary>Sets off the shroom behind the collider once per impact.</summary>
    public void TriggerShroom(ProjectileImpact projectile, ImpactContext ctx, Collider col, float damage)
    {
        // Add comes last, so a shroom is recorded only when it really takes damage; one reached
        // with zero damage can still be set off through another collider.
        if (ShroomOf(col) is not { } shroom || !((IDamageable)shroom).IsAlive || !(damage > 0f) || !triggeredShrooms.Add(shroom)) return;
        shroom.TakeDamage(new DamageInfo(damage, projectile.sourceTeamIndex, projectile.sourceHeroIndex, col.ClosestPoint(ctx.point), ctx.normal, ctx.instigator));
    }
}
