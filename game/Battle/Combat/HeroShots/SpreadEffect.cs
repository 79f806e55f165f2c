/*
 * Holds two impact effects that leave an object behind at the struck point and hand it the shot's
 * data. SpreadEffect may first deal direct hero damage, then creates the vine and passes
 * projectile and context to its Setup. ShroomProjectileEffect turns the custom value into a whole
 * number of turns, places the shroom along the surface normal and initializes it with team,
 * damage, radius and collapse group.
 */
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Physics;
using Bastionfray.Engine.Storage;
using Bastionfray.Game.Battle.Combat.Projectiles;
using Bastionfray.Game.Battle.Combat.TurnEffects;
using Bastionfray.Game.Battle.Combat.Units;
using Bastionfray.Game.Battle.Match.Castle;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Battle.Combat.HeroShots;

/// <summary>The vine shot's impact: it plants a vine on what it struck (a block or a hero), which
/// grows when the shooter's turn ends.</summary>
public sealed class SpreadEffect : ProjectileEffect
{
    public bool directHeroDamageEnabled;
    public SceneObject? spreadSequence;

    public override void OnImpact(ProjectileImpact projectile, ImpactContext ctx)
    {
        if (ctx.hitCollider is not { } hit) return;
        ChunkHealth? block = hit.GetComponentInParent<ChunkHealth>();
        IDamageable? target = hit.GetComponentInParent<IDamageable>();
        // A surface that belongs to neither a block nor a damageable target gets no vine.
        if (block is null && target is null) return;
        // Direct damage does not depend on the vine: it lands even without a prefab, and a target
        // it kills still gets one planted.
        if (target is { IsAlive: true } && directHeroDamageEnabled)
            target.TakeDamage(new DamageInfo(projectile.heroStats.GetHeroDirectDamage(), projectile.sourceTeamIndex, projectile.sourceHeroIndex, ctx.point, ctx.normal, ctx.instigator));
        if (spreadSequence is null) return;
        // The vine object keeps an upright rotation; its Setup turns only the flower to the
        // surface normal.
        SceneObject.Instantiate(spreadSequence, ctx.point, Quaternion.Identity).GetComponent<SpreadSequence>()?.Setup(projectile, ctx);
    }
}

/// <summary>The shroom shot's impact: it plants a mushroom on the struck cell for the hero's custom
/// value in turns.</summary>
public sealed class ShroomProjectileEffect : ProjectileEffect
{
    public const string NoLifetimeWarning = "ShroomProjectileEffect: HeroStats.CustomValue must be greater than zero to spawn a shroom.";

    public SceneObject? shroom;
    public float surfaceOffset = 0.05f;

    public override void OnImpact(ProjectileImpact projectile, ImpactContext ctx)
    {
        if (projectile is null || shroom is null) return;
        HeroStats stats = projectile.heroStats;
        // Rounding decides whether a shroom appears at all: 0.4 becomes 0 and only logs the
        // warning, while 2.6 gives three turns.
        int lifetime = Mathx.RoundToInt(stats.CustomValue);
        if (lifetime < 1)
        {
            Log.Warning(NoLifetimeWarning);
            return;
        }
        // A missing normal is replaced by up, so the rotation and the offset have a valid
        // direction.
        Vector3 n = ctx.normal.LengthSquared() <= 1e-4f ? Vector3.UnitY : Vec.Normalize(ctx.normal);
        Quaternion rotation = Quat.FromToRotation(Vector3.UnitY, n);
        // A negative offset counts as zero, so it cannot push the shroom into the surface.
        Vector3 position = ctx.point + n * MathF.Max(surfaceOffset, 0f);
        SceneObject planted = SceneObject.Instantiate(shroom, position, rotation);
        planted.GetComponent<ShroomTurnEffect>()?.Initialize(projectile.sourceTeamIndex, projectile.sourceHeroIndex, stats.GetStructureDamage(), stats.GetHeroDamage(),
            stats.explosionRadius, lifetime, projectile.damageMask, projectile.QTI, GetCollapseGroup(ctx.hitCollider));
    }

    public static CollapseGroup? GetCollapseGroup(Collider? hitCollider)
    {
        // The group of the struck block is preferred; the search through the collider's parents is
        // the fallback. A null collider or no match gives null.
        if (ExplosionOcclusionUtility.GetDamageProxy(hitCollider)?.chunk?.group is { } group) return group;
        return hitCollider?.GetComponentInParent<CollapseGroup>();
    }
}
