using System.Reflection;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Storage;

namespace Bastionfray.Engine.Hosting;

/// <summary>The running program as game code sees it: data folder, pause and focus, quitting.</summary>
public static class Application
{
    static ApplicationState S => World.Ambient.App;

    /// <summary>The folder for saves, preferences and the log.</summary>
    public static string PersistentDataPath { get => S.PersistentDataPath; internal set => S.PersistentDataPath = value; }

    /// <summary>The folder for per-user files that must not travel with the data folder (the store stand-in's key); not created until used.</summary>
    public static string ConfigPath { get => S.ConfigPath; internal set => S.ConfigPath = value; }

    public static bool IsPlaying { get => S.IsPlaying; internal set => S.IsPlaying = value; }
    public static bool IsHeadless { get => S.IsHeadless; internal set => S.IsHeadless = value; }
    public static bool IsFocused { get => S.IsFocused; internal set => S.IsFocused = value; }
    public static bool IsPaused { get => S.IsPaused; internal set => S.IsPaused = value; }

    /// <summary>Frames per second the windowed host aims for; it follows changes at the next frame.</summary>
    public static int TargetFrameRate { get => S.TargetFrameRate; set => S.TargetFrameRate = value; }

    /// <summary>Vertical blanks to wait per frame: 0 is vertical sync off, 1 on.</summary>
    public static int VSyncCount { get => S.VSyncCount; set => S.VSyncCount = value; }

    /// <summary>The product's name, as the host was told it.</summary>
    public static string ProductName { get => S.ProductName; internal set => S.ProductName = value; }

    /// <summary>What the names of the environment variables the engine reads start with.</summary>
    public static string EnvironmentPrefix { get => S.EnvironmentPrefix; internal set => S.EnvironmentPrefix = value; }

    public static string Version { get; } =
        typeof(Application).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion.Split('+')[0] ?? "0.0.0";

    /// <summary>Raised once when the program is about to quit, after OnApplicationQuit.</summary>
    public static event Action? Quitting { add => S.Quitting += value; remove => S.Quitting -= value; }

    /// <summary>Raised on pause (true) and resume (false), after the behaviours heard it.</summary>
    public static event Action<bool>? PauseChanged { add => S.PauseChanged += value; remove => S.PauseChanged -= value; }

    /// <summary>Raised when the window gains (true) or loses (false) focus.</summary>
    public static event Action<bool>? FocusChanged { add => S.FocusChanged += value; remove => S.FocusChanged -= value; }

    /// <summary>
    /// Asked once, on the main thread, when the run is asked to end (the window closed, a quit signal, <see cref="Quit"/>):
    /// answering true keeps the run going, for a last word the player must see in the window, until the next request ends it.
    /// Frames counted out by --frames end without asking.
    /// </summary>
    public static Func<bool>? QuitHold { get => S.QuitHold; set => S.QuitHold = value; }

    /// <summary>Asks the host to end the run after the current frame; a non-zero <paramref name="exitCode"/> says the run failed.</summary>
    public static void Quit(int exitCode = 0) => S.QuitRequest?.Invoke(exitCode);

    /// <summary>Says the run could not do what was asked without ending it: it exits 1 whenever it quits.</summary>
    public static void MarkFailed() => S.FailRequest?.Invoke();

    /// <summary>Lays out and draws what the world holds now and shows it in the window at once, running no frame: a
    /// scene that takes a while to build shows its loading screen first. A headless run lays it out and draws nothing.</summary>
    public static void ShowNow() => S.ShowRequest?.Invoke();

    internal static void RaisePause(bool paused)
    {
        IsPaused = paused;
        World.Current.BroadcastPause(paused);
        Raise(S.PauseChanged, paused, "PauseChanged");
    }

    internal static void RaiseFocus(bool focused)
    {
        IsFocused = focused;
        World.Current.BroadcastFocus(focused);
        Raise(S.FocusChanged, focused, "FocusChanged");
    }

    internal static void RaiseQuitting()
    {
        World.Current.BroadcastQuit();
        Action? handlers = S.Quitting;
        if (handlers is null) return;
        foreach (Action h in handlers.GetInvocationList().Cast<Action>())
        {
            try { h(); }
            catch (Exception e) { Log.Exception(e, "Application.Quitting handler"); }
        }
    }

    static void Raise(Action<bool>? handlers, bool value, string name)
    {
        if (handlers is null) return;
        foreach (Action<bool> h in handlers.GetInvocationList().Cast<Action<bool>>())
        {
            try { h(value); }
            catch (Exception e) { Log.Exception(e, $"Application.{name} handler"); }
        }
    }
}

/// <summary>Where the game keeps its files when no --data-dir is given.</summary>
public static class DataFolder
{
    /// <summary>The folder <paramref name="name"/> under the user's data home.</summary>
    public static string For(string name) => UnderUserHome("XDG_DATA_HOME", Path.Combine(".local", "share"), name);

    /// <summary><paramref name="name"/> under the folder an XDG variable names when it is an absolute path, else under the home's <paramref name="fallback"/>.</summary>
    internal static string UnderUserHome(string variable, string fallback, string name)
    {
        string? xdg = Environment.GetEnvironmentVariable(variable);
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        string baseDir = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg) ? xdg : Path.Combine(home, fallback);
        return Path.Combine(baseDir, name);
    }
}

/// <summary>Where the game keeps its keys when no --config-dir is given.</summary>
public static class ConfigFolder
{
    /// <summary>The folder inside a data folder given on its own that holds its keys.</summary>
    public const string InDataFolder = "config";

    /// <summary>The folder <paramref name="name"/> under the user's config home ($XDG_CONFIG_HOME, else ~/.config).</summary>
    public static string For(string name) => DataFolder.UnderUserHome("XDG_CONFIG_HOME", ".config", name);

    /// <summary>The --config-dir given; else, with a --data-dir of its own, a folder inside it, so deleting that folder
    /// starts over in full; else the user's config home.</summary>
    public static string Resolve(string? configDir, string? requestedDataDir, string dataDir, string name) =>
        configDir ?? (requestedDataDir is null ? For(name) : Path.Combine(dataDir, InDataFolder));
}
