/*
 * Fires a delayed beam that damages along its whole length using the ProjectileImpact on the same
 * object. DoCustomShoot only starts a routine, which waits, takes the beam's length and radius,
 * aims, and lets Sweep report the hits. Sweep passes back the camera times that the closing
 * dalyedRespawn needs to hand on the turn. One impact object serves the whole sweep, so its hit
 * state is reset between colliders.
 */
using System.Collections;
using System.Numerics;
using Bastionfray.Engine.Animation;
using Bastionfray.Engine.Physics;
using Bastionfray.Engine.Routines;
using Bastionfray.Engine.Storage;
using Bastionfray.Game.Battle.Combat.Projectiles;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Battle.Combat.HeroShots;

/// <summary>
/// The beam of Rokan's ultimate: a moment after firing it aims like the goblin's beam (first hit of
/// any kind), sweeps once and reports every thing along it (perks and shields included) as an impact
/// at the beam object; its shield damage is scaled. Like every beam it hands the turn on itself.
/// </summary>
public sealed class RokanUltimateRayCustom : RayShoot
{
    public Animator? animator;
    public float damageDelay = 1f;
    public float shieldDamageMult = 1f;

    public override void DoCustomShoot(Vector3 origin, Vector3 baseDir, Vector3 dirToAim, HeroStats heroStats, ProjectileDefinition definition) =>
        StartRoutine(DelayedCustomShoot(origin, baseDir, dirToAim, heroStats, definition));

    IEnumerator DelayedCustomShoot(Vector3 origin, Vector3 baseDir, Vector3 dirToAim, HeroStats heroStats, ProjectileDefinition? definition)
    {
        yield return new WaitForSeconds(damageDelay);
        ProjectileImpact? impact = GetComponent<ProjectileImpact>();
        // The effect's length replaces the field's; with any other effect the field's value stays
        // and a warning is logged.
        if (impact?.effect is LaserRayEffect laser) RayLength = laser.RayLength;
        else Log.Warning(GoblinRayCustom.MissingEffectWarning);
        Radius = heroStats.explosionRadius;
        // Aiming ignores triggers, though the sweep hits them. hitPoint stays zero when nothing is
        // seen or the hit is within 4 units.
        Vector3 dir = Aim(origin, baseDir, dirToAim, (from, along) => (Physics.Raycast(from, along, out RaycastHit h, float.MaxValue, hitMask, QueryTriggerInteraction.Ignore), h), out Vector3 hitPoint);
        Vector3 end = origin + dir * RayLength;
        float cameraSwitch = 0f, observerTime = 0f;
        if (impact is not null)
        {
            // An exception is caught here so that the routine still reaches dalyedRespawn;
            // otherwise the turn would not be handed on.
            try { Sweep(impact, origin, dir, hitPoint, ref cameraSwitch, ref observerTime); }
            catch (Exception e) { Log.Error("RokanUltimateRayCustom: the sweep failed: " + e.Message); }
        }
        yield return dalyedRespawn(origin, hitPoint.LengthSquared() >= 1e-10f ? hitPoint : end, cameraSwitch, observerTime, definition);
    }

    void Sweep(ProjectileImpact impact, Vector3 origin, Vector3 dir, Vector3 hitPoint, ref float cameraSwitch, ref float observerTime)
    {
        // The cast drops the fraction: 15 times 1.5 is 22.5 and becomes 22.
        impact.heroStats.ShieldDamagePerProjectile = (int)(shieldDamageMult * impact.heroStats.ShieldDamagePerProjectile);
        RaycastHit[] hits = Physics.SphereCastAll(origin + dir, Radius, dir, RayLength, hitMask, QueryTriggerInteraction.Collide);
        // Nearest first, because an absorbing shield must stop the beam before whatever lies
        // behind it.
        Array.Sort(hits, (a, b) => a.Distance.CompareTo(b.Distance));
        for (int i = 0; i < hits.Length; i++)
        {
            RaycastHit hit = hits[i];
            if (hit.Distance <= ignoredHitDistance || hit.Collider is not { } collider) continue;
            if (collider.GetComponentInParent<ShieldBehavior>() is { } shield)
            {
                bool absorbed = shield.OnCollisionEnterProj(impact, false);
                impact.ResetHit();
                // A shield that absorbs the beam ends the sweep; one that does not lets it go on.
                if (absorbed) break;
                continue;
            }
            impact.shootDirection = dir;
            impact.firstHit = i == 0;
            impact.OnCollisionEnterCustom(collider, false);
            // Without the reset, the hit just reported could block the next one.
            impact.ResetHit();
            // Overwritten per reported collider, so the farthest one reported decides the camera
            // times.
            cameraSwitch = impact.CustomShootCameraDelay;
            observerTime = impact.CustomObserverCameraTime;
        }
        // The look appears once, at the aimed point or, lacking one, at the nearest hit of the
        // sweep.
        if (hits.Length > 0) SpawnRayImpact(hitPoint.LengthSquared() >= 1e-10f ? hitPoint : hits[0].Point);
    }
}
