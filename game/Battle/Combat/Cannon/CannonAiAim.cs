/*
 * Turns requested world points into barrel movement through one routine at a time. Request
 * replaces the running routine, which waits for the cannon's turn, picks a cached or fresh
 * solution and eases the barrel to it. Caching limits how often the solver runs while the target
 * moves only a little.
 */
using System.Collections;
using System.Numerics;
using Bastionfray.Engine.Routines;
using Bastionfray.Engine.Timing;
using Bastionfray.Game.Battle.Match.Turns;

namespace Bastionfray.Game.Battle.Combat.Cannon;

/// <summary>The computer's aim of one cannon: the point it was asked for, the last solution and when it
/// was found, and the routine that turns the barrel there.</summary>
internal sealed class CannonAiAim(CannonShooter owner)
{
    Routine? _routine;
    Vector3 _lastRequestedPoint, _lastSolvedPoint;
    float _lastSolveTime = float.NegativeInfinity;
    bool _hasSolution;
    float _solvedYaw, _solvedPitch;

    public bool IsSettling => _routine is not null;

    public Vector3 LastRequestedPoint => _lastRequestedPoint;

    public void Invalidate()
    {
        // Without a solution ShouldResolve returns true, so the next aim solves afresh.
        _hasSolution = false;
        _lastSolveTime = float.NegativeInfinity;
    }

    public void Stop()
    {
        if (_routine is not null) owner.StopRoutine(_routine);
        _routine = null;
        Invalidate();
    }

    public void Request(Vector3 point)
    {
        // Near-identical points must not restart the routine, or repeated requests would keep
        // beginning the easing again.
        if (_routine is not null && Vector3.DistanceSquared(point, _lastRequestedPoint) < CannonShooter.MinAimResolveDistanceSqr) return;
        _lastRequestedPoint = point;
        if (_routine is not null) owner.StopRoutine(_routine);
        _routine = owner.StartRoutine(Aim(point));
    }

    IEnumerator Aim(Vector3 target)
    {
        if (owner.Turns is not { } turns) yield break;
        while (!owner.IsMyTurnActive) yield return null;
        if (turns.CurrentPhase != TurnManager.Phase.Aiming) yield break;
        bool servedFromCache = !ShouldResolve(target);
        if (!servedFromCache) SolveNow(target);
        if (_hasSolution)
        {
            yield return owner.AimToYawPitchSmooth(_solvedYaw, _solvedPitch, owner.GetAiAimDuration(_solvedYaw, _solvedPitch));
            // A cached solution was found for a slightly different point, so after the first move
            // the exact target is solved and corrected briefly.
            if (servedFromCache && Vector3.DistanceSquared(target, _lastSolvedPoint) >= 1e-10f)
            {
                SolveNow(target);
                if (_hasSolution) yield return owner.AimToYawPitchSmooth(_solvedYaw, _solvedPitch, CannonShooter.AimSettleCorrectionDuration);
            }
        }
        _routine = null;
    }

    bool ShouldResolve(Vector3 target)
    {
        // A rate of zero or less turns caching off, and returning here also protects the division
        // below.
        if (!_hasSolution || owner.aiSolveMaxRateHz <= 0f) return true;
        if (Vector3.Distance(target, _lastSolvedPoint) >= MathF.Max(owner.aiSolveImmediateJumpDistance, 0f)) return true;
        // At 4 Hz, for example, a solution is reused for up to 0.25 seconds of game time.
        return Time.GameTime - _lastSolveTime >= 1f / owner.aiSolveMaxRateHz;
    }

    void SolveNow(Vector3 target)
    {
        _hasSolution = owner.TrySolveAiAim(target, out _solvedYaw, out _solvedPitch);
        _lastSolvedPoint = target;
        _lastSolveTime = Time.GameTime;
    }
}
