namespace Bastionfray.Game.Core.Ports.Screens;

/// <summary>Sends a changed player name to the backend as the account's display name. Until the backend
/// lands nothing is registered and the name stays local.</summary>
public interface IDisplayNameUpdate
{
    Task UpdateDisplayNameAsync(string name);
}
