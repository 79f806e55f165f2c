using System.Collections;

namespace Bastionfray.Game;

/// <summary>What an opponent's behaviour receives for one turn: the turn machine, its team and the two
/// requests it may make directly.</summary>
public sealed class AIContext(TurnManager turnManager, int teamIndex, Action<int> requestSelectHero, Action requestFire)
{
    public TurnManager TurnManager { get; } = turnManager;
    public int TeamIndex { get; } = teamIndex;
    public Action<int> RequestSelectHero { get; } = requestSelectHero;
    public Action RequestFire { get; } = requestFire;
}

/// <summary>An opponent's way of playing a turn, run by the turn machine on that team's aiming phase.</summary>
public abstract class TurnAIBehavior
{
    /// <summary>The turn, as a waiting routine; stopped when the turn is paused or a shot begins.</summary>
    public abstract IEnumerator ExecuteTurn(AIContext context);
}
