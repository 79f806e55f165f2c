/*
 * Gives the game one impossible request per case and checks that it exits with 1 and explains
 * itself in one console line and in Player.log. The switch turns a case name into arguments,
 * environment variables or damaged files, plus the expected message and its log level. The shared
 * code after it runs the game, on a virtual screen if the case needs a window, and requires the
 * message to come before the final shutdown line in the log.
 */
namespace Bastionfray.App.Tests;

/// <summary>A run that cannot do what was asked says so on the console and in Player.log before shutting down, and exits 1.</summary>
public sealed class RunErrorTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "bastionfray-app-tests", Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The blocker file is written straight into this folder, so it must exist before the test body
    /// runs.
    /// </summary>
    public RunErrorTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Each name must have a case in the switch below; one without it ends in the default branch
    /// and throws.
    /// </summary>
    public static TheoryData<string> Errors =>
        new() { "unknown scene", "bad opponent seed", "bad arena", "arena past the last", "both save copies unreadable", "screenshot path is a folder", "screenshot cannot be written", "profile path is a folder", "profile cannot be written" };

    [SkippableTheory]
    [MemberData(nameof(Errors))]
    public void RunError_IsLoggedBeforeShutdown_AndExitsNonZero(string error)
    {
        string data = Path.Combine(_dir, "data");
        // A regular file used as a parent folder: no path below it can be created, which makes the
        // write cases fail.
        string blocker = Path.Combine(_dir, "blocker");
        File.WriteAllText(blocker, "a file where a folder would be");
        Dictionary<string, string?> env = new();
        // The frame limit ends runs that get as far as playing. Each case puts its own options in
        // front of these.
        string[] args = ["--data-dir", data, "--frames", "30"];
        bool windowed = false;
        string level = "[ERROR] ";
        string expected;
        switch (error)
        {
            case "unknown scene":
                args = ["--headless", "--scene", "nowhere", .. args];
                expected = "Unknown scene 'nowhere'. Known scenes: Start, castle-editor, castles";
                break;
            case "bad opponent seed":
                env["BASTIONFRAY_OPPONENT_SEED"] = "twelve";
                args = ["--headless", "--scene", "castles", .. args];
                expected = "BASTIONFRAY_OPPONENT_SEED must be a whole number, not 'twelve'.";
                break;
            case "bad arena":
                env["BASTIONFRAY_ARENA"] = "sky";
                args = ["--headless", "--scene", "castles", .. args];
                expected = "BASTIONFRAY_ARENA must be an arena number from 0 to 14, not 'sky'.";
                break;
            // The first number outside the valid range of 0 to 14, so it tests the bound rather
            // than the parsing.
            case "arena past the last":
                env["BASTIONFRAY_ARENA"] = "15";
                args = ["--headless", "--scene", "match", .. args];
                expected = "BASTIONFRAY_ARENA must be an arena number from 0 to 14, not '15'.";
                break;
            case "both save copies unreadable":
                // The game has not run yet, so the folder is made here to hold the two damaged
                // files. Both copies must be bad, or the backup could still be restored.
                Directory.CreateDirectory(data);
                File.WriteAllText(Path.Combine(data, "saveData.save"), "not a save");
                File.WriteAllText(Path.Combine(data, "saveData_backup.save"), "not a save either");
                args = ["--headless", .. args];
                // The one case logged as a warning; the others keep the error level set above.
                level = "[WARN] ";
                expected = "Startup stopped to protect saved progress.";
                break;
            case "screenshot path is a folder":
                // Screenshot cases leave out --headless and therefore need a display.
                windowed = true;
                args = ["--screenshot", _dir, .. args];
                expected = $"The screenshot path {_dir} is a folder: name a .png file.";
                break;
            case "screenshot cannot be written":
                windowed = true;
                args = ["--screenshot", Path.Combine(blocker, "shot.png"), .. args];
                // Stops at the colon, so the reason that follows in the message is not compared.
                expected = $"Screenshot could not be written to {Path.Combine(blocker, "shot.png")}:";
                break;
            case "profile path is a folder":
                args = ["--headless", "--profile", _dir, .. args];
                expected = $"The profile path {_dir} is a folder: name a file.";
                break;
            case "profile cannot be written":
                args = ["--headless", "--profile", Path.Combine(blocker, "frames.csv"), .. args];
                expected = $"The profile could not be written to {Path.Combine(blocker, "frames.csv")}:";
                break;
            default: throw new ArgumentOutOfRangeException(nameof(error));
        }
        // A screen of our own rather than xvfb-run: its clean-up races a game that quits at once and turns exit 1 into 5.
        using AppProcess.VirtualScreen? screen = windowed ? new AppProcess.VirtualScreen() : null;
        if (screen is not null) env["DISPLAY"] = screen.Display;

        var (code, output) = AppProcess.Run("dotnet", [AppProcess.AppDll, .. args], TimeSpan.FromSeconds(120), env);

        Assert.True(code == 1, $"exit code {code}\n{output}");
        // Single rejects a message printed twice as well as a missing one.
        Assert.Single(output.Split('\n'), line => line.Contains(expected, StringComparison.Ordinal));
        // Stack trace lines in .NET start this way, so the user must see the message without a
        // trace.
        Assert.DoesNotContain("   at ", output);
        string[] log = File.ReadAllLines(Path.Combine(data, "Player.log"));
        int said = Array.FindIndex(log, line => line.Contains(level + expected, StringComparison.Ordinal));
        Assert.True(said >= 0, string.Join("\n", log));
        // If no shutdown line exists the index is -1, which is never greater than said, so a
        // missing shutdown fails too.
        Assert.True(Array.FindLastIndex(log, line => line.EndsWith("Shut down.", StringComparison.Ordinal)) > said, string.Join("\n", log));
    }
}
