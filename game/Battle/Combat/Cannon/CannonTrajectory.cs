/*
 * Predicts where a shot flies by advancing position and velocity in fixed time steps. A caller
 * first takes a PredictionSetup and a direction, then passes both to a walk: TryPredictImpactFrom
 * sweeps each step for a strike, while PredictClosestApproach only measures the distance to a
 * target. Both walks end at the setup's step count or at the cannon's maximum distance. The
 * setup's damping is worked out for the cannon's trajectoryTimeStep, which Step reads again, so
 * that value must not change between the two.
 */
using System.Numerics;
using Bastionfray.Engine.Physics;
using Bastionfray.Engine.Timing;
using Bastionfray.Game.Battle.Combat.Projectiles;

namespace Bastionfray.Game.Battle.Combat.Cannon;

/// <summary>The predicted flight of a cannon's shot: the step-wise integration the dotted line, the follow
/// camera's impact and the computer's aim search share, with the sweep that finds what a step strikes.
/// It keeps nothing of its own; the settings and the shot are the cannon's.</summary>
internal sealed class CannonTrajectory(CannonShooter owner)
{
    QueryTriggerInteraction Triggers => owner.ignoreTriggers ? QueryTriggerInteraction.Ignore : QueryTriggerInteraction.Collide;

    /// <summary>
    /// Without ammunition this gives plain gravity, no damping and the cannon's own step count.
    /// </summary>
    public CannonShooter.PredictionSetup GetPredictionSetup()
    {
        ProjectileDefinition? ammo = owner.currentAmmo;
        Vector3 accel = ammo?.GetPredictedAcceleration(owner.World) ?? Physics.Gravity;
        float fixedStep = Time.FixedDeltaTime;
        // Drag acts once per physics step, so its factor is raised to the number of physics steps
        // in one trajectory step. With drag 0.5, a physics step of 0.02 and a trajectory step of
        // 0.05, that is (1 / 1.01)^2.5, about 0.975. The guard on fixedStep also prevents a
        // division by zero.
        float damping = ammo is null || ammo.linearDrag <= 0f || fixedStep <= 0f
            ? 1f
            : MathF.Pow(1f / (1f + fixedStep * ammo.linearDrag), owner.trajectoryTimeStep / fixedStep);
        int steps = owner.trajectorySteps;
        if (ammo is not null && ammo.muzzleVelocity > 0f && owner.trajectoryTimeStep > 0f)
        {
            // Enough steps to cover the maximum distance at muzzle speed: 80 / (30 * 0.05) = 53.3,
            // so 54.
            int n = (int)MathF.Ceiling(owner.maxTrajectoryDistance / (ammo.muzzleVelocity * owner.trajectoryTimeStep));
            // trajectorySteps is the floor and is applied last, so it wins even over
            // MaxPredictedSteps. With a floor of 40, a count of 27 becomes 40 and a count of 320
            // becomes 200.
            steps = Math.Max(Math.Min(n, CannonShooter.MaxPredictedSteps), owner.trajectorySteps);
        }
        return new CannonShooter.PredictionSetup(accel, damping, steps);
    }

    /// <summary>
    /// The ammunition has the last word on the direction; without any, the normalised base
    /// direction is returned.
    /// </summary>
    public Vector3 GetPredictedDirFromBase(Vector3 baseDir)
    {
        Vector3 d = ProjectileDefinition.NormalizeOrZero(baseDir);
        return owner.currentAmmo is { } ammo ? ammo.ComputeDirectionForAI(d) : d;
    }

    /// <summary>One trapezoidal step of the cannon's trajectory time step.</summary>
    public void Step(Vector3 p, Vector3 v, Vector3 accel, float damping, out Vector3 nextP, out Vector3 nextV)
    {
        float dt = owner.trajectoryTimeStep;
        // Acceleration is added before damping, so damping also scales this step's gain.
        nextV = damping * (v + accel * dt);
        // Moves by the mean of old and new velocity. Rising at 10 under an acceleration of -10,
        // with step 0.05 and no damping, the speed becomes 9.5 and the height grows by 0.4875.
        nextP = p + dt * (v + nextV) * 0.5f;
    }

    /// <summary>Sweeps the shot's ball (a ray for a shot without one) along one step of the path.</summary>
    public bool TryHitSegment(Vector3 p, Vector3 next, float travelled, float minHit, float radius, out RaycastHit hit, out float length)
    {
        hit = default;
        Vector3 segment = next - p;
        length = segment.Length();
        // Avoids dividing by a length near zero. The length is already set, so the caller can
        // still add it to the distance travelled.
        if (length <= 0.0001f) return false;
        Vector3 dir = segment / length;
        bool struck = radius > 0f
            ? Physics.SphereCast(p, radius, dir, out hit, length + owner.raySkin, owner.trajectoryHitMask, Triggers)
            : Physics.Raycast(p, dir, out hit, length + owner.raySkin, owner.trajectoryHitMask, Triggers);
        // A strike counts only from minHit onwards, measured along the path from the launch: after
        // 18 travelled, a hit 1.5 ahead lies at 19.5 and is ignored when the minimum is 20. The
        // hit may be filled in even when the result is false.
        return struck && travelled + hit.Distance >= minHit && !IsPerk(hit.Collider);
    }

    /// <summary>Field perks stand in the way of nothing the cannon predicts.</summary>
    static bool IsPerk(Collider? collider) => collider?.GetComponentInParent<PerkObject>(true) is not null;

    /// <summary>
    /// Returns true only for a strike. Otherwise impactPoint holds the start without ammunition, or
    /// the point where the walk ended. The launch speed is muzzleVelocity times the length of dir,
    /// so dir should be a unit vector.
    /// </summary>
    public bool TryPredictImpactFrom(Vector3 start, Vector3 dir, CannonShooter.PredictionSetup setup, out Vector3 impactPoint, out RaycastHit hit, float minimumHitDistance)
    {
        impactPoint = start;
        hit = default;
        if (owner.currentAmmo is not { } ammo) return false;
        // A negative argument means the cannon's own minimum; zero accepts strikes right from the
        // launch.
        float minHit = minimumHitDistance >= 0f ? minimumHitDistance : owner.minTrajectoryHitDistance;
        Vector3 p = start, v = dir * ammo.muzzleVelocity;
        float travelled = 0f, radius = ammo.CollisionRadius;
        Vector3 next = p;
        for (int i = 0; i < setup.Steps; i++)
        {
            Step(p, v, setup.Accel, setup.Damping, out next, out Vector3 nextV);
            if (TryHitSegment(p, next, travelled, minHit, radius, out hit, out float length))
            {
                impactPoint = hit.Point;
                return true;
            }
            // Clears a hit that TryHitSegment filled in but rejected, so it can't reach the
            // caller.
            hit = default;
            travelled += length;
            if (travelled >= owner.maxTrajectoryDistance)
            {
                // Reports the start of the step that reached the limit, not its end beyond it.
                impactPoint = p;
                return false;
            }
            p = next;
            v = nextV;
        }
        impactPoint = next;
        return false;
    }

    /// <summary>
    /// Checks the points between steps, not the stretches joining them, and ignores obstacles. True
    /// means only that there was ammunition to predict with, not that the path came near; the
    /// caller judges that by closestDistanceSq.
    /// </summary>
    public bool PredictClosestApproach(CannonShooter.PredictionSetup setup, out Vector3 closest, out float closestDistanceSq, Vector3 start, Vector3 dir, Vector3 target)
    {
        closest = start;
        closestDistanceSq = Vector3.DistanceSquared(start, target);
        if (owner.currentAmmo is not { } ammo) return false;
        Vector3 p = start, v = dir * ammo.muzzleVelocity;
        float travelled = 0f;
        for (int i = 0; i < setup.Steps; i++)
        {
            Consider(p, target, ref closest, ref closestDistanceSq);
            Step(p, v, setup.Accel, setup.Damping, out Vector3 next, out Vector3 nextV);
            Consider(next, target, ref closest, ref closestDistanceSq);
            travelled += Vector3.Distance(p, next);
            // Tested after the step's end has been considered, so the point that reaches the limit
            // still counts.
            if (travelled >= owner.maxTrajectoryDistance) break;
            p = next;
            v = nextV;
        }
        return true;
    }

    static void Consider(Vector3 q, Vector3 target, ref Vector3 closest, ref float closestDistanceSq)
    {
        float d = Vector3.DistanceSquared(q, target);
        // On a tie the earlier point along the path is kept.
        if (d >= closestDistanceSq) return;
        closest = q;
        closestDistanceSq = d;
    }
}
