using System.Text.Json.Nodes;
using Bastionfray.Engine.Threading;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Meta.Startup.Saving;
using Bastionfray.Server.Hosting;
using Microsoft.Data.Sqlite;

namespace Bastionfray.App.Tests;

// Accounts that go away: a server that lost its data.
public sealed partial class CloudSaveRunTests
{
    const string TakenIntoNewAccount = "this save belonged to is gone on the server; the save was taken into the new account";
    const string Paused = "Cloud save paused because the local save belongs to a different";

    /// <summary>A device whose save, made offline, has <paramref name="played"/> matches behind every tutorial.</summary>
    string Veteran(string name, int played)
    {
        string device = Device(name);
        var (code, output) = AppProcess.Run("dotnet", [AppProcess.AppDll, "--headless", "--offline", "--frames", "300", "--data-dir", device,
            "--config-dir", device + "-config"], AppProcess.Ceiling);
        Assert.True(code == 0, output);
        AppProcess.MakeVeteran(device, played);
        return device;
    }

    static int PlayedMatches(string device) => AppProcess.SavedSection<ProgressSave>(device, ProgressSave.SAVE_KEY).PlayedMatches;

    /// <summary>The played matches of each account's "playerSave" object, or of those the server kept aside from accounts joined away.</summary>
    List<int> ServerMatches(bool keptAside = false)
    {
        var matches = new List<int>();
        foreach (string data in Query("SELECT data FROM " + (keptAside ? "synced_storage_merged" : "synced_storage_objects") + " WHERE key = 'playerSave'"))
        {
            if (JsonNode.Parse(data)?["fileBasedPrefsSaveFile"]?["StringData"] is not JsonArray items) continue;
            string? progress = items.FirstOrDefault(i => (string?)i?["Key"] == ProgressSave.SAVE_KEY)?["Value"]?.GetValue<string>();
            if (progress is not null) matches.Add(JsonNode.Parse(progress)?["APM"]?.GetValue<int>() ?? 0);
        }
        return matches;
    }

    /// <summary>Stops the server, removes its database (the signing key stays) and starts it again on the same address.</summary>
    void RestartServerEmptied()
    {
        Assert.True(Task.Run(StopServerAsync).Wait(TimeSpan.FromSeconds(30)), "the server did not stop");
        SqliteConnection.ClearAllPools();
        foreach (string suffix in (string[])["", "-wal", "-shm"]) File.Delete(Database + suffix);
        GameServerOptions options = _options! with { LogTo = new LogFile(Path.Combine(_dir, "server-emptied.log")) };
        Task<GameServer> start = Task.Run(() => GameServer.StartAsync(options, CancellationToken.None));
        Assert.True(start.Wait(TimeSpan.FromSeconds(30)), "the emptied server did not start");
        _server = start.FinishedResult();
    }

    [SkippableFact]
    public void AServerThatLostItsData_TakesThePlayersSaveIntoItsNewAccount_InTheSameSession_AndUploadsIt()
    {
        Keeping(() =>
        {
            Skip.If(AppProcess.ScriptedMatchVariable.Length == 0, "a release build has no scripted match to win.");
            string a = Veteran("a", played: 4);
            using AppProcess.Running game = Start(a, script: (AppProcess.ScriptedMatchVariable, "win"));
            Assert.True(game.WaitUntil(() => game.Output.Contains("Match result booked", StringComparison.Ordinal) && ServerMatches().Contains(5),
                TimeSpan.FromSeconds(180)), $"the server holds {string.Join(", ", ServerMatches())} matches, not the five played\n{game.Output}");
            string lost = Users().Single();

            RestartServerEmptied();

            Assert.True(game.WaitUntil(() => game.Output.Contains(TakenIntoNewAccount, StringComparison.Ordinal) && ServerMatches().Contains(5),
                TimeSpan.FromSeconds(120)), $"the emptied server holds {string.Join(", ", ServerMatches())} matches, not the five played\n{game.Output}");
            Quit(game);
            Assert.DoesNotContain(Paused, game.Output, StringComparison.Ordinal);
            Assert.NotEqual(lost, Users().Single());
            Assert.Equal(5, PlayedMatches(a));
            Assert.Equal([5], ServerMatches());
            Assert.Equal([Gems(a)], ServerGems());
        });
    }
}
