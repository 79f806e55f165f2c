namespace Bastionfray.Game.Core.Ports.Screens;

/// <summary>
/// The in-window card that stops the game: a title, a message and one button that quits cleanly.
/// Only the stop that put it up takes it away, and nothing under it gets input while it shows.
/// </summary>
public interface IStopPrompt
{
    bool IsShowing { get; }

    /// <summary>Shows the card; false when this run has no window to show it in.</summary>
    bool Show(string title, string message);

    /// <summary>Takes the card away when it shows <paramref name="title"/>; a card another stop put up stays.</summary>
    void Hide(string title);
}
