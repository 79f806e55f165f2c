using System.Collections;
using Bastionfray.Engine.Core;
using Bastionfray.Game.Battle.Match.Setup;
using Bastionfray.Game.Battle.Match.Turns;

namespace Bastionfray.Game.Battle.Combat.TurnEffects;

/// <summary>What a turn-end effect placed on a castle hands the scheduler: its rank in a pass, its
/// owner, whether it hides during the other side's turns, and whether it still runs.</summary>
public abstract class PlacedTurnEffect : Behaviour, ITurnEndEffect
{
    public int priority;
    public int ownerTeamIndex = -1;
    public int ownerHeroIndex = -1;
    public bool disableDuringOtherPlayersTurn = true;
    public bool initialized;
    public bool alive;
    [Needs(Optional = true), NoClone] TurnManager? _turns = null;
    [Needs(Optional = true), NoClone] CastleSpawnManager? _spawner = null;

    protected PlacedTurnEffect(int priority, bool alive)
    {
        this.priority = priority;
        this.alive = alive;
    }

    int ITurnEndEffect.Priority => priority;
    public int OwnerTeamIndex => ownerTeamIndex;
    public int TeamIndex => ownerTeamIndex;
    public int OwnerHeroIndex => ownerHeroIndex;
    bool ITurnEndEffect.DisableDuringOtherPlayersTurn => disableDuringOtherPlayersTurn;
    IEnumerator? ITurnEndEffect.OnTurnEnded() => TurnEnded();
    bool ITurnEndEffect.IsAlive => alive;

    protected TurnManager? Turns => _turns;
    protected CastleSpawnManager? Spawner => _spawner;

    /// <summary>The effect's work when its owner's turn ends.</summary>
    protected abstract IEnumerator TurnEnded();
}
