using Bastionfray.Engine.Core;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Battle.Match.Castle;

/// <summary>An object an impact leaves on a cell of the enemy castle (a fire, an ice block). It carries
/// the shooter's stats; the turn machine writes the cell when it registers it.</summary>
public class CastleImpactSpawn : Behaviour
{
    public HeroStats heroStats;
    public int TeamIndex;
    public int HeroIndex;
    public CastleSlotPosition slotPosition;
    public int Layer;

    /// <summary>The castle this spawn acts on.</summary>
    public int EnemyTeamIndex => 1 - TeamIndex;

    /// <summary>Called once after registration with the living spawns of the same kind on the cell,
    /// this one included.</summary>
    public virtual bool CheckSlotEffect(List<CastleImpactSpawn> spawns) => false;

    /// <summary>The spawn's point lies in no cell of the enemy castle.</summary>
    public virtual void NoCastleHit() { }
}
