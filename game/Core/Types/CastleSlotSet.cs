namespace Bastionfray.Game.Core.Types;

/// <summary>The address of one castle cell: its column and layer (0 = ground).</summary>
public class CastleSlotSet
{
    public CastleSlotPosition SlotPosition = CastleSlotPosition.None;
    public int Layer;

    public CastleSlotSet() { }

    public CastleSlotSet(CastleSlotPosition slotPosition, int layer)
    {
        SlotPosition = slotPosition;
        Layer = layer;
    }
}
