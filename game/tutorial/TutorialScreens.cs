namespace Bastionfray.Game;

/// <summary>The tutorial's input lock and hand hint through the screen director.</summary>
public sealed class TutorialScreens(UIDirector director) : ITutorialScreens
{
    public void SetLockState(int lockId) => director.setLockState(lockId);

    public void DestroyUIArrowHint() => director.DestroyUIArrowHint();

    public bool IsInLootboxUI => director.IsInLootboxUI;
}
