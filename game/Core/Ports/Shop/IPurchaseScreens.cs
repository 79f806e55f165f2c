namespace Bastionfray.Game.Core.Ports.Shop;

/// <summary>What the purchase flow asks of the screen director.</summary>
public interface IPurchaseScreens
{
    /// <summary>Shows or hides the dark overlay that blocks the menu during a purchase.</summary>
    void SetLockScreen(bool shown);

    /// <summary>A floating message can be shown now (no navigation cooldown, a message panel exists).</summary>
    bool CanShowMessage { get; }
}
