using System.Diagnostics;
using Bastionfray.Game.Meta.Startup.Saving;

namespace Bastionfray.App.Tests;

/// <summary>
/// The game killed outright (no quit, no save at the end) at random moments of play, again and
/// again on one data folder: after every kill the save on disk loads and holds the play time of
/// the run to within two seconds (one more second is allowed for measuring from outside).
/// </summary>
public sealed class SaveKillTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "bastionfray-app-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public async Task KilledAtRandomMoments_TheSaveLoads_AndIsAtMostTwoSecondsOfPlayBehind()
    {
        var random = new Random(20261227);
        long playTime = 0;
        for (int kill = 0; kill < 5; kill++)
        {
            var (atKill, sinceLoaded, output) = await RunAndKill(TimeSpan.FromSeconds(1.5 + random.NextDouble() * 4.5));
            string context = $"kill {kill} after {sinceLoaded:0.00} s of play\n{output}";

            FileBasedPrefsSaveFileModel save = Load(Path.Combine(_dir, FileBasedPrefs.SaveFileName), context);
            Load(Path.Combine(_dir, FileBasedPrefs.SaveFileNameBackup), context);
            long saved = SaveFileValidation.PlayTimeOf(save);
            // Play time counts from the start of loading, so the run's whole length bounds it from above.
            long expected = playTime + (long)sinceLoaded;
            Assert.True(saved >= expected - 3, $"the save holds {saved} s of play, at least {expected} s were played; {context}");
            Assert.True(saved <= playTime + (long)atKill + 1, $"the save holds {saved} s of play, more than the run lasted; {context}");
            playTime = saved;
        }
    }

    static FileBasedPrefsSaveFileModel Load(string path, string context)
    {
        Assert.True(File.Exists(path), $"{Path.GetFileName(path)} is missing; {context}");
        FileBasedPrefsSaveFileModel? model = SaveFileFormat.Deserialize(File.ReadAllBytes(path));
        Assert.True(model is not null, $"{Path.GetFileName(path)} holds no save; {context}");
        SaveFileValidation.Validate(model, false, null);
        SaveFileValidation.RequireSections(model);
        return model;
    }

    /// <summary>Starts the game, waits until loading completes, lets it play for <paramref name="play"/> and kills it.</summary>
    async Task<(double AtKill, double SinceLoaded, string Output)> RunAndKill(TimeSpan play)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in (string[])[AppProcess.AppDll, "--headless", "--realtime", "--data-dir", _dir]) psi.ArgumentList.Add(a);
        var output = new System.Text.StringBuilder();
        var loaded = new TaskCompletionSource<double>(TaskCreationOptions.RunContinuationsAsynchronously);
        var clock = Stopwatch.StartNew();
        using var p = new Process { StartInfo = psi };
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            lock (output) output.AppendLine(e.Data);
            if (e.Data.Contains("Loading complete.", StringComparison.Ordinal)) loaded.TrySetResult(clock.Elapsed.TotalSeconds);
        };
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null) lock (output) output.AppendLine(e.Data);
        };
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        try
        {
            Task first = await Task.WhenAny(loaded.Task, p.WaitForExitAsync(), Task.Delay(TimeSpan.FromSeconds(90)));
            Assert.True(first == loaded.Task, "the game did not finish loading\n" + output);
            double loadedAt = await loaded.Task;
            await Task.Delay(play);
            Assert.False(p.HasExited, "the game ended by itself\n" + output);
            double atKill = clock.Elapsed.TotalSeconds;
            p.Kill();
            using var exited = new CancellationTokenSource(TimeSpan.FromSeconds(30));
            await p.WaitForExitAsync(exited.Token);
            lock (output) return (atKill, atKill - loadedAt, output.ToString());
        }
        finally
        {
            if (!p.HasExited) p.Kill(entireProcessTree: true);
        }
    }
}
