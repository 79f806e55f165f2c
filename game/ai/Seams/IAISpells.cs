namespace Bastionfray.Game;

/// <summary>The spell system as the opponent uses it: cast one qualifying spell of the team's loadout.</summary>
public interface IAISpells
{
    /// <summary>Casts the qualifying slot at index <c>randomRange(0, count)</c>; true when a spell was cast.</summary>
    bool TryCastAISpell(int teamIndex, Func<int, int, int> randomRange);
}
