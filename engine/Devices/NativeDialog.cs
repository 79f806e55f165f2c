using Bastionfray.Engine.Hosting;

namespace Bastionfray.Engine.Devices;

/// <summary>
/// The system's stop dialog: a title, a message and one button, "Close", which ends the game.
/// Nothing else dismisses it, and while it shows no other part of the game gets input.
/// </summary>
public interface INativeDialog
{
    /// <summary>Shows the dialog (or replaces its texts); returns at once, from any thread.</summary>
    void Show(string title, string message);

    bool IsShowing { get; }

    /// <summary>True while every other input must be ignored (the UI checks this before any pointer event).</summary>
    bool IsBlockingInput { get; }

    string? Title { get; }
    string? Message { get; }
}

/// <summary>A dialog for tests: records what was shown; <see cref="PressClose"/> acts as the button.</summary>
public sealed class ScriptedNativeDialog : INativeDialog
{
    readonly List<(string Title, string Message)> _shown = new();

    public IReadOnlyList<(string Title, string Message)> Shown => _shown;
    public bool IsShowing { get; private set; }
    public bool IsBlockingInput => IsShowing;
    public string? Title { get; private set; }
    public string? Message { get; private set; }
    public bool ClosePressed { get; private set; }

    public void Show(string title, string message)
    {
        ArgumentNullException.ThrowIfNull(title);
        ArgumentNullException.ThrowIfNull(message);
        _shown.Add((title, message));
        Title = title;
        Message = message;
        IsShowing = true;
    }

    /// <summary>Presses "Close": the dialog goes and the game is asked to quit.</summary>
    public void PressClose()
    {
        if (!IsShowing) return;
        IsShowing = false;
        ClosePressed = true;
        Application.Quit();
    }
}
