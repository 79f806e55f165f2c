using System.Globalization;

namespace Bastionfray.Engine.Hosting;

/// <summary>How a run is started: from the command line or set up by a test.</summary>
public sealed class HostOptions
{
    /// <summary>The product's name: the window title, the first log line, the usage text.</summary>
    public string ProductName { get; set; } = "Game";

    /// <summary>The data folder's name under the user's data home, when no --data-dir is given.</summary>
    public string DataFolderName { get; set; } = "Game";

    /// <summary>What the names of the environment variables the engine reads start with (such as "GAME_NETWORK").</summary>
    public string EnvironmentPrefix { get; set; } = "GAME_";

    public bool Headless { get; set; }

    /// <summary>--help was given: show <see cref="Help"/> and run nothing.</summary>
    public bool ShowHelp { get; set; }

    /// <summary>Quit after this many frames (0 = run until closed).</summary>
    public int Frames { get; set; }

    public string? DataDir { get; set; }

    /// <summary>Where per-user files kept outside the data folder live (the store stand-in's key); the user's config home when not given.</summary>
    public string? ConfigDir { get; set; }

    /// <summary>Write a PNG of the window here at the last frame (windowed runs).</summary>
    public string? ScreenshotPath { get; set; }

    /// <summary>Write one line per frame (phase times, driver time, allocation, collections, draw calls) to this file.</summary>
    public string? ProfilePath { get; set; }

    /// <summary>The scene to start in instead of the game's own first scene.</summary>
    public string? Scene { get; set; }

    /// <summary>The seed of the run's random draws (a fresh one when not given): the same seed replays the same run.</summary>
    public int? Seed { get; set; }

    /// <summary>A headless run keeps its clock no faster than the wall clock (for tests that act on a running game from outside).</summary>
    public bool RealTime { get; set; }

    /// <summary>The window's frames run as fast as they can, whatever the game sets for the frame
    /// rate and vertical sync (benchmarks time the frame, not the cap's wait).</summary>
    public bool Uncapped { get; set; }

    /// <summary>The assembly whose code, with that of the assemblies it references, a window host
    /// compiles in the background while the first scenes load (the entry assembly when not set).</summary>
    public System.Reflection.Assembly? WarmupRoot { get; set; }

    /// <summary>Above 0, every window frame advances the game by this many seconds whatever its
    /// length, so a bench sees the same scene at the same frame on every run.</summary>
    internal float FixedFrameDelta { get; set; }

    /// <summary>Fixed frame delta of headless runs (seconds).</summary>
    public float HeadlessFrameDelta { get; set; } = 1f / 60f;

    /// <summary>Window sides a window may have: larger ones exceed what graphics drivers draw (and past
    /// 65535 what X11 can describe), where the window library ends the process instead of failing.</summary>
    public const int MinWindowSide = 100, MaxWindowSide = 16384;

    public int WindowWidth { get; set; } = 540;
    public int WindowHeight { get; set; } = 960;

    /// <summary>The size was asked for (--size): a window host refuses it where the screen is smaller.</summary>
    public bool WindowSizeGiven { get; set; }

    /// <summary>The product's own options, read before the engine's: their place in the usage line
    /// (such as "[--server URL | --offline]") and their lines of the option list.</summary>
    public string ProductUsage { get; set; } = "";

    /// <inheritdoc cref="ProductUsage"/>
    public string ProductOptionsHelp { get; set; } = "";

    public string Usage =>
        $"usage: {ProductName} [--headless [--realtime]] [--frames N] [--data-dir DIR] [--config-dir DIR] [--screenshot FILE] [--profile FILE] [--scene NAME] [--size WxH]"
        + (ProductUsage.Length > 0 ? " " + ProductUsage : "");

    /// <summary>The product's paragraphs after the option list (such as its scenes and the environment it reads).</summary>
    public string ProductNotes { get; set; } = "";

    public string Help => Usage + "\n\n" + EngineOptionsHelp + "\n"
        + (ProductOptionsHelp.Length > 0 ? ProductOptionsHelp.TrimEnd('\n') + "\n" : "")
        + "  --help             show this and exit\n\n"
        + (ProductNotes.Length > 0 ? ProductNotes.Trim('\n') + "\n\n" : "")
        + "Close the window, or press Ctrl+C in the terminal, to quit; the game saves first.";

    const string EngineOptionsHelp = """
          --headless         run without a window, GPU or audio device
          --realtime         with --headless: keep frames to the wall clock
          --frames N         quit after N frames
          --data-dir DIR     keep the save, preferences and Player.log in DIR
          --config-dir DIR   keep the store's signing key in DIR (default: config inside the
                             --data-dir folder, or the user's config folder without one)
          --screenshot FILE  write a PNG of the window at the last frame (not with --headless)
          --profile FILE     write one line per frame to FILE: phase times, driver time, CPU,
                             allocation, collections, draw calls
          --scene NAME       start in another scene
          --size WxH         window size in pixels, each side 100 to 16384 and within the
                             screen (default 540x960)
        """;

    /// <summary>Reads the command line into <paramref name="product"/> (the product's own options) or fresh
    /// options; throws <see cref="ArgumentException"/> with a readable message on bad input.</summary>
    public static HostOptions Parse(IReadOnlyList<string> args, HostOptions? product = null)
    {
        HostOptions o = product ?? new HostOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new ArgumentException($"{a} needs a value.");
                return args[++i];
            }
            switch (a)
            {
                case "--headless": o.Headless = true; break;
                case "--realtime": o.RealTime = true; break;
                case "--frames":
                    string n = Value();
                    if (!int.TryParse(n, NumberStyles.None, CultureInfo.InvariantCulture, out int frames) || frames <= 0)
                        throw new ArgumentException($"--frames takes a positive whole number, not '{n}'.");
                    o.Frames = frames;
                    break;
                case "--data-dir": o.DataDir = Value(); break;
                case "--config-dir":
                    o.ConfigDir = Value();
                    if (string.IsNullOrWhiteSpace(o.ConfigDir)) throw new ArgumentException("--config-dir needs a folder path.");
                    break;
                case "--screenshot": o.ScreenshotPath = Value(); break;
                case "--profile": o.ProfilePath = Value(); break;
                case "--scene": o.Scene = Value(); break;
                case "--size":
                    string s = Value();
                    string[] parts = s.Split('x');
                    if (parts.Length != 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w) ||
                        !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h) ||
                        w is < MinWindowSide or > MaxWindowSide || h is < MinWindowSide or > MaxWindowSide)
                        throw new ArgumentException($"--size takes WIDTHxHEIGHT, each from {MinWindowSide} to {MaxWindowSide}, not '{s}'.");
                    o.WindowWidth = w;
                    o.WindowHeight = h;
                    o.WindowSizeGiven = true;
                    break;
                case "--help" or "-h": o.ShowHelp = true; break;
                default: throw new ArgumentException($"Unknown option '{a}'.\n{o.Usage}");
            }
        }
        if (o.Headless && o.ScreenshotPath is not null && !o.ShowHelp)
            throw new ArgumentException("--screenshot needs a window, so it cannot be used with --headless.");
        return o;
    }
}
