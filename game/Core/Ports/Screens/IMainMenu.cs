namespace Bastionfray.Game.Core.Ports.Screens;

/// <summary>The main menu component on the main menu panel.</summary>
public interface IMainMenu
{
    /// <summary>Brings the menu up to date; runs on every return to it.</summary>
    void init();

    /// <summary>Shows the shop page.</summary>
    void OnMenuButtonClick_1();
}
