using System.Numerics;
using Bastionfray.Game.Battle.Combat.Units;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Battle.Match.Setup;

// Where a hero's cannon stands and looks when the hero takes its turn.
public sealed partial class ModeManager
{
    /// <summary>Pulls the hero's cannon toward its castle's middle shooting position, axis by axis.</summary>
    public void MoveCannonRigTowardCastleMiddle(HeroContainer? hero)
    {
        if (hero?.cannonRig is not { } rig || _castleSpawnManager.Value is not { } spawner) return;
        Vector3 target = spawner.GetHeroShootPos(hero.TeamIndex, CastleSlotPosition.MiddleMiddle, MiddleCastleLayer);
        Vector3 p = rig.Transform.Position;
        Vector3 k = new(Math.Clamp(cannonRigCenteringX, 0f, 1f), Math.Clamp(cannonRigCenteringY, 0f, 1f), Math.Clamp(cannonRigCenteringZ, 0f, 1f));
        rig.Transform.Position = p + (target - p) * k;
    }

    /// <summary>Aims the hero's cannon at the enemy castle's middle cell, one layer up.</summary>
    public void AimCannonRigAtEnemyCastleMiddle(HeroContainer? hero)
    {
        if (hero?.CannonRig is not { } cannon || _castleSpawnManager.Value?.GetCastleContainerObject(1 - hero.TeamIndex) is not { } enemy) return;
        cannon.SetDefaultAimAtWorldPoint(enemy.GetSlotPos(CastleSlotPosition.MiddleMiddle, MiddleCastleLayer, false) + Vector3.UnitY * CastleCellHalfHeight);
    }
}
