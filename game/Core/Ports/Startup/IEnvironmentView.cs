/*
 * Shows or hides the weather view through a single switch.
 */
namespace Bastionfray.Game.Core.Ports.Startup;

public interface IEnvironmentView
{
    void SetWeatherViewState(bool visible);
}
