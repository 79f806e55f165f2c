/*
 * Lets the start-up load an arena's scenery by its index.
 */
namespace Bastionfray.Game.Core.Ports.Startup;

public interface IArenaScenery
{
    void LoadArena(int index);
}
