using Bastionfray.Game.Core.Ports.Ai;

namespace Bastionfray.Game.Battle.Match.Turns;

// The opponent's spell requests, forwarded to the spell system when the match has one.
public sealed partial class TurnManager
{
    /// <summary>The match's spell caster for the opponent, or null when the match has none.</summary>
    internal IAISpells? AISpells => m_AISpells.Value;

    /// <summary>The match's placed effects the opponent aims at, or null when the match has none.</summary>
    internal IAIPlacedEffects? AIPlacedEffects => m_AIPlacedEffects.Value;

    /// <summary>The side may cast now: its own aiming phase, not paused nor waiting for the intro, a shot
    /// left, a computer side with a hero that can act.</summary>
    bool MayAICastSpell(int team) =>
        !IsTurnPaused && !_isWaitingForIntro && _currentPhase == Phase.Aiming && _currentTeamIndex == team && _shotsRemaining > 0
        && GetControllerType(team) == TeamControllerType.AI && EnsureAIHasPlayableHero(team);

    public bool CanAIUseSpells_Public(int team) => MayAICastSpell(team) && AISpells?.CanAIUseSpells(team) == true;

    /// <summary>Casts one qualifying spell for the AI's team; false while paused, out of turn or without a spell system.</summary>
    public bool RequestAISpell_Public(int team, Func<int, int, int> randomRange) =>
        MayAICastSpell(team) && AISpells?.TryCastAISpell(team, randomRange) == true;

    /// <summary>Casts the spell of one loadout slot for the AI's team.</summary>
    public bool RequestAISpellSlot_Public(int team, int slot) => MayAICastSpell(team) && AISpells?.TryCastAISpellSlot(team, slot) == true;
}
