/*
 * Starts and resets the menu's sequences and tells whether one is running.
 */
namespace Bastionfray.Game.Core.Ports.Startup;

public interface IMenuSequences
{
    bool IsInSequence { get; }
    bool IsStartupSequenceRunning { get; }
    void StartUpSequence();
    void ResetForNewGame();
    void SendCardCollection();
}
