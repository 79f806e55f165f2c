using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Physics;
using Bastionfray.Engine.Rendering;
using Bastionfray.Game.Battle.Combat.HeroShots;
using Bastionfray.Game.Battle.Combat.Projectiles;

namespace Bastionfray.Game.Battle.Combat.Cannon;

// The predicted flight of the shot: the same step-wise integration (CannonTrajectory) for the dotted
// line with its impact marker (kept by CannonImpactMarker), for the impact handed to the follow camera,
// and for the computer's aim search.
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
    [NoClone] CannonImpactMarker? _impactMarker;
    [NoClone] CannonTrajectory? _trajectory;
    [NoClone] CannonAimLine? _aimLine;

    CannonImpactMarker ImpactMarker => _impactMarker ??= new CannonImpactMarker(this);

    public SceneObject? TrajectoryImpactPreview => ImpactMarker.Marker;

    CannonTrajectory Trajectory => _trajectory ??= new CannonTrajectory(this);

    CannonAimLine AimLine => _aimLine ??= new CannonAimLine(Trajectory, ImpactMarker);

    /// <summary>The point buffer of the preview line, reused from one frame to the next.</summary>
    public Vector3[]? trajectoryPreviewPositions => _aimLine?.Points;

    public PredictionSetup GetPredictionSetup() => Trajectory.GetPredictionSetup();

    public Vector3 GetPredictedDirFromBase(Vector3 baseDir) => Trajectory.GetPredictedDirFromBase(baseDir);

    /// <summary>One trapezoidal step of <see cref="trajectoryTimeStep"/> seconds.</summary>
    public void StepTrajectory(Vector3 p, Vector3 v, Vector3 accel, float damping, out Vector3 nextP, out Vector3 nextV) =>
        Trajectory.Step(p, v, accel, damping, out nextP, out nextV);

    public bool TryPredictImpactFrom(Vector3 start, Vector3 dir, PredictionSetup setup, out Vector3 impactPoint, out RaycastHit hit, float minimumHitDistance = -1f) =>
        Trajectory.TryPredictImpactFrom(start, dir, setup, out impactPoint, out hit, minimumHitDistance);

    public bool PredictClosestApproach(PredictionSetup setup, out Vector3 closest, out float closestDistanceSq, Vector3 start, Vector3 dir, Vector3 target) =>
        Trajectory.PredictClosestApproach(setup, out closest, out closestDistanceSq, start, dir, target);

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
        ProjectileLaunchPose pose = ResolveProjectileLaunchPose(null, out _);
        if (ammo.projectilePrefab?.GetComponent<RayShoot>() is { } beam)
        {
            DrawBeamPreview(aimLine, beam, ammo, pose.Position, ProjectileDefinition.NormalizeOrZero(pose.Direction));
            return;
        }
        AimLine.DrawArc(aimLine, pose, GetPredictedDirFromBase(pose.Direction) * ammo.muzzleVelocity, GetPredictionSetup(), ammo.CollisionRadius,
            maxTrajectoryDistance);
    }

    /// <summary>A beam's line runs straight from the launch to where its sweep strikes first.</summary>
    void DrawBeamPreview(LineRenderer line, RayShoot beam, ProjectileDefinition ammo, Vector3 origin, Vector3 dir)
    {
        if (dir == Vector3.Zero) dir = firePoint?.Forward ?? Vector3.UnitZ;
        float length = ammo.impactEffect is LaserRayEffect laser ? laser.RayLength : beam.RayLength;
        bool struck = beam.TryGetFirstStrike(origin, dir, heroStats.explosionRadius, length, teamIndex, out Vector3 end, out RaycastHit hit);
        AimLine.DrawBeam(line, origin, end, dir, struck ? hit : null);
    }

    public void ShowTrajectoryImpactPreview(Vector3 hitPoint, Vector3 hitNormal, Vector3 shotDirection) =>
        ImpactMarker.Show(hitPoint, hitNormal, shotDirection);

    public void HideTrajectoryImpactPreview() => ImpactMarker.Hide();

    /// <summary>The game shows trajectories (a scene run without the game's root has no switch and
    /// shows them); the opponent's only after the player's first three matches.</summary>
    public bool CanShowTrajectoryPreview()
    {
        if (_options is { ShowTrajectory: false } || currentAmmo is { showTrajectoryPreview: false }) return false;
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
