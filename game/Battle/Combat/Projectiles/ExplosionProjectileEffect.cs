/*
 * Supplies explosion effects with damage fall-off, occlusion, body pushes and fire on castle
 * cells. Fall-off and occlusion pass this effect's settings and its reusable hit buffer to
 * ExplosionOcclusionUtility. For fire, one path lights only the cell directly hit, while the other
 * collects the groups within a radius; both pass CanIgnite, run BurnEffect and end in
 * SpawnOrRefreshFire, which keeps one fire per team and cell. The buffers are shared between
 * calls, so results must be used before the next query overwrites them.
 */
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Physics;
using Bastionfray.Engine.Storage;
using Bastionfray.Game.Battle.Combat.HeroShots;
using Bastionfray.Game.Battle.Combat.Units;
using Bastionfray.Game.Battle.Match.Castle;
using Bastionfray.Game.Battle.Match.Turns;

namespace Bastionfray.Game.Battle.Combat.Projectiles;

/// <summary>
/// The base of every explosion: the fall-off of damage with distance, the occlusion by castle blocks
/// between the blast and a target, and the fire an explosion may leave on the cells it hits.
/// </summary>
public abstract class ExplosionProjectileEffect : ProjectileEffect
{
    public const int OcclusionHitCapacity = 10;
    public const int OverlapCapacity = 256;

    /// <summary>
    /// Read with distance divided by radius: the default gives 0.75 at a quarter of the radius and
    /// 0 at the edge. A null curve means full damage everywhere.
    /// </summary>
    public AnimationCurve? explosionFallOffCurve = AnimationCurve.Linear(0f, 1f, 1f, 0f);
    public bool useOcclusion = true;
    public bool ignoreTargetForOcclusion;
    /// <summary>
    /// A share of the radius: in a blast of radius 4, blocks hit within 1 unit of the ray's start
    /// do not shield the target.
    /// </summary>
    public float occlusionIgnoreRadius = 0.25f;
    public float explosionOffsetRadius = 0.15f;
    /// <summary>Fire left on hit cells; burning cells come with the cell effects.</summary>
    public SceneObject? FireEffect;
    /// <summary>Sets wooden blocks near an igniting impact burning.</summary>
    public HeroShots.FireEffect? BurnEffect;
    public bool igniteAllCollapseGroupsInRadius;
    public RaycastHit[] occlusionHits = new RaycastHit[OcclusionHitCapacity];
    public Collider[] explosionOverlapResults = new Collider[OverlapCapacity];

    public bool UseOcclusion => useOcclusion;

    /// <summary>The point the occlusion rays start from: lifted off the hit surface.</summary>
    public Vector3 GetOcclusionPoint(Vector3 explosionPoint, Vector3 surfaceNormal, float radius) =>
        explosionPoint + surfaceNormal * (explosionOffsetRadius * radius);

    public Collider[] GetExplosionOverlapResults(int minimumCapacity)
    {
        // Grows but never shrinks, and old entries are not cleared, so callers must read only as
        // many as their query reports.
        if (explosionOverlapResults.Length < minimumCapacity) explosionOverlapResults = new Collider[minimumCapacity];
        return explosionOverlapResults;
    }

    public float GetExplosionFallOff(float normalizedDistance) => ExplosionOcclusionUtility.EvaluateFalloff(explosionFallOffCurve, normalizedDistance);

    public float GetOcclusionMultiplier(Vector3 explosionPoint, Collider? target, int mask, float radius) =>
        ExplosionOcclusionUtility.GetMultiplier(explosionPoint, target, mask, radius, useOcclusion, ignoreTargetForOcclusion, occlusionIgnoreRadius, occlusionHits);

    /// <summary>Pushes the loose body behind the collider, unless it is a projectile set to ignore this very effect.</summary>
    protected void PushBody(Collider c, ProjectileImpact projectile, Vector3 point, float radius, float force, float upwardModifier)
    {
        if (c.AttachedRigidbody is not { IsKinematic: false } body || !body.IsAlive) return;
        // Compares effect instances, so projectiles sharing this effect object do not push each
        // other if they opt out.
        if (body.GetComponent<ProjectileImpact>() is { ignoreExplosionForceFromSameEffect: true } other && ReferenceEquals(other.effect, this)) return;
        body.AddExplosionForce(force, point, radius, upwardModifier, ForceMode.Impulse);
    }

    public bool CanIgnite(ProjectileImpact? projectile) => FireEffect is not null && projectile is not null && projectile.igniteHitCollapseGroups;

    public void IgniteInitialHitCollapseGroup(ProjectileImpact projectile, ImpactContext ctx)
    {
        if (!CanIgnite(projectile)) return;
        BurnEffect?.OnImpact(projectile, ctx);
        DamageProxy? proxy = ExplosionOcclusionUtility.GetDamageProxy(ctx.hitCollider);
        // A proxy without a block can still name a cell through redirectGroup; the radius search
        // in AddCollapseGroup does not use that fallback.
        CollapseGroup? group = proxy?.chunk?.group ?? proxy?.redirectGroup;
        if (group is not null) SpawnOrRefreshFire(group, projectile, ctx);
    }

    public void IgniteHitCollapseGroups(ProjectileImpact projectile, ImpactContext ctx, float radius)
    {
        // Written as a negated comparison so that a NaN radius is rejected too.
        if (!CanIgnite(projectile) || !(radius > float.Epsilon)) return;
        var groups = new List<CollapseGroup>();
        // The collider struck goes in first, so its cell burns even if the overlap query does not
        // return it.
        AddCollapseGroup(ctx.hitCollider, groups);
        Collider[] found = GetExplosionOverlapResults(OverlapCapacity);
        int count = Physics.OverlapSphereNonAlloc(ctx.point, radius, found, projectile.damageMask, projectile.QTI);
        for (int i = 0; i < count; i++)
        {
            // The query result is narrowed to colliders whose closest point really lies within the
            // radius.
            if (found[i] is not { } c || Vector3.Distance(c.ClosestPoint(ctx.point), ctx.point) > radius) continue;
            AddCollapseGroup(c, groups);
        }
        IgniteHitCollapseGroups(projectile, ctx, groups);
    }

    public void IgniteHitCollapseGroups(ProjectileImpact projectile, ImpactContext ctx, List<CollapseGroup> hitGroups)
    {
        if (!CanIgnite(projectile)) return;
        BurnEffect?.OnImpact(projectile, ctx);
        foreach (CollapseGroup group in hitGroups) SpawnOrRefreshFire(group, projectile, ctx);
    }

    public static void AddCollapseGroup(Collider? collider, List<CollapseGroup> hitGroups)
    {
        // Several blocks of one cell may be hit; the Contains check lists their group once, so its
        // fire is handled once.
        if (ExplosionOcclusionUtility.GetDamageProxy(collider)?.chunk?.group is { } group && !hitGroups.Contains(group)) hitGroups.Add(group);
    }

    /// <summary>Lights a fire of the shooting team on the group's cell, or refreshes the one burning there.</summary>
    public void SpawnOrRefreshFire(CollapseGroup? group, ProjectileImpact projectile, ImpactContext ctx)
    {
        if (group is null || group.IsCollapsed || FireEffect is null) return;
        // The component is read from the template before anything is created, so its duration also
        // serves when an existing fire is only refreshed.
        if (FireEffect.GetComponent<FireSpawnEffect>() is not { } template)
        {
            Log.Error(name + ": FireEffect must contain a FireSpawnEffect component.");
            return;
        }
        if (projectile.MatchTurns is not { } turns) return;
        int team = projectile.sourceTeamIndex;
        // A fire lasts at least one turn, even if the template says 0.
        int duration = Math.Max(1, template.fireDurationTurns);
        // Looked up by team, slot and layer; a match is extended instead of stacking a second fire
        // on the cell.
        if (turns.GetFireEffect(team, group.CastleSlotPos, group.Layer) is { } burning)
        {
            burning.RefreshDuration(duration);
            return;
        }
        SceneObject created = SceneObject.Instantiate(FireEffect, ctx.point, Quaternion.Identity);
        if (created.GetComponent<FireSpawnEffect>() is not { } fire) return;
        fire.heroStats = projectile.heroStats;
        fire.TeamIndex = team;
        fire.HeroIndex = projectile.sourceHeroIndex;
        fire.RefreshDuration(duration);
        // Falls back to the impact point when the castle or slot position cannot be found.
        Vector3 cell = projectile.MatchCastles?.GetCastleContainerObject(group.TeamIndex)?.GetSlotPos(group.CastleSlotPos, group.Layer, true) ?? ctx.point;
        turns.RegisterCellProjectileEffect(fire, cell, group.CastleSlotPos, group.Layer);
    }
}
