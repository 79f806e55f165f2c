using Bastionfray.Game.Battle.Combat.HeroShots.Dragon;

namespace Bastionfray.Game.Battle.Combat.Units;

public sealed partial class HeroContainer
{
    /// <summary>The dragon queen's element for a turn (Fire for a hero without an element cycle).</summary>
    public DragonQueenElement GetDragonQueenElementForTurn(int turnIndex) =>
        GetComponentInChildren<DragonQueenElementCycle>(true)?.SelectForTurn(turnIndex) ?? DragonQueenElement.Fire;
}
