using System.Collections;
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Physics;
using Bastionfray.Game.Core.Ports.Ai;

namespace Bastionfray.Game.Battle.Combat.Cannon;

// The computer's aiming: it asks for a world point, the cannon searches the yaw and pitch whose
// predicted flight passes closest to it and turns the barrel there over a time that grows with the
// angle to travel. The aim's own state and routine are kept by CannonAiAim.
public sealed partial class CannonShooter : IAIAimedCannon
{
    /// <summary>How the aim search samples the barrel's range.</summary>
    public struct AimSolveSettings
    {
        public int pitchSamples;
        public int yawSamples;
        /// <summary>Half width of the yaw window around the line of sight, degrees.</summary>
        public float yawSearchHalfRange;
        /// <summary>With obstructions considered: a path that hits nothing scores worse.</summary>
        public bool preferHits;
        public float maxAcceptableErrorMeters;

        public static AimSolveSettings Default => new()
        {
            pitchSamples = 28,
            yawSamples = 11,
            yawSearchHalfRange = 12f,
            preferHits = true,
            maxAcceptableErrorMeters = 2.5f,
        };
    }

    /// <summary>A new request this near the last one is ignored while the aim still turns.</summary>
    public const float MinAimResolveDistanceSqr = 0.0025f;
    public const float AimSettleCorrectionDuration = 0.08f;

    public float aiAimDuration = 0.5f;
    public float aiAimMaxDegPerSecond = 55f;
    public float aiAimMaxDuration = 1f;
    /// <summary>Score by the closest approach of the free flight instead of the first impact.</summary>
    public bool aiIgnoreObstructions = true;
    public AimSolveSettings aiSolveSettings = AimSolveSettings.Default;
    public float aiSolveMaxRateHz = 15f;
    public float aiSolveImmediateJumpDistance = 3f;
    public float AIAimSpeedScale = 1f;
    /// <summary>Added by the computer to every aim point of this cannon's hero.</summary>
    public Vector3 aiAimOffset;

    [NoClone] CannonAiAim? _aiAim;

    CannonAiAim AiAim => _aiAim ??= new CannonAiAim(this);

    public Vector3 AIAimOffset => aiAimOffset;

    float IAIAimedCannon.AIAimSpeedScale
    {
        get => AIAimSpeedScale;
        set => AIAimSpeedScale = value;
    }

    Vector3 IAIAimedCannon.CannonPosition => Transform.Position;

    Vector3? IAIAimedCannon.FirePointPosition => firePoint?.Position;

    float IAIAimedCannon.SolveReachError(Vector3 target)
    {
        AimSolveSettings settings = aiSolveSettings;
        TrySolveBallisticAim(target, out _, out _, out _, out _, ref settings, out float error);
        return error;
    }

    /// <summary>The barrel is still turning towards the last requested point.</summary>
    public bool IsAIAimSettling => AiAim.IsSettling;

    public Vector3 LastRequestedAimPoint => AiAim.LastRequestedPoint;

    public void InvalidateAiAimSolution() => AiAim.Invalidate();

    /// <summary>Ends the computer's aim: the routine stops and the stored solution is dropped.</summary>
    public void StopAIAim() => AiAim.Stop();

    public void RequestAIAimAtPoint(Vector3 point) => AiAim.Request(point);

    /// <summary>The search's best sample, also when it misses by more than the settings accept; the
    /// line of sight when nothing could be simulated.</summary>
    internal bool TrySolveAiAim(Vector3 target, out float yaw, out float pitch)
    {
        AimSolveSettings settings = aiSolveSettings;
        if (!TrySolveBallisticAim(target, out yaw, out pitch, out _, out _, ref settings, out float error) && float.IsPositiveInfinity(error))
            return TryComputeYawPitchLineOfSight(target, out yaw, out pitch);
        return true;
    }

    /// <summary>
    /// Simulates the shot over a grid of yaws around the line of sight and pitches across the barrel's
    /// range and keeps the sample whose flight passes nearest the target. True when that miss is within
    /// the settings' acceptable error. The rig's rotations are restored before it returns.
    /// </summary>
    public bool TrySolveBallisticAim(Vector3 targetWorld, out float bestYaw, out float bestPitch, out Vector3 bestPoint, out RaycastHit bestHit,
        ref AimSolveSettings settings, out float bestErrorMeters)
    {
        bestYaw = Aim.Yaw;
        bestPitch = Aim.Pitch;
        bestPoint = firePoint is { } muzzle ? muzzle.Position + muzzle.Forward * 20f : Transform.Position;
        bestHit = default;
        bestErrorMeters = float.PositiveInfinity;
        if (firePoint is null || currentAmmo is not { } ammo) return false;
        settings.pitchSamples = Math.Max(settings.pitchSamples, 2);
        settings.yawSamples = Math.Max(settings.yawSamples, 1);
        settings.yawSearchHalfRange = MathF.Max(settings.yawSearchHalfRange, 0f);
        float acceptable = MathF.Max(settings.maxAcceptableErrorMeters, 0.0001f);

        if (ammo.launchPositionProvider is { bypassCannonBallisticSolver: true })
        {
            ProjectileLaunchPose pose = ResolveProjectileLaunchPose(targetWorld, out bool provided);
            if (provided)
            {
                TryPredictImpactFrom(pose.Position, GetPredictedDirFromBase(pose.Direction), GetPredictionSetup(), out bestPoint, out bestHit, pose.MinimumPredictionHitDistance);
                bestErrorMeters = Vector3.Distance(bestPoint, targetWorld);
                return bestErrorMeters <= acceptable;
            }
        }

        if (yawRoot is null || pitchPivot is null || !TryComputeYawPitchLineOfSight(targetWorld, out float losYaw, out _)) return false;
        float centre = Math.Clamp(losYaw, minYaw, maxYaw);
        PredictionSetup setup = GetPredictionSetup();
        Vector3 start = firePoint.Position;
        Quaternion savedYaw = yawRoot.LocalRotation, savedPitch = pitchPivot.LocalRotation;
        float bestScore = float.PositiveInfinity;
        try
        {
            for (int i = 0; i < settings.yawSamples; i++)
            {
                float u = settings.yawSamples == 1 ? 0.5f : Math.Clamp(i / (float)(settings.yawSamples - 1), 0f, 1f);
                float yaw = Math.Clamp(centre + 2f * settings.yawSearchHalfRange * u - settings.yawSearchHalfRange, minYaw, maxYaw);
                for (int j = 0; j < settings.pitchSamples; j++)
                {
                    float v = Math.Clamp(j / (float)(settings.pitchSamples - 1), 0f, 1f);
                    float pitch = minPitch + v * (maxPitch - minPitch);
                    Vector3 dir = GetPredictedDirFromBase(GetFireDirForYawPitchUnrestored(yaw, pitch));
                    float score;
                    Vector3 point;
                    RaycastHit hit = default;
                    if (aiIgnoreObstructions)
                    {
                        PredictClosestApproach(setup, out point, out score, start, dir, targetWorld);
                    }
                    else
                    {
                        bool hitSomething = TryPredictImpactFrom(start, dir, setup, out point, out hit);
                        score = Vector3.DistanceSquared(point, targetWorld);
                        if (settings.preferHits && !hitSomething) score *= 1.25f;
                    }
                    if (!(score < bestScore)) continue;
                    bestScore = score;
                    bestYaw = yaw;
                    bestPitch = pitch;
                    bestPoint = point;
                    bestHit = hit;
                }
            }
        }
        finally
        {
            yawRoot.LocalRotation = savedYaw;
            pitchPivot.LocalRotation = savedPitch;
        }
        if (float.IsPositiveInfinity(bestScore)) return false;
        bestErrorMeters = MathF.Sqrt(bestScore);
        return bestErrorMeters <= acceptable;
    }

    /// <summary>Turns the rig to (yaw, pitch) and returns the muzzle's forward; the rotations stay as set.</summary>
    public Vector3 GetFireDirForYawPitchUnrestored(float yaw, float pitch)
    {
        if (yawRoot is null || pitchPivot is null || firePoint is null) return Vector3.UnitZ;
        yawRoot.LocalRotation = Quat.Euler(0f, yaw, 0f);
        pitchPivot.LocalRotation = Quat.Euler(pitch, 0f, 0f);
        return Vec.Normalize(firePoint.Forward);
    }

    public Vector3 GetFireDirForYawPitch(float yaw, float pitch)
    {
        if (yawRoot is null || pitchPivot is null || firePoint is null) return Vector3.UnitZ;
        Quaternion savedYaw = yawRoot.LocalRotation, savedPitch = pitchPivot.LocalRotation;
        Vector3 dir = GetFireDirForYawPitchUnrestored(yaw, pitch);
        yawRoot.LocalRotation = savedYaw;
        pitchPivot.LocalRotation = savedPitch;
        return dir;
    }

    /// <summary>Eases the aim to (yaw, pitch) over the duration while the cannon is on turn.</summary>
    internal IEnumerator AimToYawPitchSmooth(float desiredYaw, float desiredPitch, float duration) => Aim.EaseTo(desiredYaw, desiredPitch, duration);

    /// <summary>The time to turn to (yaw, pitch): the larger angle at the turning speed, within the shortest and longest aim.</summary>
    public float GetAiAimDuration(float yaw, float pitch)
    {
        if (aiAimMaxDegPerSecond <= 0f) return aiAimDuration;
        float dy = MathF.Abs(WrappedDelta(Aim.BaseYaw, Math.Clamp(yaw, minYaw, maxYaw)));
        float dp = MathF.Abs(Math.Clamp(pitch, minPitch, maxPitch) - Aim.BasePitch);
        float scale = MathF.Max(AIAimSpeedScale, 0.3f);
        float raw = MathF.Max(dy, dp) / (aiAimMaxDegPerSecond * scale);
        return Math.Clamp(raw, aiAimDuration, MathF.Max(aiAimDuration, aiAimMaxDuration / scale));
    }
}
