/*
 * Layout session modes; only AddOwnedBlocks completes itself after the last block.
 */
namespace Bastionfray.Game;

public enum CastleLayoutEditMode
{
    None = 0,
    Rebuild = 1,
    AddOwnedBlocks = 2,
}
