namespace Bastionfray.Game.Core.Ports.Startup;

// What the loading sequence, the save replacement and the full reset need of the game's other
// managers. A missing manager is skipped, except the inventory and the screen director, which the
// loading sequence waits for (stand-ins exist until the real ones do).

public interface IInventoryStartup
{
    /// <summary>Grants the start-up amounts of a fresh inventory.</summary>
    void InitInventory();
}
