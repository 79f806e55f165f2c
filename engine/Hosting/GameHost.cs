using Bastionfray.Engine.Core;
using Bastionfray.Engine.Storage;
using Bastionfray.Engine.Threading;
using Bastionfray.Engine.Timing;

namespace Bastionfray.Engine.Hosting;

/// <summary>
/// The boot path every run shares, windowed or headless: a fresh world, the main-thread context,
/// the data folder with its log and preferences, then the first scene. Frames are driven by the
/// concrete host. Disposing shuts the run down (quit callbacks, preferences saved, world destroyed).
/// </summary>
public abstract class GameHost : IDisposable
{
    static readonly List<Action> s_staticResets = new();

    /// <summary>The environment variable that, set to "debug", writes the routine debug lines to the output and the log file too.</summary>
    public static string LogSettingVariable => Application.EnvironmentPrefix + "LOG";

    readonly SynchronizationContext? _previousContext;
    bool _started, _shutDown, _quitHeld;
    volatile bool _quitRequested;
    DataFolderLock? _dataFolder;
    ProfileFile? _profile;

    /// <param name="wallClock">The machine's clock, when frames do not follow it (<see cref="Time.WallClockSinceStartup"/>); else the real-time clock.</param>
    protected GameHost(HostOptions options, IRealTimeSource realTime, IRealTimeSource? wallClock = null)
    {
        Options = options;
        _previousContext = SynchronizationContext.Current;
        World = World.Reset(realTime, options.Seed);
        World.Time.Wall = wallClock ?? realTime;
        MainThread.Bind(World, Environment.CurrentManagedThreadId);
        Screen.Set(options.WindowWidth, options.WindowHeight);
        Application.ProductName = options.ProductName;
        Application.EnvironmentPrefix = options.EnvironmentPrefix;
        World.LogSinks.WritesDebug = Environment.GetEnvironmentVariable(LogSettingVariable) == "debug";
        foreach (Action reset in s_staticResets.ToArray())
        {
            try { reset(); }
            catch (Exception e) { Log.Exception(e, "Static reset"); }
        }
        Context = new MainThreadContext(Environment.CurrentManagedThreadId);
        World.MainContext = Context;
        SynchronizationContext.SetSynchronizationContext(Context);
        World.App.QuitRequest = RequestQuit;
        World.App.FailRequest = MarkFailed;
        Application.IsPaused = false;
        Application.IsFocused = true;
    }

    /// <summary>Engine modules register here what static state they must forget before a new run.</summary>
    public static void RegisterStaticReset(Action reset)
    {
        lock (s_staticResets) s_staticResets.Add(reset);
    }

    public HostOptions Options { get; }
    public World World { get; }
    public MainThreadContext Context { get; }
    public bool QuitRequested => _quitRequested;

    /// <summary>What the run returns to the shell: 0 unless something asked for could not be done.</summary>
    public int ExitCode { get; private set; }

    /// <summary>Ends the run after the current frame; <paramref name="exitCode"/> other than 0 is kept. Safe from any thread.</summary>
    public void RequestQuit(int exitCode = 0)
    {
        if (exitCode != 0) ExitCode = exitCode;
        _quitRequested = true;
    }

    /// <summary>Whether a quit that was asked for ends the run now: once a run, the game may hold it
    /// (<see cref="Application.QuitHold"/>), and then the next request ends it.</summary>
    protected bool QuitGoesThrough()
    {
        if (_quitHeld || Application.QuitHold is not { } hold) return true;
        _quitHeld = true;
        bool held;
        try { held = hold(); }
        catch (Exception e)
        {
            Log.Exception(e, "Quit hold");
            return true;
        }
        if (!held) return true;
        _quitRequested = false;
        Log.Info("Quit held for a last word in the window; the next quit ends the run.");
        return false;
    }

    /// <summary>Marks the run as failed without ending it.</summary>
    protected void MarkFailed() => ExitCode = 1;

    /// <summary>Called once the data folder is this run's, before the window opens: work that needs only
    /// the folder (a server beside the game) can start here, while the window and the first scene come up.</summary>
    public event Action<string>? DataFolderReady;

    /// <summary>Called after the data folder is ready and before the first scene loads.</summary>
    public event Action? BeforeFirstScene;

    /// <summary>Called right after the first scene was built.</summary>
    public event Action? AfterFirstScene;

    /// <summary>Called at shutdown once the world has ended and the window is closed, before the log's last line: work
    /// that outlives the world (a backend beside the game) stops here, and what it logs reaches the log file.</summary>
    public event Action? WorldEnded;

    /// <summary>Opens the data folder and loads <paramref name="firstScene"/> (or the --scene option).</summary>
    /// <exception cref="HostStartException">The data folder cannot be used or another game holds it; nothing was written.</exception>
    /// <exception cref="ArgumentException">The scene is unknown (logged by the caller before shutdown).</exception>
    public void Start(string firstScene)
    {
        if (_started) throw new InvalidOperationException("The host has already started.");
        string requested = Options.DataDir ?? DataFolder.For(Options.DataFolderName);
        bool existed = Directory.Exists(requested);
        _dataFolder = DataFolderLock.Acquire(requested);
        _started = true;
        string dataDir = _dataFolder.Path;
        Application.PersistentDataPath = dataDir;
        Application.ConfigPath = Path.GetFullPath(ConfigFolder.Resolve(Options.ConfigDir, Options.DataDir, dataDir, Options.DataFolderName));
        int opened = OwnerOnlyFolder.Tighten(dataDir) + OwnerOnlyFolder.Tighten(Application.ConfigPath);
        Log.AttachFile(Path.Combine(dataDir, "Player.log"));
        Log.Info($"{Application.ProductName} {Application.Version} starting ({(Options.Headless ? "headless" : "windowed")}); data folder {dataDir}; seed {World.Seed}");
        if (existed && opened > 0)
            Log.Info($"The data folder {dataDir} or the config folder was open to other users ({opened} entries); both are now the player's alone.");
        string scene = Options.Scene ?? firstScene;
        if (!Scenes.IsRegistered(scene))
            throw new ArgumentException($"Unknown scene '{scene}'. Known scenes: {string.Join(", ", Scenes.Names.Order(StringComparer.Ordinal))}.");
        if (Options.ProfilePath is { } profilePath) StartProfile(profilePath);
        Prefs.Open(dataDir);
        Application.IsPlaying = true;
        DataFolderReady?.Invoke(dataDir);
        OnStarting();
        BeforeFirstScene?.Invoke();
        Scenes.LoadNow(scene);
        AfterFirstScene?.Invoke();
    }

    protected virtual void OnStarting() { }

    /// <exception cref="InvalidOperationException">The profile file cannot be written.</exception>
    void StartProfile(string path)
    {
        ProfileFile file = ProfileFile.Open(path);
        _profile = file;
        var profiler = new FrameProfiler();
        profiler.FrameRecorded += sample =>
        {
            if (file.Write(sample)) return;
            MarkFailed();
            if (ReferenceEquals(World.Profiler, profiler)) World.Profiler = null;
        };
        World.Profiler = profiler;
    }

    /// <summary>Runs frames until the game quits (or the --frames count is reached), shuts down and returns the exit code.</summary>
    public abstract int Run();

    /// <summary>Runs one frame with the main-thread context current, so awaits begun in game code resume on it.</summary>
    protected void RunWorldFrame(float delta)
    {
        SynchronizationContext? outer = SynchronizationContext.Current;
        if (!ReferenceEquals(outer, Context)) SynchronizationContext.SetSynchronizationContext(Context);
        try { World.RunFrame(delta); }
        finally
        {
            if (!ReferenceEquals(outer, Context)) SynchronizationContext.SetSynchronizationContext(outer);
        }
    }

    /// <summary>Pause (minimise) or resume.</summary>
    public void SetPaused(bool paused)
    {
        if (Application.IsPaused == paused) return;
        Log.Info(paused ? "Application paused." : "Application resumed.");
        Application.RaisePause(paused);
        if (paused) Prefs.Save();
    }

    public void SetFocused(bool focused)
    {
        if (Application.IsFocused == focused) return;
        Application.RaiseFocus(focused);
    }

    /// <summary>Ends the run: quit callbacks, preferences saved, every object destroyed. Safe to call twice.</summary>
    public void Shutdown()
    {
        if (_shutDown) return;
        _shutDown = true;
        if (_started)
        {
            Application.RaiseQuitting();
            Prefs.Save();
        }
        World.Shutdown();
        OnShutdown();
        if (_profile is not null && !_profile.Close()) MarkFailed();
        _profile = null;
        Application.IsPlaying = false;
        World.App.QuitRequest = null;
        World.App.FailRequest = null;
        try { WorldEnded?.Invoke(); }
        catch (Exception e) { Log.Exception(e, "After the world ended"); }
        if (_started) Log.Info("Shut down.");
        Log.DetachFile();
        _dataFolder?.Dispose();
        _dataFolder = null;
        // The thread may serve other work now (a pool thread): it no longer speaks for this world.
        MainThread.Bind(World, -1);
        SynchronizationContext.SetSynchronizationContext(_previousContext);
    }

    protected virtual void OnShutdown() { }

    public void Dispose()
    {
        Shutdown();
        GC.SuppressFinalize(this);
    }
}
