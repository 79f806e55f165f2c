/*
 * Runs the tutorial's check at start-up and resets it for a new game.
 */
namespace Bastionfray.Game.Core.Ports.Startup;

public interface ITutorialStartup
{
    void CheckStartupTutorial();
    void ResetForNewGame();
}
