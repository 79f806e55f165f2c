using System.Collections;

namespace Bastionfray.Game.Meta.Startup.Services;

// What the loading sequence, the save replacement and the full reset need of the game's other
// managers. A missing manager is skipped, except the inventory and the screen director, which the
// loading sequence waits for (stand-ins exist until the real ones do).

public interface IInventoryStartup
{
    /// <summary>Grants the start-up amounts of a fresh inventory.</summary>
    void InitInventory();
}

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

public interface IBalancingStartup
{
    IEnumerator LoadData();

    /// <summary>Why the last load left the game without balancing tables; null after a good load.</summary>
    string? FailureReason { get; }
}

public interface IVideoAds
{
    bool IsVideoAdRewardPending { get; }
    void InitManager();
}

public interface IProgressStartup
{
    /// <summary>The player has played no match and not finished the guided first one.</summary>
    bool ShouldStartInMatch { get; }

    /// <summary>The player's arena, counted from 1.</summary>
    int PlayerLevel { get; }
    void InitManager(bool init);
}

public interface IRankingStartup
{
    void InitManager(bool init);
}

public interface IArenaScenery
{
    void LoadArena(int index);
}

public interface ITutorialStartup
{
    void CheckStartupTutorial();
    void ResetForNewGame();
}

public interface IMenuSequences
{
    bool IsInSequence { get; }
    bool IsStartupSequenceRunning { get; }
    void StartUpSequence();
    void ResetForNewGame();
    void SendCardCollection();
}

public interface IEnvironmentView
{
    void SetWeatherViewState(bool visible);
}

public interface ICastleEditorState
{
    bool IsLayoutEditing { get; }
}
