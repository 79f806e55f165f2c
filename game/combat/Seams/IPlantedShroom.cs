using Bastionfray.Engine;

namespace Bastionfray.Game;

/// <summary>The mushroom a shroom shot plants: it releases its clouds at its owner's turn ends for
/// <c>lifetimeTurns</c> turns. The end-of-turn shroom implements it; a template without one plants
/// only its look.</summary>
public interface IPlantedShroom
{
    void Initialize(int teamIndex, int heroIndex, float structureDamage, float heroDamage, float cloudRadius, int lifetimeTurns,
        int damageMask, QueryTriggerInteraction triggers, CollapseGroup? group);
}
