/*
 * Gives the start-up one call that prepares the haptic feedback.
 */
namespace Bastionfray.Game.Core.Ports.Startup;

public interface IHaptics
{
    void InitializeFeedbackManager();
}
