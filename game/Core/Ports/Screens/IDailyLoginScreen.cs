namespace Bastionfray.Game.Core.Ports.Screens;

/// <summary>The daily login rewards screen; it cannot be closed while today's reward waits.</summary>
public interface IDailyLoginScreen
{
    void InitUI();
}
