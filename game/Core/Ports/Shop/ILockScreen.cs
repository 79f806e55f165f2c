namespace Bastionfray.Game.Core.Ports.Shop;

/// <summary>The screen director's full-screen input lock.</summary>
public interface ILockScreen
{
    /// <summary>Shows (true) or hides the lock; <paramref name="invisible"/> shows it without the dark overlay.</summary>
    void SetLockScreen(bool state, bool invisible);
}
