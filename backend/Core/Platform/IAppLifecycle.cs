namespace Bastionfray.Backend.Core.Platform;

/// <summary>The application's pause, focus and quit, raised on the main thread.</summary>
public interface IAppLifecycle
{
    bool IsPaused { get; }

    /// <summary>True when the application pauses, false when it resumes.</summary>
    event Action<bool>? PauseChanged;

    event Action<bool>? FocusChanged;

    event Action? Quitting;
}
