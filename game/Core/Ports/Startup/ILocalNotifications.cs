namespace Bastionfray.Game.Core.Ports.Startup;

public interface ILocalNotifications
{
    void ClearNotifications();
    void Init();

    /// <summary>Registers the reminder channel, asking the player for the permission first where the system wants that.</summary>
    void RequestPermission();
}
