/*
 * Resolves one impact in stages: direct damage to what was struck, a sphere query that deals
 * falloff damage and pushes loose bodies, placement of the ice, and last the damage to heroes.
 * OnImpact drives all of it; heroes met in the first two stages are only listed, and
 * ApplyDirectDamage settles them at the end. The block group found on the way goes to PlaceIce,
 * which uses it to pick the cell the ice is registered on.
 */
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Physics;
using Bastionfray.Game.Battle.Combat.Projectiles;
using Bastionfray.Game.Battle.Combat.Units;
using Bastionfray.Game.Battle.Match.Castle;
using Bastionfray.Game.Battle.Match.Turns;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Battle.Combat.HeroShots;

/// <summary>
/// The ice golem's hit: an explosion that leaves an ice spawn on the cell it struck. Heroes in the blast
/// take their damage after the ice is placed, so a freeze already holds when they are hit; each hero and
/// each block is damaged at most once per explosion, however many colliders it offers.
/// </summary>
public sealed class IceGolemEffect : ExplosionProjectileEffect
{
    public SceneObject? IceSlotEffect;
    /// <summary>
    /// When set, the struck block gets no radial damage on top of its direct damage, and a struck
    /// receiver that is not a hero is damaged before the radius pass. When cleared, the block takes
    /// both amounts.
    /// </summary>
    public bool excludeDirectFromRadius = true;
    public float explosionForce = 10f;
    public float upwardModifier = 0.1f;

    public readonly record struct HeroHit(Collider collider, DamageProxy damageProxy);

    public override void OnImpact(ProjectileImpact projectile, ImpactContext ctx)
    {
        Vector3 p = ctx.point;
        float r = projectile.heroStats.explosionRadius;
        HeroStats stats = projectile.heroStats;
        int mask = projectile.damageMask;
        // The set is static and outlives an explosion, so blocks left in it from an earlier one
        // would be skipped below.
        ProjectileImpact.UniqueChunks.Clear();
        var processed = new HashSet<IDamageable>();
        var heroHits = new List<HeroHit>();
        var heroes = new HashSet<IDamageable>();
        CollapseGroup? hitGroup = null;

        if (ctx.hitCollider is not null)
        {
            DamageProxy? direct = ExplosionOcclusionUtility.GetDamageProxy(ctx.hitCollider);
            ChunkHealth? chunk = ExplosionOcclusionUtility.ApplyDirectStructureDamage(direct, stats.GetStructureDamage(), p, ctx.sourceTeamIndex, ctx.sourceHeroIndex);
            // If neither a chunk nor a redirect supplies a group, the first living block handled
            // in the radius pass does.
            hitGroup = chunk is not null ? chunk.group : direct?.redirectGroup;
            if (excludeDirectFromRadius && chunk is not null) ProjectileImpact.UniqueChunks.Add(chunk);
            // A receiver hit directly takes its direct damage once: here when the radius pass leaves it out.
            if (excludeDirectFromRadius && direct is { damageable: { IsAlive: true } target } && target is not HeroContainer && processed.Add(target))
                target.TakeDamage(new DamageInfo(stats.GetHeroDirectDamage(), ctx.sourceTeamIndex, ctx.sourceHeroIndex, p, ctx.normal, ctx.instigator));
            // Listed before the radius pass, so other colliders of this hero are refused by the
            // set and the entry keeps the struck collider, which later selects the direct amount.
            if (direct is { damageable: HeroContainer hero })
            {
                heroHits.Add(new HeroHit(ctx.hitCollider, direct));
                heroes.Add(hero);
            }
        }

        Vector3 occlusion = GetOcclusionPoint(p, ctx.normal, r);
        Collider[] found = GetExplosionOverlapResults(OverlapCapacity);
        // A radius of zero or less finds nothing, which also keeps the division by r below from
        // meeting a zero.
        int count = r > 0f ? Physics.OverlapSphereNonAlloc(p, r, found, mask, projectile.QTI) : 0;
        for (int i = 0; i < count; i++)
        {
            // The query result is a snapshot; damage dealt earlier in this loop may have ended a
            // collider's life.
            if (found[i] is not { IsAlive: true } c) continue;
            DamageProxy? proxy = ExplosionOcclusionUtility.GetDamageProxy(c);
            Vector3 q = c.ClosestPoint(p);
            float d = Vector3.Distance(p, q);
            if (d > r) continue;
            float f = Math.Clamp(GetExplosionFallOff(Math.Clamp(d / r, 0f, 1f)), 0f, 1f);
            float m = GetOcclusionMultiplier(occlusion, c, mask, r);
            if (proxy?.chunk is { } chunk && chunk.IsAlive && ProjectileImpact.UniqueChunks.Add(chunk))
            {
                hitGroup ??= chunk.group;
                float edge = stats.GetMinRadialStructureDamage();
                // Falloff 1 gives the full structure damage and 0 the minimum, and occlusion
                // scales the result. With minimum 20, full 100, falloff 0.5 and multiplier 0.5 the
                // block takes 0.5 * (20 + 40) = 30.
                chunk.ApplyDamage(m * (edge + f * (stats.GetStructureDamage() - edge)), p, ctx.sourceTeamIndex, ctx.sourceHeroIndex);
            }
            if (proxy?.damageable is HeroContainer hero)
            {
                if (heroes.Add(hero)) heroHits.Add(new HeroHit(c, proxy));
            }
            else if (proxy?.damageable is { IsAlive: true } other && processed.Add(other))
            {
                float edge = stats.GetMinRadiaHeroDamage();
                float amount = ReferenceEquals(c, ctx.hitCollider) ? stats.GetHeroDirectDamage() : m * (edge + f * (stats.GetHeroDamage() - edge));
                Vector3 toward = (other as Component)?.Transform.Position - p ?? Vector3.Zero;
                // Within 0.01 units, or when the receiver is not a Component, there is no usable
                // direction; up stands in, because normalizing a zero vector gives NaN.
                Vector3 normal = toward.LengthSquared() <= 0.0001f ? Vector3.UnitY : Vector3.Normalize(toward);
                if (amount > 0f) other.TakeDamage(new DamageInfo(amount, ctx.sourceTeamIndex, ctx.sourceHeroIndex, q, normal, ctx.instigator));
            }
            if (c.AttachedRigidbody is { IsKinematic: false } body && body.IsAlive)
                body.AddExplosionForce(explosionForce, p, r, upwardModifier, ForceMode.Impulse);
        }

        PlaceIce(projectile, ctx, hitGroup);

        foreach (HeroHit hit in heroHits)
        {
            if (!hit.collider.IsAlive) continue;
            ApplyDirectDamage(stats, hit.damageProxy, hit.collider, ctx.instigator, ctx.sourceTeamIndex, ctx.sourceHeroIndex,
                ReferenceEquals(hit.collider, ctx.hitCollider), p, occlusion, ctx.normal, mask);
        }
    }

    void PlaceIce(ProjectileImpact projectile, ImpactContext ctx, CollapseGroup? hitGroup)
    {
        if (IceSlotEffect is null) return;
        SceneObject created = SceneObject.Instantiate(IceSlotEffect, ctx.point, Quaternion.Identity);
        if (created.GetComponent<CastleImpactSpawn>() is not { } spawn) return;
        // Filled in before registration, because the spawn's team decides whose turn-end effect it
        // is.
        spawn.heroStats = projectile.heroStats;
        spawn.TeamIndex = ctx.sourceTeamIndex;
        spawn.HeroIndex = ctx.sourceHeroIndex;
        // Ice that met no block group, or has no turn manager to register with, gets no cell; an
        // IceGolemSpawnEffect then destroys itself after 5 seconds.
        if (hitGroup is null || projectile.MatchTurns is not { } turns)
        {
            spawn.NoCastleHit();
            return;
        }
        Vector3 cell = projectile.MatchCastles?.GetCastleContainerObject(hitGroup.TeamIndex)?.GetSlotPos(hitGroup.CastleSlotPos, hitGroup.Layer, true) ?? ctx.point;
        turns.RegisterCellProjectileEffect(spawn, cell, hitGroup.CastleSlotPos, hitGroup.Layer);
    }

    /// <summary>The deferred damage of one hero in the blast.</summary>
    public void ApplyDirectDamage(HeroStats stats, DamageProxy? proxy, Collider collider, SceneObject? instigator, int sourceTeam, int sourceHero,
        bool directHit, Vector3 p, Vector3 occlusionPoint, Vector3 normal, int mask)
    {
        if (proxy?.damageable is not { IsAlive: true } target) return;
        float radius = stats.explosionRadius;
        float t = radius > 0f ? Math.Clamp(Vector3.Distance(p, collider.ClosestPoint(p)) / radius, 0f, 1f) : 0f;
        float f = Math.Clamp(GetExplosionFallOff(t), 0f, 1f);
        float edge = stats.GetMinRadiaHeroDamage();
        // A direct hit ignores distance and occlusion. Otherwise minimum 10, full 50, falloff 0.25
        // and multiplier 0.5 give (10 + 10) * 0.5 = 10, so cover can push the amount down to or
        // below the minimum.
        float amount = directHit ? stats.GetHeroDirectDamage()
            : (edge + (stats.GetHeroDamage() - edge) * f) * GetOcclusionMultiplier(occlusionPoint, collider, mask, radius);
        target.TakeDamage(new DamageInfo(amount, sourceTeam, sourceHero, p, normal, instigator));
    }
}
