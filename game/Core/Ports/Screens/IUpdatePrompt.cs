namespace Bastionfray.Game.Core.Ports.Screens;

/// <summary>
/// The update prompt, over every other screen. A recommended update offers "Update" and "Later"
/// and closes on either; a required one offers only "Update" and never closes, so the player can
/// only update or quit. Main thread only.
/// </summary>
public interface IUpdatePrompt
{
    bool IsShowing { get; }

    /// <summary>True while the prompt on screen is the required one.</summary>
    bool IsRequired { get; }

    /// <summary>Shows the prompt, or turns the one on screen into this kind with these actions; a required
    /// prompt stays required. <paramref name="onUpdate"/> runs at each press of "Update",
    /// <paramref name="onLater"/> when "Later" closes a recommended prompt.</summary>
    void Show(bool required, Action onUpdate, Action onLater);

    /// <summary>Takes a recommended prompt away unanswered; a required one stays.</summary>
    void CloseRecommended();
}
