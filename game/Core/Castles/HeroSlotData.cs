using System.Text.Json.Serialization;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Core.Castles;

/// <summary>Where a hero stands in a castle: the column, the layer of the cell and the hero.</summary>
public class HeroSlotData
{
    [JsonInclude] public CastleSlotPosition PlacedSlot { get; internal set; }
    [JsonInclude] public int PlacedLayer { get; internal set; }
    [JsonInclude] public HeroType HeroType { get; internal set; }

    public HeroSlotData() { }

    public HeroSlotData(HeroType heroType, CastleSlotPosition placedSlot, int placedLayer)
    {
        HeroType = heroType;
        PlacedSlot = placedSlot;
        PlacedLayer = placedLayer;
    }

    public HeroSlotData(HeroSlotData other)
    {
        PlacedSlot = other.PlacedSlot;
        PlacedLayer = other.PlacedLayer;
        HeroType = other.HeroType;
    }

    /// <summary>The row of the cell: 0 front (and None), 1 middle, 2 back.</summary>
    public int GetFrontLayer() => PlacedSlot switch
    {
        >= CastleSlotPosition.LeftMiddle and <= CastleSlotPosition.RightMiddle => 1,
        >= CastleSlotPosition.LeftBack and <= CastleSlotPosition.RightBack => 2,
        _ => 0,
    };
}
