namespace Bastionfray.Game.Core.Ports.Startup;

public interface IUiDirector
{
    bool IsInMainMenu { get; }
    bool IsInFindPlayerUI { get; }
    bool IsInLootboxUI { get; }
    bool IsOnTransitionCooldown { get; }

    /// <summary>false opens the main menu; true opens the match screen and starts the first match.</summary>
    void InitUI(bool startInMatch);
    void SetMainMenuPanelActive(bool active);
    void PrepareForSaveReset();
    void RefreshAfterSaveReset();
    void UpdateInstant();
}
