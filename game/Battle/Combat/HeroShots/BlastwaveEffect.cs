/*
 * Plays a blast over several frames as a routine on the volley host, because the projectile does
 * not last that long. Blast applies the direct hit at once, collects the colliders in reach a
 * single time and sorts them by distance; each frame a cursor then moves down the list as far as
 * the ring has grown and hands the entries to Strike. Targets are thus chosen at the moment of
 * impact. Struck blocks are remembered in the shared ProjectileImpact.UniqueChunks, cleared at the
 * start, and heroes and groups in collections of the blast's own.
 */
using System.Collections;
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Physics;
using Bastionfray.Engine.Timing;
using Bastionfray.Game.Battle.Combat.Projectiles;
using Bastionfray.Game.Battle.Combat.Units;
using Bastionfray.Game.Battle.Match.Castle;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Battle.Combat.HeroShots;

/// <summary>
/// A blast that grows: a flat ring spreads from the impact to the explosion radius over a short
/// time and strikes each block and hero within a slab around the impact height when it reaches
/// them; loose bodies are pushed straight away; at the end the struck cells may catch fire.
/// </summary>
public sealed class BlastwaveEffect : ExplosionProjectileEffect
{
    public const int HitCapacity = 2048;

    /// <summary>
    /// When on, the block hit directly is marked as struck beforehand, so the wave passes it; when
    /// off, it takes wave damage as well.
    /// </summary>
    public bool excludeDirectFromRadius = true;
    public float explosionForce = 16f;
    /// <summary>
    /// Reach above and below the impact: with 1 and an impact at height 5, pieces touching 4 to 6
    /// are struck.
    /// </summary>
    public float WaveHeight = 1f;
    public SceneObject? WaveExplosion;
    public float StartRadius = 1f;
    public float ExplosionTime = 0.5f;

    /// <summary>
    /// The distance is measured once at impact and decides when the entry's turn comes.
    /// </summary>
    public readonly record struct HitEntry(Collider col, DamageProxy? damageProxy, float distance);

    public override void OnImpact(ProjectileImpact projectile, ImpactContext ctx)
    {
        SceneObject? ring = WaveExplosion is not null ? SceneObject.Instantiate(WaveExplosion, ctx.point, Quaternion.Identity) : null;
        projectile.Volleys.Host.StartRoutine(Blast(new Shot(projectile), ctx, ring));
    }

    /// <summary>What the blast keeps of the projectile, which is gone by the next frame.</summary>
    readonly struct Shot(ProjectileImpact projectile)
    {
        /// <summary>
        /// Used just for the fire at the end, after a check that it still exists; the other values
        /// are copied so the wave need not read them from it.
        /// </summary>
        public readonly ProjectileImpact Projectile = projectile;
        public readonly HeroStats Stats = projectile.heroStats;
        public readonly float Radius = projectile.heroStats.explosionRadius;
        public readonly int Mask = projectile.damageMask;
        public readonly QueryTriggerInteraction Triggers = projectile.QTI;
    }

    IEnumerator Blast(Shot shot, ImpactContext ctx, SceneObject? ring)
    {
        Vector3 point = ctx.point;
        var groups = new List<CollapseGroup>();
        var struckDamageables = new HashSet<IDamageable>();
        ProjectileImpact.UniqueChunks.Clear();
        HeroStats stats = shot.Stats;
        if (ExplosionOcclusionUtility.GetDamageProxy(ctx.hitCollider) is { } direct)
        {
            ChunkHealth? hit = ExplosionOcclusionUtility.ApplyDirectStructureDamage(direct, stats.GetStructureDamage(), point, ctx.sourceTeamIndex, ctx.sourceHeroIndex);
            // The group is noted for the fire at the end, whether the block itself was hit or its
            // group took the damage for it.
            if ((hit?.group ?? direct.redirectGroup) is { } group && !groups.Contains(group)) groups.Add(group);
            if (hit is not null && excludeDirectFromRadius) ProjectileImpact.UniqueChunks.Add(hit);
        }
        float r = shot.Radius;
        Vector3 occlusion = GetOcclusionPoint(point, ctx.normal, r);
        var entries = new List<HitEntry>();
        if (r > 0f)
        {
            Collider[] found = GetExplosionOverlapResults(HitCapacity);
            int count = Physics.OverlapSphereNonAlloc(point, r, found, shot.Mask, shot.Triggers);
            for (int i = 0; i < count; i++)
            {
                if (found[i] is not { } c || !c.IsAlive) continue;
                Bounds b = c.Bounds;
                if (b.Max.Y < point.Y - WaveHeight || b.Min.Y > point.Y + WaveHeight) continue;
                // Measured to the nearest point of the collider, so a large block is struck when
                // the ring touches its edge, not its middle.
                float d = Vector3.Distance(point, c.ClosestPoint(point));
                if (d <= r) entries.Add(new HitEntry(c, ExplosionOcclusionUtility.GetDamageProxy(c), d));
            }
            // The cursor below relies on this order: it stops at the first entry the ring has not
            // reached.
            entries.Sort((a, b) => a.distance.CompareTo(b.distance));
        }
        // The floor prevents a division by zero and still lets the loop run one frame.
        float duration = MathF.Max(0.001f, ExplosionTime), time = 0f;
        int next = 0;
        ShowRadius(ring, MathF.Max(0f, StartRadius));
        while (time < duration)
        {
            // Waiting comes first, so the wave's strikes begin the frame after the impact; the
            // direct hit above has already landed.
            yield return null;
            time += Time.DeltaTime;
            // Grows evenly: from 1 to 5 the radius is 3 at half time.
            float radius = StartRadius + (r - StartRadius) * Mathx.Clamp01(time / duration);
            ShowRadius(ring, radius);
            while (next < entries.Count && entries[next].distance <= radius) Strike(entries[next++], shot, ctx, occlusion, groups, struckDamageables);
        }
        // Rounding can leave the last radius a hair short of the full one, so entries at the very
        // edge are struck here.
        ShowRadius(ring, r);
        while (next < entries.Count) Strike(entries[next++], shot, ctx, occlusion, groups, struckDamageables);
        if (ring is not null) SceneObject.Destroy(ring, 0.5f);
        if (EngineObject.Exists(shot.Projectile)) IgniteHitCollapseGroups(shot.Projectile, ctx, groups);
    }

    void ShowRadius(SceneObject? ring, float radius)
    {
        // The ring may be destroyed before the blast ends, hence the check on every call.
        if (ring is not null && ring.IsAlive) ring.Transform.LocalScale = new Vector3(radius * 0.5f, WaveHeight, radius * 0.5f);
    }

    void Strike(HitEntry entry, Shot shot, ImpactContext ctx, Vector3 occlusion, List<CollapseGroup> groups, HashSet<IDamageable> struckDamageables)
    {
        // Frames pass between collecting and striking, and an earlier strike may have destroyed
        // this collider.
        if (!entry.col.IsAlive) return;
        HeroStats stats = shot.Stats;
        float r = shot.Radius;
        if (entry.damageProxy?.chunk is { } chunk)
        {
            // Noted before the damage test, so the group of a block the wave skips can still catch
            // fire.
            if (chunk.group is { } group && !groups.Contains(group)) groups.Add(group);
            if (ProjectileImpact.UniqueChunks.Add(chunk) && r > 1e-4f && entry.distance <= r && chunk.IsAlive)
            {
                float f = Mathx.Clamp01(GetExplosionFallOff(Mathx.Clamp01(entry.distance / r)));
                float edge = stats.GetMinRadialStructureDamage(), full = stats.GetStructureDamage();
                // Occlusion scales the whole amount, the edge damage included: edge 20, full 100,
                // fall-off 0.5 and occlusion 0.5 give 30.
                chunk.ApplyDamage(GetOcclusionMultiplier(occlusion, entry.col, shot.Mask, r) * (edge + (full - edge) * f), ctx.point, ctx.sourceTeamIndex, ctx.sourceHeroIndex);
            }
        }
        // Kinematic bodies are left alone. The push is equally strong at any distance, and a body
        // exactly at the impact point gets none, having no direction.
        if (entry.col.AttachedRigidbody is { IsKinematic: false } body && body.IsAlive)
        {
            Vector3 away = Vec.Normalize(body.Position - ctx.point);
            if (away != Vector3.Zero) body.AddForce(away * explosionForce, ForceMode.Impulse);
        }
        // A hero with several colliders in reach is struck once by the wave.
        if (entry.damageProxy?.damageable is not { IsAlive: true } target || !(stats.GetHeroDamage() > 0f) || !struckDamageables.Add(target)) return;
        float amount;
        // The hero hit directly takes the direct damage without fall-off or occlusion, but still
        // when the wave reaches its entry.
        if (ReferenceEquals(entry.col, ctx.hitCollider)) amount = stats.GetHeroDirectDamage();
        else
        {
            // Measured afresh, since a hero may have moved after the colliders were collected;
            // blocks use the stored distance.
            float t = r > 0f ? Mathx.Clamp01(Vector3.Distance(ctx.point, entry.col.ClosestPoint(ctx.point)) / r) : 1f;
            float f = Mathx.Clamp01(GetExplosionFallOff(t));
            float edge = stats.GetMinRadiaHeroDamage(), full = stats.GetHeroDamage();
            amount = (edge + (full - edge) * f) * GetOcclusionMultiplier(occlusion, entry.col, shot.Mask, r);
        }
        target.TakeDamage(new DamageInfo(amount, ctx.sourceTeamIndex, ctx.sourceHeroIndex, ctx.point, ctx.normal, ctx.instigator));
    }
}
