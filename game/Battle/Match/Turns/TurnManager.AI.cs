using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Storage;
using Bastionfray.Game.Battle.Ai;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Battle.Match.Turns;

// The controller of each team and the AI's requests; the AI turn itself is run by TurnAi.
public sealed partial class TurnManager
{
    [NoClone] public TurnAIBehavior?[] aiBehaviors = [];
    [NoClone] TurnAi? m_Ai;

    TurnAi Ai => m_Ai ??= new TurnAi(this);

    public Dictionary<int, HeroType> lastAIFiredHeroByTeam => Ai.LastFiredHeroByTeam;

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

    public void StartAI() => Ai.Start();

    public void StopAI() => Ai.Stop();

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
        OnAIAimPointRequested?.Invoke(team, hero, Ai.ApplySmokeAimPenalty(team, hero, point));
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
}
