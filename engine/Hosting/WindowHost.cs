using Raylib_cs;
using Color = Bastionfray.Engine.Maths.Color;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Rendering;
using Bastionfray.Engine.Rendering.Gpu;
using Bastionfray.Engine.Storage;
using Bastionfray.Engine.Timing;

namespace Bastionfray.Engine.Hosting;

// Inside the namespace, so that the Input class wins over the namespace of the same name.
using Bastionfray.Engine.Input;

/// <summary>
/// Runs the world in a resizable desktop window shaped like a phone held upright. Minimising
/// pauses, losing focus is reported, closing quits. Each frame is cleared, then the world's
/// systems draw; screenshots asked for during the frame are written before it is shown.
/// </summary>
public sealed class WindowHost : GameHost
{
    bool _windowOpen;
    int _framesRun;
    int _appliedFrameRate = -1, _appliedVSync = -1;

    public const string NoDisplayMessage = "No display found: run under a desktop session or `xvfb-run`, or pass --headless";

    /// <exception cref="HostStartException">There is no display to open a window on, or the asked size does not fit it (exit code 2).</exception>
    public WindowHost(HostOptions options) : base(RequireDisplay(options), new StopwatchTimeSource())
    {
        Application.IsHeadless = false;
        World.IsDrawing = true;
        World.App.ShowRequest = ShowStill;
    }

    /// <summary>Why no window can be opened here (no display, or one that does not answer); null when one can.</summary>
    public static string? DisplayProblem => DisplayProbe.Problem();

    static HostOptions RequireDisplay(HostOptions options)
    {
        if (DisplayProbe.Probe(out var screen, hold: true) is { } problem) throw new HostStartException(problem);
        // The default size is left to the window manager to fit; an asked one is taken as asked.
        if (options.WindowSizeGiven && WindowSizeCheck.Problem(options.WindowWidth, options.WindowHeight, screen, null) is { } size)
            throw new HostStartException(size, 2);
        return options;
    }

    /// <summary>Colour the window is cleared to each frame before anything draws.</summary>
    public static Color ClearColor { get; set; } = Color.FromBytes(24, 28, 38);

    protected override void OnStarting()
    {
        if (Options.ScreenshotPath is { } shot && Directory.Exists(Path.GetFullPath(shot)))
            throw new ArgumentException($"The screenshot path {Path.GetFullPath(shot)} is a folder: name a .png file.");
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // No multisampling: whenever the scene is composited (character passes, full-screen passes) it
        // is drawn into single-sampled targets anyway, and a multisampled screen would make the same
        // scene look different with and without them, while costing a software renderer its fill rate.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        try
        {
            Raylib.InitWindow(Options.WindowWidth, Options.WindowHeight, Application.ProductName);
        }
        finally
        {
            DisplayProbe.Release();
        }
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("The window could not be opened (is a display available?).");
        _windowOpen = true;
        // The window comes up in the clear colour, never black, until the first still or frame is drawn.
        Raylib.BeginDrawing();
        Raylib.ClearBackground(ClearColor.ToRaylib());
        Raylib.EndDrawing();
        if (WindowSizeCheck.Problem(Options.WindowWidth, Options.WindowHeight, null, WindowSizeCheck.GraphicsMaxSide()) is { } size)
            throw new HostStartException(size, 2);
        Raylib.SetWindowMinSize(270, 480);
        Raylib.SetExitKey(KeyboardKey.Null);
        ApplyFramePacing();
        Input.SetBackend(new RaylibInputBackend());
        CodeWarmup.Start(Options.WarmupRoot ?? System.Reflection.Assembly.GetEntryAssembly());
        // Requests made before there was a window (a headless run earlier in the process) are not ours to write.
        Screenshots.TakePending();
    }

    /// <summary>Runs until the window closes, the game quits or the --frames count is reached; returns the exit code.</summary>
    public override int Run()
    {
        double last = World.Time.RealtimeSinceStartupExact;
        bool wasMinimized = false;
        while (true)
        {
            if ((QuitRequested || Raylib.WindowShouldClose()) && QuitGoesThrough()) break;
            bool minimized = Raylib.IsWindowMinimized();
            if (minimized != wasMinimized)
            {
                wasMinimized = minimized;
                SetPaused(minimized);
            }
            SetFocused(Raylib.IsWindowFocused());
            ApplyFramePacing();
            Screen.Set(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

            double now = World.Time.RealtimeSinceStartupExact;
            float delta = Options.FixedFrameDelta > 0 ? Options.FixedFrameDelta : (float)Math.Clamp(now - last, 0.0, 1.0);
            last = now;

            bool lastFrame = Options.Frames > 0 && _framesRun + 1 >= Options.Frames;
            if (lastFrame && Options.ScreenshotPath is { } shot) Screenshots.Request(shot);

            FrameProfiler? profiler = World.Profiler;
            profiler?.StartFrame();
            long driver = DriverClock.Start();
            Raylib.BeginDrawing();
            // The renderer clears when it first draws on the screen, unless a camera covers it all.
            if (World.GetSystem<RenderSystem>() is null) Raylib.ClearBackground(ClearColor.ToRaylib());
            else ScreenClear.Request(ClearColor);
            DriverClock.Stop(driver);
            PassTimer.Counting = profiler is not null;
            PassTimer.Mark(PassTimer.Section.FrameStart);
            RunWorldFrame(delta);
            PassTimer.Mark(PassTimer.Section.UiAndRest);
            driver = DriverClock.Start();
            WritePendingScreenshots();
            DriverClock.Stop(driver);
            profiler?.Mark(FramePhase.FrameEnd);
            driver = DriverClock.Start();
            Raylib.EndDrawing();
            DriverClock.Stop(driver);
            PassTimer.Mark(PassTimer.Section.Present);
            if (profiler is not null)
            {
                profiler.Mark(FramePhase.Present);
                World.EndProfiledFrame();
            }

            _framesRun++;
            if (lastFrame) break;
        }
        Shutdown();
        return ExitCode;
    }

    // What the world holds now, in the window at once: cleared, laid out, drawn and swapped, with no frame run.
    void ShowStill()
    {
        if (!_windowOpen) return;
        Screen.Set(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        Raylib.BeginDrawing();
        if (World.GetSystem<RenderSystem>() is null) Raylib.ClearBackground(ClearColor.ToRaylib());
        else ScreenClear.Request(ClearColor);
        World.DrawStill();
        Raylib.EndDrawing();
    }

    void ApplyFramePacing()
    {
        int frameRate = Options.Uncapped ? 0 : Application.TargetFrameRate;
        int vSync = Options.Uncapped ? 0 : Application.VSyncCount;
        if (_appliedFrameRate != frameRate)
        {
            _appliedFrameRate = frameRate;
            Raylib.SetTargetFPS(Math.Max(0, _appliedFrameRate));
        }
        if (_appliedVSync != vSync)
        {
            _appliedVSync = vSync;
            if (_appliedVSync > 0) Raylib.SetWindowState(ConfigFlags.VSyncHint);
            else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        }
    }

    void WritePendingScreenshots()
    {
        string[] pending = Screenshots.TakePending();
        if (pending.Length == 0) return;
        Rlgl.DrawRenderBatchActive();
        foreach (string path in pending)
        {
            Image image = Raylib.LoadImageFromScreen();
            try
            {
                string? dir = Path.GetDirectoryName(path);
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                if (Raylib.ExportImage(image, path)) Log.Info($"Screenshot written to {path}");
                else ScreenshotFailed(path, "the image could not be saved there.");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                ScreenshotFailed(path, e is UnauthorizedAccessException ? "permission denied." : e.Message);
            }
            finally { Raylib.UnloadImage(image); }
        }
    }

    void ScreenshotFailed(string path, string reason)
    {
        Log.Error($"Screenshot could not be written to {path}: {reason}");
        MarkFailed();
    }

    protected override void OnShutdown()
    {
        World.App.ShowRequest = null;
        DisplayProbe.Release();
        if (!_windowOpen) return;
        _windowOpen = false;
        Raylib.CloseWindow();
    }
}
