namespace Bastionfray.App.Tests;

/// <summary>Games running until told to stop: one per data folder, and a signal quits like closing the window.</summary>
public sealed class InstanceAndSignalTests : IDisposable
{
    static readonly TimeSpan s_bound = AppProcess.Ceiling;
    readonly string _dir = Path.Combine(Path.GetTempPath(), "bastionfray-app-tests", Guid.NewGuid().ToString("N"));

    public InstanceAndSignalTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    string Data => Path.Combine(_dir, "data");

    AppProcess.Running StartGame(AppProcess.VirtualScreen? screen = null) => screen is null
        ? new("dotnet", [AppProcess.AppDll, "--headless", "--data-dir", Data])
        : new("dotnet", [AppProcess.AppDll, "--data-dir", Data], new Dictionary<string, string?> { ["DISPLAY"] = screen.Display, ["WAYLAND_DISPLAY"] = null });

    /// <summary>
    /// Waits until the game has stored its first second of play; the play time on disk then. How much
    /// more the game plays before a signal depends on how busy the machine is, so the save made when
    /// quitting is shown by the file being written after the signal, not by a count of seconds.
    /// </summary>
    int WaitWhilePlaying(AppProcess.Running game)
    {
        int saved = 0;
        bool ok = game.WaitUntil(() =>
        {
            try { saved = AppProcess.SavedPlayTime(Data); }
            catch (IOException) { return false; }
            return saved >= 1;
        }, s_bound);
        Assert.True(ok, $"the game did not save its first second of play\n{game.Output}");
        Assert.False(game.HasExited, game.Output);
        return saved;
    }

    /// <summary>Signals the game, which must end with exit code 0 having written its save as it quit, with no less play than before.</summary>
    void SignalAndSeeTheQuitSave(AppProcess.Running game, int signal, int before)
    {
        string save = Path.Combine(Data, "saveData.save");
        DateTime written = File.GetLastWriteTimeUtc(save);
        game.Signal(signal);
        Assert.True(game.WaitForExit(s_bound) == 0, game.Output);
        Assert.True(File.GetLastWriteTimeUtc(save) > written, "the save was not written when quitting\n" + game.Output);
        int saved = AppProcess.SavedPlayTime(Data);
        Assert.True(saved >= before, $"the save holds {saved} s of play, {before} s were on disk before the signal");
    }

    [SkippableTheory]
    [InlineData(AppProcess.SIGTERM, "SIGTERM", false)]
    [InlineData(AppProcess.SIGINT, "SIGINT", false)]
    [InlineData(AppProcess.SIGTERM, "SIGTERM", true)]
    public void Signal_QuitsLikeClosingTheWindow_AndSavesFirst(int signal, string name, bool windowed)
    {
        Skip.If(AppProcess.IgnoresSignal(signal), $"this test run ignores {name} (it was started in the background), so the game it starts does too.");
        using AppProcess.VirtualScreen? screen = windowed ? new AppProcess.VirtualScreen() : null;
        using AppProcess.Running game = StartGame(screen);
        int before = WaitWhilePlaying(game);

        SignalAndSeeTheQuitSave(game, signal, before);
        string[] log = File.ReadAllLines(Path.Combine(Data, "Player.log"));
        int received = Array.FindIndex(log, line => line.EndsWith($"{name} received; quitting.", StringComparison.Ordinal));
        Assert.True(received >= 0, string.Join("\n", log));
        Assert.EndsWith("Shut down.", log[^1]);
        Assert.DoesNotContain(log, line => line.Contains("[ERROR]", StringComparison.Ordinal) || line.Contains("[EXCEPTION]", StringComparison.Ordinal));
    }

    [Fact]
    public void TwoGamesOnOneFolder_OnlyOneRuns_AndItsSaveLoadsAfterwards()
    {
        using AppProcess.Running first = StartGame();
        using AppProcess.Running second = StartGame();

        Assert.True(first.WaitUntil(() => first.HasExited || second.HasExited, s_bound), first.Output + second.Output);
        (AppProcess.Running refused, AppProcess.Running running) = first.HasExited ? (first, second) : (second, first);
        Assert.Equal(1, refused.WaitForExit(s_bound));
        Assert.Equal($"The data folder {Data} is in use by another running game: quit that one first, or pass another --data-dir.", refused.Output.Trim());
        Assert.False(running.HasExited, running.Output);

        int before = WaitWhilePlaying(running);
        SignalAndSeeTheQuitSave(running, AppProcess.SIGTERM, before);
        int played = AppProcess.SavedPlayTime(Data);

        // A fresh save would start its play time again from nothing; the loaded one goes on counting.
        var (code, output) = AppProcess.RunGame("--headless", "--frames", "180", "--data-dir", Data);
        Assert.True(code == 0, output);
        Assert.DoesNotContain("[WARN]", output);
        Assert.DoesNotContain("[ERROR]", output);
        Assert.True(AppProcess.SavedPlayTime(Data) > played, output);
    }
}
