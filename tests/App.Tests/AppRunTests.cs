namespace Bastionfray.App.Tests;

public sealed class AppRunTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "bastionfray-app-tests", Guid.NewGuid().ToString("N"));

    public AppRunTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void Headless_RunsTheFrames_ExitsCleanly_AndLeavesTheLog()
    {
        string data = Path.Combine(_dir, "data");
        var (code, output) = AppProcess.RunGame("--headless", "--frames", "600", "--data-dir", data);
        Assert.True(code == 0, output);
        string log = File.ReadAllText(Path.Combine(data, "Player.log"));
        Assert.Contains("starting (headless)", log);
        Assert.Contains("Shut down.", log);
        // The README's run is a player's: no tester tool is on unless asked for.
        Assert.DoesNotContain("Developer keys on", log);
        Assert.DoesNotContain("Cheat panel kept", log);
    }

    [Fact]
    public void AQuit_EndsEveryLiveOpsModule_WithItsEndLine_AfterTheSignal()
    {
        string data = Path.Combine(_dir, "data");
        var (code, output) = AppProcess.PlayUntil(["--headless", "--realtime", "--data-dir", data, "--config-dir", Path.Combine(_dir, "config")],
            new Dictionary<string, string?> { ["BASTIONFRAY_NETWORK"] = "online", ["BASTIONFRAY_LOG"] = "debug" }, "Season pass ready", "Loading complete.");
        Assert.True(code == 0, output);
        // The backend stops once the game has ended and before the log's last line: its end is in the log file too.
        string[] log = File.ReadAllLines(Path.Combine(data, "Player.log"));
        string[] quit = log[Array.FindIndex(log, l => l.EndsWith("SIGTERM received; quitting.", StringComparison.Ordinal))..];
        Assert.All(new[] { "BattlePassLogger", "DailyRewardsLogger", "GiftsLogger", "LavaQuestLogger", "StreakTournamentLogger" },
            module => Assert.Single(quit, l => l.EndsWith(module + ".Service: Module shut down", StringComparison.Ordinal)));
        Assert.Contains(quit, l => l.Contains("BattlePassLogger.Service: Shutdown: handlers=1 active='", StringComparison.Ordinal));
        Assert.All(new[] { "DailyRewardsLogger", "LavaQuestLogger", "StreakTournamentLogger" },
            module => Assert.Single(quit, l => l.EndsWith(module + ".Service: Shutdown: containers=1", StringComparison.Ordinal)));
        Assert.EndsWith("Shut down.", quit[^1]);
    }

#if DEBUG
    [Theory]
    [InlineData("BASTIONFRAY_CHEAT_PANEL", "Cheat panel kept (BASTIONFRAY_CHEAT_PANEL=1)", "Developer keys on")]
    [InlineData("BASTIONFRAY_DEBUG_KEYS", "Developer keys on (BASTIONFRAY_DEBUG_KEYS=1)", "Cheat panel kept")]
    public void ADebugRunAskedForATesterTool_KeepsThatOne_AndNoOther(string variable, string kept, string other)
    {
        string data = Path.Combine(_dir, "data");
        var env = new Dictionary<string, string?> { ["BASTIONFRAY_CHEAT_PANEL"] = null, ["BASTIONFRAY_DEBUG_KEYS"] = null };
        env[variable] = "1";
        var (code, output) = AppProcess.Run("dotnet", [AppProcess.AppDll, "--headless", "--frames", "300", "--data-dir", data], TimeSpan.FromSeconds(90), env);
        Assert.True(code == 0, output);
        string log = File.ReadAllText(Path.Combine(data, "Player.log"));
        Assert.Contains(kept, log);
        Assert.DoesNotContain(other, log);
    }
#endif

    [Fact]
    public void CastleEditorScene_LoadsTheSave_AndOpensTheEditor()
    {
        string data = Path.Combine(_dir, "data");
        // Offline: frames that race the machine's clock end long before a login could.
        var (code, output) = AppProcess.RunGame("--headless", "--offline", "--scene", "castle-editor", "--frames", "900", "--data-dir", data);
        Assert.True(code == 0, output);
        string log = File.ReadAllText(Path.Combine(data, "Player.log"));
        Assert.Contains("Castle editor ready.", log);
        Assert.DoesNotContain("[EXCEPTION]", log);
    }

    [Fact]
    public void Profile_WritesTheHeaderAndOneLinePerFrame_WhenAsked()
    {
        string profile = Path.Combine(_dir, "runs", "frames.csv");
        var (code, output) = AppProcess.RunGame("--headless", "--frames", "40", "--data-dir", Path.Combine(_dir, "data"), "--profile", profile);
        Assert.True(code == 0, output);
        string[] lines = File.ReadAllLines(profile);
        string[] columns = lines[0].Split(',');
        Assert.Equal(["frame", "input_ms"], columns[..2]);
        Assert.Contains("driver_ms", columns);
        Assert.Contains("allocated_bytes", columns);
        Assert.Contains("draw_calls", columns);
        Assert.Equal(Enumerable.Range(1, 40).Select(n => n.ToString(System.Globalization.CultureInfo.InvariantCulture)), lines.Skip(1).Select(l => l.Split(',')[0]));
        Assert.All(lines.Skip(1), line =>
        {
            string[] fields = line.Split(',');
            Assert.Equal(columns.Length, fields.Length);
            Assert.All(fields, f => Assert.True(double.TryParse(f, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out double v) && v >= 0, line));
        });
    }

    [Theory]
    [InlineData(2, "--frames takes a positive whole number, not 'many'.", "--frames", "many")]
    [InlineData(2, "--screenshot needs a window, so it cannot be used with --headless.", "--headless", "--screenshot", "x.png")]
    [InlineData(2, "--size takes WIDTHxHEIGHT, each from 100 to 16384, not '99999x99999'.", "--size", "99999x99999")]
    [InlineData(2, "--size takes WIDTHxHEIGHT, each from 100 to 16384, not '540x16385'.", "--headless", "--size", "540x16385")]
    [InlineData(2, "--config-dir needs a folder path.", "--headless", "--config-dir", " ")]
    [InlineData(0, "--data-dir DIR", "--help")]
    public void Options_AreReadBeforeAnythingRuns(int exitCode, string message, params string[] args)
    {
        var (code, output) = AppProcess.RunGame(args);
        Assert.True(code == exitCode, output);
        Assert.Contains(message, output);
        if (exitCode != 0) Assert.Equal(message, output.Trim());
    }

    [SkippableFact]
    public void Window_OnAVirtualScreen_WritesANonEmptyScreenshot()
    {
        AppProcess.SkipWithoutXvfb();
        string shot = Path.Combine(_dir, "shot.png");
        var (file, args) = AppProcess.UnderXvfb("--frames", "120", "--screenshot", shot, "--data-dir", Path.Combine(_dir, "data"));
        var (code, output) = AppProcess.Run(file, args, TimeSpan.FromSeconds(120));
        Assert.True(code == 0, output);
        byte[] png = File.ReadAllBytes(shot);
        Assert.True(png.Length > 1000, $"screenshot is only {png.Length} bytes");
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, png[..4]);
    }
}
