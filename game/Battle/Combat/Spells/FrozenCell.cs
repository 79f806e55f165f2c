using System.Collections;
using Bastionfray.Engine.Core;
using Bastionfray.Game.Battle.Combat.TurnEffects;
using Bastionfray.Game.Battle.Match.Castle;
using Bastionfray.Game.Battle.Match.Turns;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Battle.Combat.Spells;

/// <summary>
/// The ice over a frozen cell: it holds the cell's frozen state for <see cref="frozenTurns"/> of the
/// frozen side's turns and then thaws it, counting the freezing side's turn ends (the one in which
/// the ice came, then one for each turn the frozen side waits).
/// </summary>
public sealed class FrozenCell : Behaviour, ITurnEndEffect
{
    [Needs] readonly WorldState<TurnEffectRegistry> _turnEffects = default;
    public int frozenTurns = 1;
    public int ownerTeamIndex = -1;
    public int frozenTeamIndex = -1;
    public CastleSlotPosition slot;
    public int layer;
    [NoClone] int _turnEnds;
    [Needs(Optional = true), NoClone] TurnManager? _turns = null;

    public int Priority => 0;
    public int OwnerTeamIndex => ownerTeamIndex;
    public bool DisableDuringOtherPlayersTurn => false;
    bool ITurnEndEffect.IsAlive => _turnEnds <= frozenTurns;

    public void Freeze(int owner, int frozenTeam, CastleSlotPosition slot, int layer)
    {
        ownerTeamIndex = owner;
        frozenTeamIndex = frozenTeam;
        this.slot = slot;
        this.layer = layer;
        _turnEnds = 0;
        _turns?.SetSlotState(frozenTeam, slot, layer, SlotEffect.Freezed, true);
    }

    protected override void OnEnable() => _turnEffects.Value.Register(this);

    protected override void OnDisable() => _turnEffects.Value.Unregister(this);

    public IEnumerator? OnTurnEnded()
    {
        if (++_turnEnds <= frozenTurns) return null;
        _turns?.SetSlotState(frozenTeamIndex, slot, layer, SlotEffect.Freezed, false);
        Destroy(SceneObject);
        return null;
    }
}
