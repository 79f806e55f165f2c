namespace Bastionfray.Game.Core.Ports.Screens;

/// <summary>The season pass controller, told whenever what the menu shows has changed.</summary>
public interface IPassPresentation
{
    void OnMenuPresentationChanged();
}
