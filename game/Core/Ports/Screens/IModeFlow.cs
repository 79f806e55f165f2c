namespace Bastionfray.Game.Core.Ports.Screens;

/// <summary>What the screens ask of the mode manager: starting a match, handing over to its turns, leaving it.</summary>
public interface IModeFlow
{
    void StartLevel();
    void StartTurn();
    void SpawnPlayerView();
    void LeaveMode();
}
