using Bastionfray.Engine.Core;
using Bastionfray.Engine.Storage;
using Bastionfray.Game.Battle.Match.Setup;
using Bastionfray.Game.Battle.Match.Turns;

namespace Bastionfray.Game.Demo;

/// <summary>
/// A demo's hand on the match scene: the player always starts, and the driver acts on every frame of
/// the player's own turn while it runs.
/// </summary>
public abstract class PlayerTurnDriver : Behaviour
{
    [Needs] readonly ServiceRef<TurnManager> _turns = default;
    [Needs] readonly ServiceRef<CastleSpawnManager> _spawner = default;

    protected CastleSpawnManager? Spawner => _spawner.Value;

    protected sealed override void Update()
    {
        if (_turns.Value is not { } turns) return;
        if (!turns.HasStartedTurns) turns.enemyStartsChancePercent = 0f;
        if (!turns.IsLocalHumanTurn() || turns.IsTurnPaused) return;
        OnPlayerTurn(turns);
    }

    /// <summary>A frame of the player's running turn.</summary>
    protected abstract void OnPlayerTurn(TurnManager turns);
}
