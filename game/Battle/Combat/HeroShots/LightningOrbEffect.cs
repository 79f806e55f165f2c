/*
 * Runs the inherited explosion first, then spawns an orb at the impact point and hands it the
 * shooter's identity, a share of the hero's damage and a lifetime in turns.
 */
using Bastionfray.Engine.Core;
using Bastionfray.Game.Battle.Combat.Projectiles;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Battle.Combat.HeroShots;

/// <summary>Athena's hit: the reference explosion, and a lightning orb left floating where it struck.</summary>
public sealed class LightningOrbEffect : HighExplosiveEffect
{
    public SceneObject? lightningOrbPrefab;
    public int cloudLifetimeTurns = 2;

    public override void OnImpact(ProjectileImpact projectile, ImpactContext ctx)
    {
        base.OnImpact(projectile, ctx);
        if (lightningOrbPrefab is null || cloudLifetimeTurns <= 0) return;
        HeroStats stats = projectile.heroStats;
        // CustomValue is a percentage: 40 with a StruktureDamage of 200 gives the orb 80 before
        // the global multipliers.
        float share = stats.CustomValue / 100f;
        SceneObject orbObject = SceneObject.Instantiate(lightningOrbPrefab, ctx.point, System.Numerics.Quaternion.Identity);
        orbObject.GetComponent<LightningOrb>()?.Initialize(ctx.sourceTeamIndex, ctx.sourceHeroIndex,
            stats.ApplyGlobalMults(share * stats.StruktureDamage), stats.ApplyGlobalMults(share * stats.HeroDamage), cloudLifetimeTurns);
    }
}
