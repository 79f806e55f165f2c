using System.Collections;
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Routines;
using Bastionfray.Game.Battle.Ai;
using Bastionfray.Game.Battle.Match.Castle;
using Bastionfray.Game.Battle.Match.Setup;
using Bastionfray.Game.Battle.Match.Turns;

namespace Bastionfray.Game.SceneSetup;

/// <summary>A simple opponent that shoots with its cannon: it picks a standing cell of the other
/// castle, aims at it with a little error, holds a moment and fires.</summary>
public sealed class CannonTurnBehavior : TurnAIBehavior
{
    public float ThinkSeconds = 1f;
    public float AimSeconds = 1f;
    /// <summary>How far, at most, the aimed point lies beside the chosen cell.</summary>
    public float AimError = 2.5f;
    [NoClone] public EngineRandom Random = new(19);

    public override IEnumerator ExecuteTurn(AIContext context)
    {
        yield return new WaitForSeconds(ThinkSeconds);
        TurnManager turns = context.TurnManager;
        int team = context.TeamIndex;
        if (PickTarget(turns, team) is not { } point)
        {
            context.RequestFire();
            yield break;
        }
        turns.RequestAIAimPoint_Public(team, turns.CurrentHeroIndex, point);
        yield return new WaitForSeconds(AimSeconds);
        turns.RequestAIFireAtPoint_Public(team, turns.CurrentHeroIndex, point);
    }

    Vector3? PickTarget(TurnManager turns, int team)
    {
        if (turns.World.Services.Get<CastleSpawnManager>()?.GetCastleContainerObject(1 - team) is not { } castle) return null;
        CollapseGroup[] standing = castle.CollapseGroups.Where(g => g is { IsAlive: true, IsCollapsed: false }).ToArray();
        if (standing.Length == 0) return null;
        CollapseGroup cell = standing[Random.NextRange(0, standing.Length)];
        Vector3 centre = castle.GetSlotPos(cell.CastleSlotPos, cell.Layer, false) + Vector3.UnitY * ModeManager.CastleCellHalfHeight;
        return centre + new Vector3(Random.NextRange(-AimError, AimError), 0f, Random.NextRange(-AimError, AimError));
    }
}
