using System.Numerics;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Physics;
using Bastionfray.Game.Battle.Combat.Units;
using Bastionfray.Game.Battle.Match.Castle;

namespace Bastionfray.Game.Battle.Combat.Projectiles;

/// <summary>How damage finds its receiver behind a collider, and how much of an explosion reaches a
/// target past the castle blocks in between.</summary>
public static class ExplosionOcclusionUtility
{
    const float SurfaceSkin = 0.01f;

    /// <summary>The collider's own proxy, else the one on its direct parent.</summary>
    public static DamageProxy? GetDamageProxy(Collider? collider)
    {
        if (collider is null || !collider.IsAlive) return null;
        if (collider.GetComponent<DamageProxy>() is { } own) return own;
        return collider.Transform.Parent?.SceneObject.GetComponent<DamageProxy>();
    }

    /// <summary>Damages the proxy's block; returns it, or null when there is none.</summary>
    public static ChunkHealth? ApplyDirectStructureDamage(DamageProxy? damageProxy, float damage, Vector3 point, int sourceTeamIndex, int sourceHeroIndex)
    {
        if (damageProxy is null || damageProxy.chunk is not { } chunk || !chunk.IsAlive) return null;
        chunk.ApplyDamage(damage, point, sourceTeamIndex, sourceHeroIndex);
        return chunk;
    }

    /// <summary>Damage through a redirecting proxy goes nowhere.</summary>
    public static void ApplyRedirectedStructureDamage(Collider? hitCollider, float damage, Vector3 point, int sourceTeamIndex, int sourceHeroIndex) { }

    public static float EvaluateFalloff(AnimationCurve? curve, float normalizedDistance) =>
        curve is null ? 1f : curve.Evaluate(Math.Clamp(normalizedDistance, 0f, 1f));

    /// <summary>
    /// The share of an explosion at <paramref name="explosionPoint"/> that reaches <paramref name="target"/>:
    /// the multiplier of the nearest unbroken block on the line between them, or 1. One blocker
    /// decides; several do not multiply.
    /// </summary>
    public static float GetMultiplier(Vector3 explosionPoint, Collider? target, int mask, float radius, bool useOcclusion,
        bool ignoreTargetForOcclusion, float occlusionIgnoreRadius, RaycastHit[]? hitBuffer)
    {
        if (!useOcclusion || target is null || !target.IsAlive || hitBuffer is not { Length: > 0 }) return 1f;
        Vector3 closest = target.ClosestPointOnBounds(explosionPoint);
        Vector3 toTarget = closest - explosionPoint;
        float distance = toTarget.Length();
        if (distance <= 0.0001f) return 1f;
        // The ray stops just short of the target's surface: the face it ends on stands between nothing.
        int count = Physics.RaycastNonAlloc(explosionPoint, toTarget / distance, hitBuffer, MathF.Max(distance - SurfaceSkin, 0f), mask, QueryTriggerInteraction.Ignore);
        float ignoreWithin = radius * occlusionIgnoreRadius;
        DamageProxy? blocker = null;
        float nearest = float.PositiveInfinity;
        for (int i = 0; i < count; i++)
        {
            RaycastHit hit = hitBuffer[i];
            if (hit.Collider is not { } c) continue;
            if (ignoreTargetForOcclusion && ReferenceEquals(c, target)) continue;
            if (hit.Distance <= ignoreWithin) continue;
            if (GetDamageProxy(c) is not { BlocksExplosion: true, chunk: { IsBrokenOff: false } } proxy) continue;
            if (hit.Distance < nearest)
            {
                nearest = hit.Distance;
                blocker = proxy;
            }
        }
        return blocker?.ExplosionMultiplier ?? 1f;
    }
}
