namespace Bastionfray.Game;

/// <summary>What the screens ask of the mode manager: starting and leaving a match.</summary>
public interface IModeFlow
{
    void StartLevel();
    void SpawnPlayerView();
    void LeaveMode();
}
