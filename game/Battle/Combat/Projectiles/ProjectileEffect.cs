using Bastionfray.Game.Battle.Match.Castle;

namespace Bastionfray.Game.Battle.Combat.Projectiles;

/// <summary>The damage a shot's impact deals: a shared data object, handed every impact of the shot.</summary>
public abstract class ProjectileEffect
{
    public string name = "";

    public abstract void OnImpact(ProjectileImpact projectile, ImpactContext ctx);

    /// <summary>Damage over time, for effects that deal it.</summary>
    public virtual void OnDamageTick(ProjectileImpact projectile, ImpactContext ctx, float tickDamage) { }
}

/// <summary>A fixed amount to the block that was hit, whatever the shooter's stats.</summary>
public sealed class NormalEffect : ProjectileEffect
{
    public float directDamage = 40f;

    public override void OnImpact(ProjectileImpact projectile, ImpactContext ctx)
    {
        if (ctx.hitCollider is null) return;
        ChunkHealth? chunk = ctx.hitCollider.GetComponent<ChunkHealth>() ?? ctx.hitCollider.GetComponentInParent<ChunkHealth>();
        chunk?.ApplyDamage(directDamage, ctx.point, ctx.sourceTeamIndex, ctx.sourceHeroIndex);
    }
}
