namespace Bastionfray.Game.Core.Ports.Screens;

/// <summary>
/// The in-window card that stops the game: a title, a message and one button that quits cleanly.
/// Nothing else dismisses it, and nothing under it gets input while it shows.
/// </summary>
public interface IStopPrompt
{
    bool IsShowing { get; }

    /// <summary>Shows the card; false when this run has no window to show it in.</summary>
    bool Show(string title, string message);
}
