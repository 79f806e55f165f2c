/*
 * Lets the start-up initialise the ranking, passing it one flag.
 */
namespace Bastionfray.Game.Core.Ports.Startup;

public interface IRankingStartup
{
    void InitManager(bool init);
}
