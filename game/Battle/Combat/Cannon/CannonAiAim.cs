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
    Routine? m_Routine;
    Vector3 m_LastRequestedPoint, m_LastSolvedPoint;
    float m_LastSolveTime = float.NegativeInfinity;
    bool m_HasSolution;
    float m_SolvedYaw, m_SolvedPitch;

    public bool IsSettling => m_Routine is not null;

    public Vector3 LastRequestedPoint => m_LastRequestedPoint;

    public void Invalidate()
    {
        m_HasSolution = false;
        m_LastSolveTime = float.NegativeInfinity;
    }

    public void Stop()
    {
        if (m_Routine is not null) owner.StopRoutine(m_Routine);
        m_Routine = null;
        Invalidate();
    }

    public void Request(Vector3 point)
    {
        if (m_Routine is not null && Vector3.DistanceSquared(point, m_LastRequestedPoint) < CannonShooter.MinAimResolveDistanceSqr) return;
        m_LastRequestedPoint = point;
        if (m_Routine is not null) owner.StopRoutine(m_Routine);
        m_Routine = owner.StartRoutine(Aim(point));
    }

    IEnumerator Aim(Vector3 target)
    {
        if (owner.Turns is not { } turns) yield break;
        while (!owner.IsMyTurnActive) yield return null;
        if (turns.CurrentPhase != TurnManager.Phase.Aiming) yield break;
        bool servedFromCache = !ShouldResolve(target);
        if (!servedFromCache) SolveNow(target);
        if (m_HasSolution)
        {
            yield return owner.AimToYawPitchSmooth(m_SolvedYaw, m_SolvedPitch, owner.GetAiAimDuration(m_SolvedYaw, m_SolvedPitch));
            if (servedFromCache && Vector3.DistanceSquared(target, m_LastSolvedPoint) >= 1e-10f)
            {
                SolveNow(target);
                if (m_HasSolution) yield return owner.AimToYawPitchSmooth(m_SolvedYaw, m_SolvedPitch, CannonShooter.AimSettleCorrectionDuration);
            }
        }
        m_Routine = null;
    }

    bool ShouldResolve(Vector3 target)
    {
        if (!m_HasSolution || owner.aiSolveMaxRateHz <= 0f) return true;
        if (Vector3.Distance(target, m_LastSolvedPoint) >= MathF.Max(owner.aiSolveImmediateJumpDistance, 0f)) return true;
        return Time.GameTime - m_LastSolveTime >= 1f / owner.aiSolveMaxRateHz;
    }

    void SolveNow(Vector3 target)
    {
        m_HasSolution = owner.TrySolveAiAim(target, out m_SolvedYaw, out m_SolvedPitch);
        m_LastSolvedPoint = target;
        m_LastSolveTime = Time.GameTime;
    }
}
