namespace Bastionfray.Game.Core.Ports.Screens;

/// <summary>
/// The in-window card that stops the game: a title, a message and one button that quits cleanly.
/// Only the stop that put it up takes it away, and nothing under it gets input while it shows.
/// </summary>
public interface IStopPrompt
{
    bool IsShowing { get; }

    /// <summary>Shows the card of the feedback message <paramref name="name"/> in the player's language, and in the
    /// next one when the language changes while it shows; <paramref name="title"/> and <paramref name="message"/>
    /// are the English texts, for a language without the message and for the log. False when this run has no
    /// window to show it in.</summary>
    bool Show(string name, string title, string message);

    /// <summary>Takes the card away when it shows the message <paramref name="name"/>; a card another stop put up stays.</summary>
    void Hide(string name);
}
