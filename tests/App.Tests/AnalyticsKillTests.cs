using System.Text.Json;
using Bastionfray.Game.Meta.Analytics;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Meta.Startup.Saving;
using Bastionfray.Sdk.Analytics;

namespace Bastionfray.App.Tests;

/// <summary>
/// The game killed outright in the middle of a match: the next start sends the match's end as an
/// exit, books it as a loss and marks the checkpoint finished.
/// </summary>
public sealed class AnalyticsKillTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "bastionfray-app-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    const string ScriptVariable = AppProcess.ScriptedMatchVariable;

    string SavePath => Path.Combine(_dir, FileBasedPrefs.SaveFileName);
    string CheckpointPath => Path.Combine(_dir, OWKAnalyticsManager.CheckpointFileName);
    string JournalPath => Path.Combine(_dir, AnalyticsJournal.FileName);

    AppProcess.Running Start(bool playing) =>
        new("dotnet", [AppProcess.AppDll, "--headless", "--realtime", "--data-dir", _dir], new Dictionary<string, string?> { [ScriptVariable] = playing ? "1" : null });

    ProgressSave? SavedProgress()
    {
        try { return AppProcess.SavedSection<ProgressSave>(_dir, ProgressSave.SAVE_KEY); }
        catch (Exception e) when (e is IOException or JsonException or InvalidOperationException or NullReferenceException) { return null; }
    }

    JsonElement? LastGameplayEnd()
    {
        if (!File.Exists(JournalPath)) return null;
        // The running game appends to the journal as it is read: a line without its end is still being written.
        string text = File.ReadAllText(JournalPath);
        string[] complete = text[..(text.LastIndexOf('\n') + 1)].Split('\n', StringSplitOptions.RemoveEmptyEntries);
        return complete.Select(l => JsonDocument.Parse(l).RootElement.Clone())
            .LastOrDefault(l => l.GetProperty("name").GetString() == "gameplay_end") is { ValueKind: JsonValueKind.Object } end ? end : null;
    }

    /// <summary>A player past every tutorial with <paramref name="played"/> matches behind them, no analytics kept.</summary>
    void MakeVeteran(int played)
    {
        AppProcess.MakeVeteran(_dir, played);
        File.Delete(CheckpointPath);
        File.Delete(JournalPath);
    }

    [SkippableFact]
    public void KilledAtATurnOfTheFifthMatch_TheNextStartSendsItsEndAsAnExit_BooksALoss_AndMarksTheCheckpointFinished()
    {
        Skip.If(ScriptVariable.Length == 0, "a release build has no scripted match start.");
        using (AppProcess.Running fresh = Start(playing: false))
        {
            Assert.True(fresh.WaitUntil(() => fresh.Output.Contains("Loading complete.", StringComparison.Ordinal) && SavedProgress() is not null, TimeSpan.FromSeconds(90)),
                "the first run did not load\n" + fresh.Output);
            fresh.Kill();
        }
        MakeVeteran(played: 5);

        using (AppProcess.Running playing = Start(playing: true))
        {
            Assert.True(playing.WaitUntil(() => SavedProgress()?.TrackingStatData?.CurrentTurnNumber >= 1 && File.Exists(CheckpointPath), TimeSpan.FromSeconds(120)),
                "the match did not reach its first turn\n" + playing.Output);
            playing.Kill();
        }
        using (JsonDocument running = JsonDocument.Parse(File.ReadAllText(CheckpointPath)))
        {
            Assert.Equal(5, running.RootElement.GetProperty("Match").GetProperty("Level").GetInt32());
            Assert.False(running.RootElement.GetProperty("Match").TryGetProperty("FinishSent", out _));
        }
        Assert.Null(LastGameplayEnd());

        using (AppProcess.Running next = Start(playing: false))
        {
            // The checkpoint is closed last, once the save holds the booking: the test waits for all three.
            Assert.True(next.WaitUntil(() => LastGameplayEnd() is not null && SavedProgress()?.PlayedMatches == 6 && CheckpointFinished(), TimeSpan.FromSeconds(90)),
                "the next start did not end the match\n" + next.Output);
            next.Kill();
        }
        JsonElement end = LastGameplayEnd()!.Value.GetProperty("params");
        Assert.Equal("exit", end.GetProperty("pvpresult").GetString());
        Assert.Equal("game_abandoned", end.GetProperty("game_end_reason").GetString());
        Assert.Equal(5, end.GetProperty("match_index").GetInt32());
        Assert.True(SavedProgress()!.TrackingStatData!.pvpstreak < 0);
    }

    bool CheckpointFinished()
    {
        try
        {
            using JsonDocument checkpoint = JsonDocument.Parse(File.ReadAllText(CheckpointPath));
            return checkpoint.RootElement.TryGetProperty("Match", out JsonElement match)
                && match.TryGetProperty("FinishSent", out JsonElement sent) && sent.GetBoolean();
        }
        catch (Exception e) when (e is IOException or JsonException)
        {
            return false;   // not written yet, or being replaced
        }
    }
}
