/*
 * Plants a charge where the bird strikes. OnImpact creates the prefab at the contact point, turns
 * it along the averaged surface normal and passes it the shooter's damage, radius and masks, since
 * the projectile is destroyed at the end of the same call. The two static helpers find the
 * collapse group that was struck and a steadier normal than a single contact gives.
 */
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Physics;
using Bastionfray.Game.Battle.Combat.Projectiles;
using Bastionfray.Game.Battle.Combat.TurnEffects;
using Bastionfray.Game.Battle.Match.Castle;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Battle.Combat.HeroShots.Bird;

/// <summary>The bird's impact: it plants a dynamite on the struck surface, facing out of it, and the bird is gone.
/// The bird itself deals no damage.</summary>
public sealed class BirdBomberEffect : ProjectileEffect
{
    public SceneObject? birdDynamitePrefab;
    /// <summary>The dynamite's lifetime in its owner's turns; 1 or more for one to be planted.</summary>
    public int turnsToTrigger;

    public override void OnImpact(ProjectileImpact projectile, ImpactContext ctx)
    {
        HeroStats stats = projectile.heroStats;
        // If a condition fails nothing is planted, but the bird is still destroyed below.
        if (birdDynamitePrefab is not null && turnsToTrigger >= 1 && stats.explosionRadius > 0f)
        {
            CollapseGroup? group = GetCollapseGroup(ctx.hitCollider ?? ctx.hitSpecCollider);
            SceneObject created = SceneObject.Instantiate(birdDynamitePrefab, ctx.point, Quaternion.Identity);
            created.SetActive(true);
            Vector3 facing = GetAverageSurfaceNormal(ctx.point, ctx.normal, projectile.damageMask);
            // A nearly vertical facing is almost parallel to Y, which then cannot serve as the up
            // direction, so Z takes its place. A zero normal leaves the rotation as created.
            if (facing.LengthSquared() > 0.0001f) created.Transform.Rotation = Quat.LookRotation(facing, MathF.Abs(facing.Y) > 0.98f ? Vector3.UnitZ : Vector3.UnitY);
            created.GetComponent<BirdDynamite>()?.Initialize(projectile.sourceTeamIndex, projectile.sourceHeroIndex, stats.GetStructureDamage(), stats.GetHeroDamage(),
                stats.explosionRadius, turnsToTrigger, projectile.damageMask, projectile.QTI, stats.GetMinRadialStructureDamage(), stats.GetMinRadiaHeroDamage(), group);
        }
        SceneObject.Destroy(projectile.SceneObject);
    }

    /// <summary>
    /// The struck block's own group wins; a group found among the collider's parents is the
    /// fallback, and null means neither exists.
    /// </summary>
    public static CollapseGroup? GetCollapseGroup(Collider? collider)
    {
        if (collider is null) return null;
        if (ExplosionOcclusionUtility.GetDamageProxy(collider)?.chunk?.group is { } group) return group;
        return collider.GetComponentInParent<CollapseGroup>();
    }

    /// <summary>The mean normal that five short probes around the point find on the surface; the contact normal when all miss.</summary>
    public static Vector3 GetAverageSurfaceNormal(Vector3 point, Vector3 normal, int mask)
    {
        Vector3 n = NormalizeOrZero(normal);
        Vector3 t = Vector3.Cross(n, Vector3.UnitY);
        // On floors and ceilings the normal is parallel to Y and the cross product vanishes, so X
        // is used.
        if (t.LengthSquared() < 0.001f) t = Vector3.Cross(n, Vector3.UnitX);
        t = NormalizeOrZero(t);
        Vector3 b = NormalizeOrZero(Vector3.Cross(n, t));
        Vector3 sum = Vector3.Zero;
        int hits = 0;
        for (int j = 0; j < 5; j++)
        {
            float a = j * 2f * MathF.PI / 5f;
            // Probes start 72 degrees apart on a circle of radius 0.18, lifted 0.35 off the
            // surface; with a length of 0.8 they reach 0.45 below it.
            Vector3 origin = point + n * 0.35f + (t * MathF.Cos(a) + b * MathF.Sin(a)) * 0.18f;
            if (!Physics.Raycast(origin, -n, out RaycastHit hit, 0.8f, mask, QueryTriggerInteraction.Ignore)) continue;
            sum += hit.Normal;
            hits++;
        }
        // Opposing normals can cancel to zero, which the caller must accept.
        return hits == 0 ? n : NormalizeOrZero(sum / hits);
    }

    static Vector3 NormalizeOrZero(Vector3 v)
    {
        float length = v.Length();
        return length <= 0.00001f ? Vector3.Zero : v / length;
    }
}
