using System.Collections;
using Bastionfray.Engine.Animation;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Routines;
using Bastionfray.Engine.Storage;
using Bastionfray.Game.Battle.Combat.TurnEffects;
using Bastionfray.Game.Battle.Match.Castle;
using Bastionfray.Game.Battle.Match.Setup;
using Bastionfray.Game.Battle.Match.Turns;
using Bastionfray.Game.Battle.Presentation.Effects;

namespace Bastionfray.Game.Battle.Combat.HeroShots;

/// <summary>
/// The ice an ice golem's hit leaves on a cell of the enemy castle. Alone it shows a small hit; when its
/// team has laid <see cref="SpawnsInCell"/> of them on one cell they merge into one block that freezes
/// the cell for <see cref="BlockingTurns"/> of its owner's turn ends, then thaws. The block shows cracks
/// on its last frozen turn and melts away when it thaws.
/// </summary>
public sealed class IceGolemSpawnEffect : CastleImpactSpawn, ITurnEndEffect
{
    [Needs] readonly WorldState<TurnEffectRegistry> _turnEffects = default;
    public const int MinBlockingTurns = 1;
    public const int MaxBlockingTurns = 5;

    public int SpawnsInCell = 3;
    public SceneObject? SpawnedCellIce;
    public int blockingRemainingTurns;
    public int BlockingTurns;
    public int priority = 1;
    public bool disableDuringOtherPlayersTurn = true;
    public int turnsRemaining = 5;
    public Animator? FrozenBlockAnimator;
    public MaterialToggler? CrackedLook;
    public SceneObject? ImpactEffect;
    public bool isPlanted;
    bool _thawed;

    int ITurnEndEffect.Priority => priority;
    int ITurnEndEffect.OwnerTeamIndex => TeamIndex;
    bool ITurnEndEffect.DisableDuringOtherPlayersTurn => disableDuringOtherPlayersTurn;
    IEnumerator? ITurnEndEffect.OnTurnEnded() => TurnEnded();
    bool ITurnEndEffect.IsAlive => isPlanted ? blockingRemainingTurns != 0 : turnsRemaining != 0;

    [Needs(Optional = true), NoClone] TurnManager? _turns = null;
    [Needs(Optional = true), NoClone] CastleSpawnManager? _spawner = null;

    protected override void OnEnable() => _turnEffects.Value.Register(this);

    protected override void OnDisable() => _turnEffects.Value.Unregister(this);

    // However the block goes (its lifetime, the match's clean-up), the cell does not stay frozen.
    protected override void OnDestroy()
    {
        if (isPlanted) Thaw();
    }

    /// <summary>How many turns a new block freezes its cell: 1 to 5, a value outside is logged and clamped.</summary>
    public int ValidBlockingTurns()
    {
        if (BlockingTurns is >= MinBlockingTurns and <= MaxBlockingTurns) return BlockingTurns;
        int clamped = Math.Clamp(BlockingTurns, MinBlockingTurns, MaxBlockingTurns);
        Log.Warning($"{SceneObject.Name}: BlockingTurns {BlockingTurns} is outside {MinBlockingTurns} to {MaxBlockingTurns}; {clamped} is used.");
        return clamped;
    }

    public override bool CheckSlotEffect(List<CastleImpactSpawn> spawns)
    {
        var ice = spawns.OfType<IceGolemSpawnEffect>().ToList();
        TurnManager? turns = _turns;
        if (!isPlanted && turns is not null && turns.GetSlotState(EnemyTeamIndex, slotPosition, Layer).HasFlag(SlotEffect.Freezed))
        {
            foreach (IceGolemSpawnEffect spawn in ice)
            {
                turns.DeregisterCellProjectileEffect(spawn);
                Destroy(spawn.SceneObject);
            }
            return false;
        }
        if (ImpactEffect is null) Log.Error(SceneObject.Name + ": ImpactEffect is NULL");
        if (SpawnedCellIce is null) Log.Error(SceneObject.Name + ": SpawnedCellIce is NULL");
        if (!isPlanted) ImpactEffect?.SetActive(true);
        if (ice.Count < SpawnsInCell || isPlanted) return false;

        isPlanted = true;
        foreach (IceGolemSpawnEffect spawn in ice)
        {
            turns?.DeregisterCellProjectileEffect(spawn);
            if (!ReferenceEquals(spawn, this)) Destroy(spawn.SceneObject, EngineRandom.Shared.NextRange(2, 5));
        }
        blockingRemainingTurns = ValidBlockingTurns();
        turnsRemaining = Math.Max(turnsRemaining, blockingRemainingTurns);
        ShowCracks();
        ImpactEffect?.SetActive(false);
        if (SpawnedCellIce is not null)
        {
            SpawnedCellIce.SetActive(true);
            if (_spawner?.GetCastleContainerObject(EnemyTeamIndex) is { } castle)
                SpawnedCellIce.Transform.Position = castle.GetSlotPos(slotPosition, Layer, true);
        }
        turns?.SetSlotState(EnemyTeamIndex, slotPosition, Layer, SlotEffect.Freezed, true);
        return true;
    }

    public override void NoCastleHit() => Destroy(SceneObject, 5f);

    IEnumerator TurnEnded()
    {
        turnsRemaining--;
        if (turnsRemaining == 0) NoCastleHit();
        if (!isPlanted) yield break;
        yield return null;
        blockingRemainingTurns--;
        ShowCracks();
        if (blockingRemainingTurns > 0) yield break;
        Thaw();
        Destroy(SceneObject, 2f);
        FrozenBlockAnimator?.SetTrigger("Destroy");
        yield return new WaitForSeconds(2f);
    }

    void ShowCracks()
    {
        if (CrackedLook is not null) CrackedLook.Damaged = blockingRemainingTurns <= 1;
    }

    void Thaw()
    {
        if (_thawed) return;
        _thawed = true;
        _turns?.SetSlotState(EnemyTeamIndex, slotPosition, Layer, SlotEffect.Freezed, false);
    }
}
