namespace Bastionfray.Game.Core.Ports.Startup;

/// <summary>The game's analytics manager, as far as the start-up drives it.</summary>
public interface IGameAnalytics
{
    bool AnalyticsConsent { get; set; }

    /// <summary>Runs <paramref name="action"/> at once when ready, else when its initialisation completes.</summary>
    void AddOnReadyListener(Action action);
    void Initialize();
    void MarkDevozoReady();
    void RefreshSessionContext();

    /// <summary>Closes a match the last run left unfinished and books what the save does not hold of it; null
    /// when there is nothing to tell the player.</summary>
    LastRunMatch? CheckAndSendStartupEvent();
}
