using System.Collections;
using System.Numerics;
using Bastionfray.Engine.Routines;
using Bastionfray.Game.Battle.Ai;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Battle.Match.Turns;

/// <summary>The computer's turn: the routine that runs a side's behaviour, the hero each side fired
/// with last, and the aim offset the other side's smoke gives it, drawn once per hero and turn.</summary>
internal sealed class TurnAi(TurnManager owner)
{
    Routine? m_Routine;
    int m_SmokeTurnIndex = int.MinValue;
    int m_SmokeTeamIndex = -1;
    int m_SmokeHeroIndex = -1;
    float m_SmokeSideOffset, m_SmokeVerticalOffset, m_SmokeDepthOffset;

    public readonly Dictionary<int, HeroType> LastFiredHeroByTeam = new();

    public void Start()
    {
        Stop();
        m_Routine = owner.StartRoutine(Run(owner.CurrentTeamIndex));
    }

    public void Stop() => TurnManager.StopRoutineHandle(ref m_Routine);

    IEnumerator Run(int owningTeamIndex)
    {
        if (owner.GetAIBehaviorForTeam(owningTeamIndex) is not { } behavior || !owner.EnsureAIHasPlayableHero_Public(owningTeamIndex))
        {
            m_Routine = null;
            yield break;
        }
        bool mayAct() => !owner.IsTurnPaused && owner.CurrentPhase == TurnManager.Phase.Aiming && owner.CurrentTeamIndex == owningTeamIndex && owner.ShotsRemaining > 0;
        var context = new AIContext(owner, owningTeamIndex,
            hero =>
            {
                if (mayAct()) owner.SelectHero(hero);
            },
            () =>
            {
                if (mayAct() && owner.EnsureAIHasPlayableHero_Public(owner.CurrentTeamIndex)) owner.RaiseAutoFireRequested(owningTeamIndex, owner.CurrentHeroIndex);
            });
        yield return behavior.ExecuteTurn(context);
        m_Routine = null;
    }

    /// <summary>Under the other side's smoke an AI aims off by one sample per hero and turn.</summary>
    public Vector3 ApplySmokeAimPenalty(int team, int hero, Vector3 point)
    {
        int other = team == 0 ? 1 : 0;
        if (owner.GetControllerType(team) != TurnManager.TeamControllerType.AI || owner.BuffManager is not { IsAlive: true } buffs
            || !buffs.GetCombinedBuffStats(other).IsSmokeActive || owner.GetHeroContainer(team, hero) is not { } shooter) return point;
        Vector3 d = point - shooter.Transform.Position;
        d.Y = 0f;
        if (d.LengthSquared() <= 0.0001f)
        {
            d = shooter.Transform.Forward;
            d.Y = 0f;
            if (d.LengthSquared() <= 0.0001f) d = Vector3.UnitZ;
        }
        d = SafeNormalize(d);
        Vector3 side = SafeNormalize(Vector3.Cross(Vector3.UnitY, d));
        EnsureSmokeAimPenaltySample(team, hero);
        return point + side * m_SmokeSideOffset + Vector3.UnitY * m_SmokeVerticalOffset + d * m_SmokeDepthOffset;
    }

    static Vector3 SafeNormalize(Vector3 v) => v.Length() is var length && length > 0.00001f ? v / length : Vector3.Zero;

    void EnsureSmokeAimPenaltySample(int team, int hero)
    {
        int turn = owner.CurrentTurnIndex;
        if (m_SmokeTurnIndex == turn && m_SmokeTeamIndex == team && m_SmokeHeroIndex == hero) return;
        (m_SmokeTurnIndex, m_SmokeTeamIndex, m_SmokeHeroIndex) = (turn, team, hero);
        float magnitude = owner.Random.NextRange(owner.smokeAimSideMissDistance.X, owner.smokeAimSideMissDistance.Y);
        m_SmokeSideOffset = owner.Random.NextValue() < 0.5f ? -magnitude : magnitude;
        m_SmokeVerticalOffset = owner.Random.NextRange(owner.smokeAimVerticalOffset.X, owner.smokeAimVerticalOffset.Y);
        m_SmokeDepthOffset = owner.Random.NextRange(owner.smokeAimDepthOffset.X, owner.smokeAimDepthOffset.Y);
    }
}
