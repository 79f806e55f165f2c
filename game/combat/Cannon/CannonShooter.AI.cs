using System.Collections;
using System.Numerics;
using Bastionfray.Engine;

namespace Bastionfray.Game;

// The computer's aim: a search over yaw and pitch for the predicted path that passes nearest the
// requested point, and a smooth turn of the barrel onto it.
public sealed partial class CannonShooter
{
    public float aiAimDuration = 0.5f;
    [NoClone] Routine? _aiAimRoutine;
    [NoClone] Vector3? _lastRequestedAimPoint;

    public bool IsAIAimSettling => _aiAimRoutine is not null;

    /// <summary>The yaw and pitch whose predicted path passes nearest <paramref name="target"/>.</summary>
    public bool TrySolveBallisticAim(Vector3 target, out float yaw, out float pitch)
    {
        yaw = _yaw;
        pitch = _pitch;
        if (currentAmmo is null || firePoint is null) return false;
        float shownYaw = _yaw, shownPitch = _pitch;
        PredictionSetup setup = GetPredictionSetup();
        float best = float.PositiveInfinity;
        TryComputeYawPitchLineOfSight(target, out float sightYaw, out _);
        for (float y = sightYaw - 6f; y <= sightYaw + 6f; y += 1f)
        {
            for (float p = minPitch; p <= maxPitch; p += 0.5f)
            {
                _yaw = Math.Clamp(y, minYaw, maxYaw);
                _pitch = p;
                ApplyTransforms();
                Vector3 dir = GetPredictedDirFromBase(firePoint.Forward);
                if (!PredictClosestApproach(setup, out _, out float d, firePoint.Position, dir, target) || d >= best) continue;
                best = d;
                yaw = _yaw;
                pitch = _pitch;
            }
        }
        _yaw = shownYaw;
        _pitch = shownPitch;
        ApplyTransforms();
        return float.IsFinite(best);
    }

    /// <summary>Turns the barrel over <see cref="aiAimDuration"/> seconds onto the aim that reaches <paramref name="point"/>.</summary>
    public void RequestAIAimAtPoint(Vector3 point)
    {
        _lastRequestedAimPoint = point;
        StopAIAim();
        if (!TrySolveBallisticAim(point, out float yaw, out float pitch)) return;
        _aiAimRoutine = StartRoutine(AIAim(yaw, pitch));
    }

    void StopAIAim()
    {
        if (_aiAimRoutine is not null) StopRoutine(_aiAimRoutine);
        _aiAimRoutine = null;
    }

    IEnumerator AIAim(float yaw, float pitch)
    {
        float startYaw = _baseYaw, startPitch = _basePitch, t = 0f, duration = MathF.Max(aiAimDuration, 0.01f);
        while (t < duration)
        {
            t += Time.DeltaTime;
            float s = SmoothStep01(t / duration);
            _baseYaw = _targetYaw = startYaw + s * WrappedDelta(startYaw, yaw);
            _basePitch = _targetPitch = startPitch + s * (pitch - startPitch);
            yield return null;
        }
        _aiAimRoutine = null;
    }
}
