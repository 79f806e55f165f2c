namespace Bastionfray.Game;

// The opponent's spell request, forwarded to the spell system when the match has one.
public sealed partial class TurnManager
{
    /// <summary>Casts one qualifying spell for the AI's team; false while paused, out of turn or without a spell system.</summary>
    public bool RequestAISpell_Public(int team, Func<int, int, int> randomRange)
    {
        if (IsTurnPaused || _currentPhase != Phase.Aiming || _currentTeamIndex != team) return false;
        return World.Services.Get<IAISpells>()?.TryCastAISpell(team, randomRange) ?? false;
    }
}
