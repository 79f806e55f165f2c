/*
 * Names the kind of layout editing in progress, None meaning no session.
 */
namespace Bastionfray.Game.Screens.Editor;

public enum CastleLayoutEditMode
{
    None = 0,
    Rebuild = 1,
    AddOwnedBlocks = 2,
}
