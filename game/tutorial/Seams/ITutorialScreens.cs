namespace Bastionfray.Game;

/// <summary>What the tutorial controller asks of the screen director.</summary>
public interface ITutorialScreens
{
    /// <summary>-1 unlocks all input, -2 locks all of it.</summary>
    void SetLockState(int lockId);

    void DestroyUIArrowHint();

    bool IsInLootboxUI { get; }
}
