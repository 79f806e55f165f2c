using System.Collections;
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Routines;
using Bastionfray.Engine.Storage;
using Bastionfray.Game.Battle.Ai;
using Bastionfray.Game.Battle.Combat.Units;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Battle.Match.Turns;

// The controller of each team, the AI turn routine and the AI's requests.
public sealed partial class TurnManager
{
    [NoClone] public TurnAIBehavior?[] aiBehaviors = [];
    [NoClone] public readonly Dictionary<int, HeroType> lastAIFiredHeroByTeam = new();
    [NoClone] Routine? _aiRoutine;

    /// <summary>(team, hero, point): aim at the point.</summary>
    public event Action<int, int, Vector3>? OnAIAimPointRequested;
    /// <summary>(team, hero, point): fire with the point as the confirmed target.</summary>
    public event Action<int, int, Vector3>? OnAIFireAtPointRequested;
    /// <summary>(team, hero, holding): show or end the hold pose.</summary>
    public event Action<int, int, bool>? OnAIHoldRequested;

    void EnsureControllerArray()
    {
        if (teamControllers is null)
        {
            teamControllers = new TeamControllerType[teamCount];
            return;
        }
        if (teamControllers.Length == teamCount) return;
        var sized = new TeamControllerType[teamCount];
        for (int i = 0; i < teamCount; i++) sized[i] = i < teamControllers.Length ? teamControllers[i] : TeamControllerType.AI;
        teamControllers = sized;
    }

    public TeamControllerType GetControllerType(int team)
    {
        EnsureControllerArray();
        return team < 0 || team >= teamControllers!.Length ? TeamControllerType.AI : teamControllers[team];
    }

    public TurnAIBehavior? GetAIBehaviorForTeam(int team) => team < 0 || team >= aiBehaviors.Length ? null : aiBehaviors[team];

    public void SetupAIBehaviorsForLevel()
    {
        if (aiBehaviors.Length != teamCount)
        {
            var sized = new TurnAIBehavior?[teamCount];
            for (int i = 0; i < Math.Min(teamCount, aiBehaviors.Length); i++) sized[i] = aiBehaviors[i];
            aiBehaviors = sized;
        }
        if (Mode is not { } mode)
        {
            Log.Warning("TurnManager: ModeManager.Instance is null, cannot setup AI behaviors.");
            return;
        }
        if (mode.GetAiBehaviors() is not { } source)
        {
            Log.Warning("TurnManager: GetAiBehaviors returned null.");
            return;
        }
        for (int i = 0; i < teamCount; i++) aiBehaviors[i] = i < source.Length ? source[i] : null;
    }

    public int FindAITeamIndex()
    {
        for (int i = 0; i < teamCount; i++)
            if (GetControllerType(i) == TeamControllerType.AI) return i;
        return -1;
    }

    public void StartAI()
    {
        StopAI();
        _aiRoutine = StartRoutine(AIRunBehaviorRoutine(_currentTeamIndex));
    }

    public void StopAI() => StopRoutineHandle(ref _aiRoutine);

    IEnumerator AIRunBehaviorRoutine(int owningTeamIndex)
    {
        if (GetAIBehaviorForTeam(owningTeamIndex) is not { } behavior || !EnsureAIHasPlayableHero(owningTeamIndex))
        {
            _aiRoutine = null;
            yield break;
        }
        bool mayAct() => !IsTurnPaused && _currentPhase == Phase.Aiming && _currentTeamIndex == owningTeamIndex && _shotsRemaining > 0;
        var context = new AIContext(this, owningTeamIndex,
            hero =>
            {
                if (mayAct()) SelectHero(hero);
            },
            () =>
            {
                if (mayAct() && EnsureAIHasPlayableHero(_currentTeamIndex)) OnAutoFireRequested?.Invoke(owningTeamIndex, _currentHeroIndex);
            });
        yield return behavior.ExecuteTurn(context);
        _aiRoutine = null;
    }

    bool EnsureAIHasPlayableHero(int team)
    {
        if (IsTurnPaused || _currentPhase != Phase.Aiming || _currentTeamIndex != team || GetControllerType(team) != TeamControllerType.AI) return false;
        if (IsPlayable(GetCurrentHeroContainer())) return true;
        int count = GetHeroCountForTeam(team);
        for (int i = 0; i < count; i++)
        {
            if (!IsPlayable(GetHeroContainer(team, i))) continue;
            SelectHero(i);
            return _currentHeroIndex == i;
        }
        return false;
    }

    public bool EnsureAIHasPlayableHero_Public(int team) => EnsureAIHasPlayableHero(team);

    public void RequestAIAimPoint_Public(int team, int hero, Vector3 point)
    {
        if (IsTurnPaused) return;
        OnAIAimPointRequested?.Invoke(team, hero, ApplySmokeAimPenalty(team, hero, point));
    }

    public void RequestAIHold_Public(int team, int hero, bool holding)
    {
        if (IsTurnPaused) return;
        OnAIHoldRequested?.Invoke(team, hero, holding);
    }

    public void RequestAIFireAtPoint_Public(int team, int hero, Vector3 point)
    {
        if (IsTurnPaused || !EnsureAIHasPlayableHero(team)) return;
        OnAIFireAtPointRequested?.Invoke(team, _currentHeroIndex, point);
    }

    public bool DidAILastFireWith(int team, HeroType type) => lastAIFiredHeroByTeam.TryGetValue(team, out HeroType last) && last == type;

    public Vector2 smokeAimSideMissDistance = new(8f, 14f);
    public Vector2 smokeAimVerticalOffset = new(-4f, 6f);
    public Vector2 smokeAimDepthOffset = new(-5f, 5f);
    int _smokeAimPenaltyTurnIndex = int.MinValue;
    int _smokeAimPenaltyTeamIndex = -1;
    int _smokeAimPenaltyHeroIndex = -1;
    float _smokeAimSideOffset, _smokeAimVerticalOffset, _smokeAimDepthOffset;

    /// <summary>Under the other side's smoke an AI aims off by one sample per hero and turn.</summary>
    Vector3 ApplySmokeAimPenalty(int team, int hero, Vector3 point)
    {
        int other = team == 0 ? 1 : 0;
        if (GetControllerType(team) != TeamControllerType.AI || BuffManager is not { IsAlive: true } buffs
            || !buffs.GetCombinedBuffStats(other).IsSmokeActive || GetHeroContainer(team, hero) is not { } shooter) return point;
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
        return point + side * _smokeAimSideOffset + Vector3.UnitY * _smokeAimVerticalOffset + d * _smokeAimDepthOffset;
    }

    static Vector3 SafeNormalize(Vector3 v) => v.Length() is var length && length > 0.00001f ? v / length : Vector3.Zero;

    void EnsureSmokeAimPenaltySample(int team, int hero)
    {
        if (_smokeAimPenaltyTurnIndex == _currentTurnIndex && _smokeAimPenaltyTeamIndex == team && _smokeAimPenaltyHeroIndex == hero) return;
        (_smokeAimPenaltyTurnIndex, _smokeAimPenaltyTeamIndex, _smokeAimPenaltyHeroIndex) = (_currentTurnIndex, team, hero);
        float magnitude = Random.NextRange(smokeAimSideMissDistance.X, smokeAimSideMissDistance.Y);
        _smokeAimSideOffset = Random.NextValue() < 0.5f ? -magnitude : magnitude;
        _smokeAimVerticalOffset = Random.NextRange(smokeAimVerticalOffset.X, smokeAimVerticalOffset.Y);
        _smokeAimDepthOffset = Random.NextRange(smokeAimDepthOffset.X, smokeAimDepthOffset.Y);
    }
}
