using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Physics;
using Bastionfray.Engine.Rendering;
using Bastionfray.Engine.Timing;
using Bastionfray.Game.Battle.Combat.HeroShots;
using Bastionfray.Game.Battle.Combat.Projectiles;
using Bastionfray.Game.Battle.Combat.Projectiles.Shots;

namespace Bastionfray.Game.Battle.Combat.Cannon;

// The predicted flight of the shot: the same step-wise integration for the dotted line with its
// impact marker (kept by CannonImpactMarker), for the impact handed to the follow camera, and for the
// computer's aim search.
public sealed partial class CannonShooter
{
    public const int MaxPredictedSteps = 200;

    /// <summary>The acceleration, damping per step and step count of one prediction.</summary>
    public readonly record struct PredictionSetup(Vector3 Accel, float Damping, int Steps);

    public int trajectorySteps = 40;
    public float trajectoryTimeStep = 0.05f;
    public float maxTrajectoryDistance = 80f;
    public bool ignoreTriggers = true;
    public float raySkin = 0.02f;
    public float minTrajectoryHitDistance = 20f;
    public bool rotateImpactPreviewToSurface;
    public float trajectoryImpactPreviewOffset = 0.15f;
    public LineRenderer? aimLine;
    /// <summary>The impact marker's template (the shots' own marker when none is set).</summary>
    public SceneObject? trajectoryImpactPreviewPrefab;
    [NoClone] public Vector3[]? trajectoryPreviewPositions;
    [NoClone] CannonImpactMarker? m_ImpactMarker;

    CannonImpactMarker ImpactMarker => m_ImpactMarker ??= new CannonImpactMarker(this);

    public SceneObject? TrajectoryImpactPreview => ImpactMarker.Marker;

    QueryTriggerInteraction Triggers => ignoreTriggers ? QueryTriggerInteraction.Ignore : QueryTriggerInteraction.Collide;

    public PredictionSetup GetPredictionSetup()
    {
        ProjectileDefinition? ammo = currentAmmo;
        Vector3 accel = ammo?.GetPredictedAcceleration(World) ?? Physics.Gravity;
        float fixedStep = Time.FixedDeltaTime;
        float damping = ammo is null || ammo.linearDrag <= 0f || fixedStep <= 0f
            ? 1f
            : MathF.Pow(1f / (1f + fixedStep * ammo.linearDrag), trajectoryTimeStep / fixedStep);
        int steps = trajectorySteps;
        if (ammo is not null && ammo.muzzleVelocity > 0f && trajectoryTimeStep > 0f)
        {
            int n = (int)MathF.Ceiling(maxTrajectoryDistance / (ammo.muzzleVelocity * trajectoryTimeStep));
            steps = Math.Max(Math.Min(n, MaxPredictedSteps), trajectorySteps);
        }
        return new PredictionSetup(accel, damping, steps);
    }

    public Vector3 GetPredictedDirFromBase(Vector3 baseDir)
    {
        Vector3 d = ProjectileDefinition.NormalizeOrZero(baseDir);
        return currentAmmo is { } ammo ? ammo.ComputeDirectionForAI(d) : d;
    }

    /// <summary>One trapezoidal step of <see cref="trajectoryTimeStep"/> seconds.</summary>
    public void StepTrajectory(Vector3 p, Vector3 v, Vector3 accel, float damping, out Vector3 nextP, out Vector3 nextV)
    {
        float dt = trajectoryTimeStep;
        nextV = damping * (v + accel * dt);
        nextP = p + dt * (v + nextV) * 0.5f;
    }

    /// <summary>Sweeps the shot's ball (a ray for a shot without one) along one step of the path.</summary>
    bool TryHitSegment(Vector3 p, Vector3 next, float travelled, float minHit, float radius, out RaycastHit hit, out float length)
    {
        hit = default;
        Vector3 segment = next - p;
        length = segment.Length();
        if (length <= 0.0001f) return false;
        Vector3 dir = segment / length;
        bool struck = radius > 0f
            ? Physics.SphereCast(p, radius, dir, out hit, length + raySkin, trajectoryHitMask, Triggers)
            : Physics.Raycast(p, dir, out hit, length + raySkin, trajectoryHitMask, Triggers);
        return struck && travelled + hit.Distance >= minHit && !IsPerk(hit.Collider);
    }

    /// <summary>Field perks stand in the way of nothing the cannon predicts.</summary>
    static bool IsPerk(Collider? collider) => collider?.GetComponentInParent<PerkObject>(true) is not null;

    public bool TryPredictImpactFrom(Vector3 start, Vector3 dir, PredictionSetup setup, out Vector3 impactPoint, out RaycastHit hit, float minimumHitDistance = -1f)
    {
        impactPoint = start;
        hit = default;
        if (currentAmmo is not { } ammo) return false;
        float minHit = minimumHitDistance >= 0f ? minimumHitDistance : minTrajectoryHitDistance;
        Vector3 p = start, v = dir * ammo.muzzleVelocity;
        float travelled = 0f, radius = ammo.CollisionRadius;
        Vector3 next = p;
        for (int i = 0; i < setup.Steps; i++)
        {
            StepTrajectory(p, v, setup.Accel, setup.Damping, out next, out Vector3 nextV);
            if (TryHitSegment(p, next, travelled, minHit, radius, out hit, out float length))
            {
                impactPoint = hit.Point;
                return true;
            }
            hit = default;
            travelled += length;
            if (travelled >= maxTrajectoryDistance)
            {
                impactPoint = p;
                return false;
            }
            p = next;
            v = nextV;
        }
        impactPoint = next;
        return false;
    }

    public bool PredictClosestApproach(PredictionSetup setup, out Vector3 closest, out float closestDistanceSq, Vector3 start, Vector3 dir, Vector3 target)
    {
        closest = start;
        closestDistanceSq = Vector3.DistanceSquared(start, target);
        if (currentAmmo is not { } ammo) return false;
        Vector3 p = start, v = dir * ammo.muzzleVelocity;
        float travelled = 0f;
        for (int i = 0; i < setup.Steps; i++)
        {
            Consider(p, target, ref closest, ref closestDistanceSq);
            StepTrajectory(p, v, setup.Accel, setup.Damping, out Vector3 next, out Vector3 nextV);
            Consider(next, target, ref closest, ref closestDistanceSq);
            travelled += Vector3.Distance(p, next);
            if (travelled >= maxTrajectoryDistance) break;
            p = next;
            v = nextV;
        }
        return true;
    }

    static void Consider(Vector3 q, Vector3 target, ref Vector3 closest, ref float closestDistanceSq)
    {
        float d = Vector3.DistanceSquared(q, target);
        if (d >= closestDistanceSq) return;
        closest = q;
        closestDistanceSq = d;
    }

    /// <summary>Draws the predicted arc of the shot on turn and puts the marker where it strikes.</summary>
    public void DrawTrajectoryPreview()
    {
        if (!CanShowTrajectoryPreview())
        {
            SetAimLineEnabled(false);
            return;
        }
        if (aimLine is null || firePoint is null || currentAmmo is not { } ammo)
        {
            HideTrajectoryImpactPreview();
            return;
        }
        SetAimLineEnabled(true);
        // During a tutorial shot a release fires along the nearest allowed aim: the line shows that one.
        float yaw = Aim.Yaw, pitch = Aim.Pitch;
        bool snapped = IsLocalHuman && Tutorial is { tutorialAimRestrictionEnabled: true } && Aim.TryGetValidTutorialAim(out yaw, out pitch)
            && (yaw != Aim.Yaw || pitch != Aim.Pitch);
        if (snapped) GetFireDirForYawPitchUnrestored(yaw, pitch);
        ProjectileLaunchPose pose = ResolveProjectileLaunchPose(null, out _);
        if (snapped) Aim.ApplyTransforms();
        if (ammo.projectilePrefab?.GetComponent<RayShoot>() is { } beam)
        {
            DrawBeamPreview(beam, ammo, pose.Position, ProjectileDefinition.NormalizeOrZero(pose.Direction));
            return;
        }
        Vector3 dir = GetPredictedDirFromBase(pose.Direction);
        PredictionSetup setup = GetPredictionSetup();
        Vector3 p = pose.Position, v = dir * ammo.muzzleVelocity;
        Vector3[] points = EnsurePreviewBuffer(setup.Steps + 1);
        if (setup.Steps < 1)
        {
            ShowPoints(points, 0);
            HideTrajectoryImpactPreview();
            return;
        }
        float travelled = 0f, radius = ammo.CollisionRadius;
        for (int i = 0; i < setup.Steps; i++)
        {
            points[i] = p;
            StepTrajectory(p, v, setup.Accel, setup.Damping, out Vector3 next, out Vector3 nextV);
            if (TryHitSegment(p, next, travelled, pose.MinimumPredictionHitDistance, radius, out RaycastHit hit, out float length))
            {
                points[i + 1] = hit.Point;
                ShowPoints(points, i + 2);
                ShowTrajectoryImpactPreview(hit.Point, hit.Normal, next - p);
                return;
            }
            travelled += length;
            if (travelled >= maxTrajectoryDistance)
            {
                ShowPoints(points, i + 1);
                HideTrajectoryImpactPreview();
                return;
            }
            p = next;
            v = nextV;
        }
        ShowPoints(points, setup.Steps);
        HideTrajectoryImpactPreview();
    }

    /// <summary>A beam's line runs straight from the launch to where its sweep strikes first.</summary>
    void DrawBeamPreview(RayShoot beam, ProjectileDefinition ammo, Vector3 origin, Vector3 dir)
    {
        if (dir == Vector3.Zero) dir = firePoint?.Forward ?? Vector3.UnitZ;
        float length = ammo.impactEffect is LaserRayEffect laser ? laser.RayLength : beam.RayLength;
        bool struck = beam.TryGetFirstStrike(origin, dir, heroStats.explosionRadius, length, teamIndex, out Vector3 end, out RaycastHit hit);
        Vector3[] points = EnsurePreviewBuffer(2);
        points[0] = origin;
        points[1] = end;
        ShowPoints(points, 2);
        if (struck) ShowTrajectoryImpactPreview(end, hit.Normal, dir);
        else HideTrajectoryImpactPreview();
    }

    Vector3[] EnsurePreviewBuffer(int required)
    {
        if (trajectoryPreviewPositions is null || trajectoryPreviewPositions.Length < required)
            trajectoryPreviewPositions = new Vector3[Math.Max(required, 1)];
        return trajectoryPreviewPositions;
    }

    void ShowPoints(Vector3[] points, int count)
    {
        if (aimLine is null) return;
        aimLine.PositionCount = count;
        aimLine.SetPositions(points.AsSpan(0, count));
    }

    public void ShowTrajectoryImpactPreview(Vector3 hitPoint, Vector3 hitNormal, Vector3 shotDirection) =>
        ImpactMarker.Show(hitPoint, hitNormal, shotDirection);

    public void HideTrajectoryImpactPreview() => ImpactMarker.Hide();

    /// <summary>The game shows trajectories (a scene run without the game's root has no switch and
    /// shows them); the opponent's only after the player's first three matches.</summary>
    public bool CanShowTrajectoryPreview()
    {
        if (m_Options is { ShowTrajectory: false } || currentAmmo is { showTrajectoryPreview: false }) return false;
        return ShowsOpponentPreview();
    }

    public void SetAimLineEnabled(bool on)
    {
        if (!CanShowTrajectoryPreview())
        {
            HideTrajectoryImpactPreview();
            on = false;
        }
        if (!on) Aim.DimAimLine(false);
        if (aimLine is not null && aimLine.Enabled != on) aimLine.Enabled = on;
    }
}
