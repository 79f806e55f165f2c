using Bastionfray.Game.Battle.Match.Castle;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Battle.Match.Turns;

/// <summary>The status of one castle cell that has at least one flag.</summary>
public struct SlotEffectSet
{
    public int teamIndex;
    public int heroIndex;
    public CastleSlotPosition slotPosition;
    public int layer;
    public SlotEffect state;
}
