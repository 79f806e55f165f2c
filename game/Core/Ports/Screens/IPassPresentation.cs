namespace Bastionfray.Game.Core.Ports.Screens;

/// <summary>The season pass controller, told whenever what the menu shows has changed.</summary>
public interface IPassPresentation
{
    void OnMenuPresentationChanged();

    /// <summary>The menu's return from a match has ended; the match tokens are due for delivery.</summary>
    void OnMatchReturned();
}
