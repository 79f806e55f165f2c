using System.Globalization;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Progression.Inventory;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Meta.Startup.Saving;
using Microsoft.Data.Sqlite;

namespace Bastionfray.App.Tests;

/// <summary>
/// A won match, the game killed outright the moment its result is booked: the result is on disk,
/// and the next start takes it to the game's own server.
/// </summary>
public sealed partial class MatchResultKillTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "bastionfray-app-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    const string ScriptVariable = AppProcess.ScriptedMatchVariable;

    AppProcess.Running Start(string? script) =>
        new("dotnet", [AppProcess.AppDll, "--headless", "--realtime", "--data-dir", _dir, "--config-dir", _dir + "-config"],
            new Dictionary<string, string?> { ["BASTIONFRAY_NETWORK"] = "online", [ScriptVariable] = script });

    int PlayedMatches() => AppProcess.SavedSection<ProgressSave>(_dir, ProgressSave.SAVE_KEY).PlayedMatches;

    int Coins() => AppProcess.SavedSection<InventoryData>(_dir, InventoryData.SAVE_KEY).SavedInventoryItems!.GetValueOrDefault((int)InventoryItemType.Coins);

    /// <summary>The matches played in the cloud save the embedded server holds, or null while it holds none.</summary>
    int? ServerPlayedMatches()
    {
        string database = Path.Combine(_dir, "server", "server.db");
        if (!File.Exists(database)) return null;
        try
        {
            using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = database, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
            connection.Open();
            using SqliteCommand command = connection.CreateCommand();
            command.CommandText = "SELECT data FROM synced_storage_objects WHERE key = 'playerSave'";
            if (command.ExecuteScalar() is not string data || JsonNode.Parse(data)?["fileBasedPrefsSaveFile"]?["StringData"] is not JsonArray items) return null;
            string? progress = items.FirstOrDefault(i => (string?)i?["Key"] == ProgressSave.SAVE_KEY)?["Value"]?.GetValue<string>();
            return progress is null ? null : JsonNode.Parse(progress)?["APM"]?.GetValue<int>();
        }
        catch (SqliteException) { return null; }
    }

    [SkippableFact]
    public void KilledTheMomentAWonMatchIsBooked_TheResultIsOnDisk_AndTheNextStartTakesItToTheServer()
    {
        Skip.If(ScriptVariable.Length == 0, "a release build has no scripted match to win.");
        AppProcess.KeepOnFailure(_dir, nameof(MatchResultKillTests), () => { }, () =>
        {
            var (code, output) = AppProcess.Run("dotnet", [AppProcess.AppDll, "--headless", "--offline", "--frames", "300", "--data-dir", _dir],
                TimeSpan.FromSeconds(120));
            Assert.True(code == 0, output);
            AppProcess.MakeVeteran(_dir, played: 5);
            int coins = Coins();

            Match booked;
            using (AppProcess.Running playing = Start("win"))
            {
                Assert.True(playing.WaitUntil(() => Booked().IsMatch(playing.Output), TimeSpan.FromSeconds(180)), "no match result was booked\n" + playing.Output);
                playing.Kill();
                booked = Booked().Match(playing.Output);
            }
            Assert.Equal("won", booked.Groups["result"].Value);
            Assert.Equal(6, PlayedMatches());
            Assert.Equal(coins + int.Parse(booked.Groups["coins"].Value, CultureInfo.InvariantCulture), Coins());

            // Once its cloud step is done, the next start has put the save on disk up (a slow machine may have let the killed run do it already).
            using AppProcess.Running next = Start(null);
            Assert.True(next.WaitUntil(() => next.Output.Contains("The player's name reached the account.", StringComparison.Ordinal) && ServerPlayedMatches() == 6,
                    TimeSpan.FromSeconds(90)),
                $"the server holds {ServerPlayedMatches()?.ToString(CultureInfo.InvariantCulture) ?? "no save"}, not the six matches on disk\n{next.Output}");
            next.Signal(AppProcess.SIGTERM);
            Assert.Equal(0, next.WaitForExit(TimeSpan.FromSeconds(60)));
        });
    }

    [GeneratedRegex(@"Match result booked: (?<result>won|lost), -?\d+ trophies, (?<coins>\d+) coins")]
    private static partial Regex Booked();
}
