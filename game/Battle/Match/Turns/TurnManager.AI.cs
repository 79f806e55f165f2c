using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Game.Battle.Ai;
using Bastionfray.Game.Core.Ports.Ai;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Battle.Match.Turns;

// The controller of each team and the computer's requests, kept by TurnAi; the opponent's spells go to
// the match's spell system when it has one.
public sealed partial class TurnManager : ITurnForAi
{
    [NoClone] TurnAi? _ai;

    TurnAi Ai => _ai ??= new TurnAi(this, this, HeroRoster, _mode);

    public TeamControllerType[]? teamControllers
    {
        get => Ai.Controllers;
        set => Ai.Controllers = value;
    }

    public TurnAIBehavior?[] aiBehaviors
    {
        get => Ai.Behaviours;
        set => Ai.Behaviours = value;
    }

    public Dictionary<int, HeroType> lastAIFiredHeroByTeam => Ai.LastFiredHeroByTeam;

    public Vector2 smokeAimSideMissDistance = new(8f, 14f);
    public Vector2 smokeAimVerticalOffset = new(-4f, 6f);
    public Vector2 smokeAimDepthOffset = new(-5f, 5f);

    /// <summary>(team, hero, point): aim at the point.</summary>
    public event Action<int, int, Vector3>? OnAIAimPointRequested;
    /// <summary>(team, hero, point): fire with the point as the confirmed target.</summary>
    public event Action<int, int, Vector3>? OnAIFireAtPointRequested;
    /// <summary>(team, hero, holding): show or end the hold pose.</summary>
    public event Action<int, int, bool>? OnAIHoldRequested;

    (Vector2 Side, Vector2 Vertical, Vector2 Depth) ITurnForAi.SmokeAimOffsets => (smokeAimSideMissDistance, smokeAimVerticalOffset, smokeAimDepthOffset);
    void ITurnForAi.RequestAutoFire(int team, int hero) => OnAutoFireRequested?.Invoke(team, hero);
    AIContext ITurnForAi.ContextFor(int team, Action<int> selectHero, Action fire) => new(this, team, selectHero, fire);
    public TeamControllerType GetControllerType(int team) => Ai.ControllerOf(team);
    public TurnAIBehavior? GetAIBehaviorForTeam(int team) => Ai.BehaviourOf(team);
    public void SetupAIBehaviorsForLevel() => Ai.SetupBehaviours();
    public int FindAITeamIndex() => Ai.FindTeam();
    public void StartAI() => Ai.Start();
    public void StopAI() => Ai.Stop();
    public bool EnsureAIHasPlayableHero_Public(int team) => Ai.EnsurePlayableHero(team);

    public void RequestAIAimPoint_Public(int team, int hero, Vector3 point)
    {
        if (!IsTurnPaused) OnAIAimPointRequested?.Invoke(team, hero, Ai.ApplySmokeAimPenalty(team, hero, point));
    }

    public void RequestAIHold_Public(int team, int hero, bool holding)
    {
        if (!IsTurnPaused) OnAIHoldRequested?.Invoke(team, hero, holding);
    }

    public void RequestAIFireAtPoint_Public(int team, int hero, Vector3 point)
    {
        if (!IsTurnPaused && Ai.EnsurePlayableHero(team)) OnAIFireAtPointRequested?.Invoke(team, _currentHeroIndex, point);
    }

    public bool DidAILastFireWith(int team, HeroType type) => Ai.LastFiredWith(team, type);

    /// <summary>The match's spell caster for the opponent, or null when the match has none.</summary>
    internal IAISpells? AISpells => _aiSpells.Value;

    /// <summary>The match's placed effects the opponent aims at, or null when the match has none.</summary>
    internal IAIPlacedEffects? AIPlacedEffects => _aiPlacedEffects.Value;

    public bool CanAIUseSpells_Public(int team) => Ai.MayCastSpell(team) && AISpells?.CanAIUseSpells(team) == true;

    /// <summary>Casts one qualifying spell for the AI's team; false while paused, out of turn or without a spell system.</summary>
    public bool RequestAISpell_Public(int team, Func<int, int, int> randomRange) =>
        Ai.MayCastSpell(team) && AISpells?.TryCastAISpell(team, randomRange) == true;

    /// <summary>Casts the spell of one loadout slot for the AI's team.</summary>
    public bool RequestAISpellSlot_Public(int team, int slot) => Ai.MayCastSpell(team) && AISpells?.TryCastAISpellSlot(team, slot) == true;
}
