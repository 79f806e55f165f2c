/*
 * Names the layout editing modes; under None, CastleLayoutEdits.TryPlaceOwnedSlot refuses to place
 * blocks.
 */
namespace Bastionfray.Game.Meta.Progression.Castle;

public enum CastleLayoutEditMode
{
    None = 0,
    Rebuild = 1,
    AddOwnedBlocks = 2,
}
