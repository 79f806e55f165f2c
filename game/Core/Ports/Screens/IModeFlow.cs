using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Core.Ports.Screens;

/// <summary>What the screens ask of the mode manager: starting a match, handing over to its turns, leaving it,
/// and how the last match ended.</summary>
public interface IModeFlow
{
    void StartLevel();
    void StartTurn();
    void SpawnPlayerView();
    void LeaveMode();

    /// <summary>The player won the last match.</summary>
    bool HasWon { get; }

    /// <summary>The coins and materials the last match gained that the menu has not counted in yet.</summary>
    RessourceInfo? GainedRessources { get; }
}
