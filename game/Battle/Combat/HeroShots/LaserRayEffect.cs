/*
 * Applies a single ray hit to the collider it met, in a fixed order: structure damage, then the
 * reaction of the attached body, then damage to a living receiver. OnImpact needs the block's
 * health after the damage to choose between FloatAway and a push along the beam. The receiver's
 * damage is worked out separately in the static ApplyDirectDamage, which needs no effect instance.
 */
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Physics;
using Bastionfray.Engine.Tweens;
using Bastionfray.Game.Battle.Combat.Projectiles;
using Bastionfray.Game.Battle.Combat.Units;
using Bastionfray.Game.Battle.Match.Castle;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Battle.Combat.HeroShots;

/// <summary>
/// One hit of a ray: the block takes the structure damage and, when it breaks, floats away and
/// shrinks to nothing; a loose body that survives is pushed along the beam; a hero takes the direct
/// damage on the ray's first hit and the splash damage on later ones.
/// </summary>
public sealed class LaserRayEffect : ProjectileEffect
{
    public bool excludeDirectFromRadius = true;
    public float RayLength = 10f;
    public float explosionForce = 16f;
    public float floatSpeed = 6f;
    public float floatDuration = 1.2f;

    public override void OnImpact(ProjectileImpact projectile, ImpactContext ctx)
    {
        HeroStats stats = projectile.heroStats;
        ChunkHealth? block = ctx.hitCollider?.GetComponentInParent<ChunkHealth>();
        bool destroyed = false;
        if (block is not null)
        {
            block.ApplyDamage(stats.GetStructureDamage(), ctx.point, ctx.sourceTeamIndex, ctx.sourceHeroIndex);
            // Read after the damage is applied, so it reflects this hit; it decides below whether
            // the body floats off or is pushed.
            destroyed = block.CurrentHp <= 0f;
        }
        else ExplosionOcclusionUtility.ApplyRedirectedStructureDamage(ctx.hitCollider, stats.GetStructureDamage(), ctx.point, ctx.sourceTeamIndex, ctx.sourceHeroIndex);
        // The shared static set is emptied on each hit and then holds at most the struck block.
        ProjectileImpact.UniqueChunks.Clear();
        if (excludeDirectFromRadius && block is not null) ProjectileImpact.UniqueChunks.Add(block);

        if (ctx.hitCollider?.AttachedRigidbody is { } body && body.IsAlive)
        {
            if (destroyed && block is not null) FloatAway(block, body);
            else if (!body.IsKinematic) body.AddForce(ctx.shootDirection * explosionForce, ForceMode.Impulse);
        }
        // The hit counts as the first when its collider is the one recorded in hitSpecCollider;
        // without a collider no damage follows.
        ApplyDirectDamage(stats, ctx.hitCollider, ctx.point, ctx.normal, ctx.instigator, ctx.sourceTeamIndex, ctx.sourceHeroIndex,
            ctx.hitCollider is not null && ReferenceEquals(ctx.hitCollider, ctx.hitSpecCollider));
    }

    void FloatAway(ChunkHealth block, Rigidbody body)
    {
        // With gravity and collisions off, the broken block drifts through its surroundings
        // instead of falling or knocking into them.
        body.UseGravity = false;
        body.DetectCollisions = false;
        // A unit-sphere direction makes the speed exactly floatSpeed, while the spin below varies
        // from 0 to 6.
        body.Velocity = EngineRandom.OnUnitSphere * floatSpeed;
        body.AngularVelocity = EngineRandom.InsideUnitSphere * 6f;
        SceneObject target = block.SceneObject;
        // The scene object is captured beforehand and checked on completion, since something else
        // may destroy it while the tween runs.
        block.Transform.TweenScale(Vector3.Zero, floatDuration).SetEase(Ease.InQuad).OnComplete(() =>
        {
            if (EngineObject.Exists(target)) SceneObject.Destroy(target);
        });
    }

    public static void ApplyDirectDamage(HeroStats heroStats, Collider? hitCollider, Vector3 point, Vector3 normal, SceneObject? instigator,
        int sourceTeamIndex, int sourceHeroIndex, bool firstHit)
    {
        if (hitCollider?.GetComponentInParent<IDamageable>() is not { IsAlive: true } target) return;
        float amount = firstHit ? heroStats.GetHeroDirectDamage() : heroStats.GetHeroDamage();
        target.TakeDamage(new DamageInfo(amount, sourceTeamIndex, sourceHeroIndex, point, normal, instigator));
    }
}
