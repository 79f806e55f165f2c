namespace Bastionfray.Engine.Hosting;

/// <summary>What <see cref="Application"/> and <see cref="Screen"/> report for one world: its data
/// folders, product, pause and focus, quit requests, window size and the handlers of their events.
/// A new run's world starts with a fresh one, so nothing carries over from the run before.</summary>
internal sealed class ApplicationState
{
    internal Action<int>? QuitRequest;
    internal Action? FailRequest;
    internal Action? ShowRequest;
    internal Action? Quitting;
    internal Func<bool>? QuitHold;
    internal Action<bool>? PauseChanged;
    internal Action<bool>? FocusChanged;
    internal Action<int, int>? Resized;

    internal string PersistentDataPath = DataFolder.For("Game");
    internal string ConfigPath = ConfigFolder.For("Game");
    internal bool IsPlaying;
    internal bool IsHeadless = true;
    internal bool IsFocused = true;
    internal bool IsPaused;
    internal int TargetFrameRate = 60;
    internal int VSyncCount;
    internal string ProductName = "Game";
    internal string EnvironmentPrefix = "GAME_";

    internal int ScreenWidth = 540;
    internal int ScreenHeight = 960;
    internal float Dpi = 160f;
}
