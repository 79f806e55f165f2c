using System.Text.Json.Nodes;
using Bastionfray.Engine.Threading;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Progression.Inventory;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Meta.Startup.Saving;
using Bastionfray.Server.Hosting.Composition;
using Microsoft.Data.Sqlite;

namespace Bastionfray.App.Tests;

// Accounts that go away or meet: a server that lost its data, and a second device on the games sign-in.
public sealed partial class CloudSaveRunTests
{
    const string TakenIntoNewAccount = "this save belonged to is gone on the server; the save was taken into the new account";
    const string Paused = "Cloud save paused because the local save belongs to a different";
#if DEBUG
    const string AccountChoiceVariable = Game.Screens.Menu.Settings.ScriptedAccountChoice.Variable;
#else
    const string AccountChoiceVariable = "";
#endif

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

    /// <summary>A purchase of <paramref name="gems"/> gems booked into the device's save (and its backup) with its transaction, as the store's booking writes it.</summary>
    static void Bought(string device, string transaction, int gems)
    {
        foreach (string name in (string[])[FileBasedPrefs.SaveFileName, FileBasedPrefs.SaveFileNameBackup])
        {
            string path = Path.Combine(device, name);
            FileBasedPrefsSaveFileModel model = SaveFileFormat.Deserialize(File.ReadAllBytes(path))!;
            FileBasedPrefsSaveFileModel.StringItem item = model.StringData.Single(i => i.Key == InventoryData.SAVE_KEY);
            InventoryData inventory = SaveSectionJson.Deserialize<InventoryData>(item.Value);
            Dictionary<int, int> items = inventory.SavedInventoryItems ?? [];
            items[(int)InventoryItemType.Gems] = items.GetValueOrDefault((int)InventoryItemType.Gems) + gems;
            inventory.SavedInventoryItems = items;
            (inventory.ProcessedIapTransactionIds ??= new HashSet<string>(StringComparer.Ordinal)).Add(transaction);
            (inventory.Grants ??= []).Add(new GrantRecord { Id = transaction, Kind = GrantKind.Purchase, Items = new() { [(int)InventoryItemType.Gems] = gems } });
            item.Value = SaveSectionJson.Serialize(inventory);
            File.WriteAllBytes(path, SaveFileFormat.Serialize(model));
        }
    }

    /// <summary>The gems of the device's save, and the transactions of the purchases it holds, in order.</summary>
    static (int Gems, string Purchases) Purchases(string device)
    {
        InventoryData inventory = AppProcess.SavedSection<InventoryData>(device, InventoryData.SAVE_KEY);
        return (inventory.SavedInventoryItems?.GetValueOrDefault((int)InventoryItemType.Gems) ?? 0,
            string.Join(" ", (inventory.Grants ?? []).Where(g => g.Kind == GrantKind.Purchase).Select(g => g.Id).Order(StringComparer.Ordinal)));
    }

    static int PlayedMatches(string device) => AppProcess.SavedSection<ProgressSave>(device, ProgressSave.SAVE_KEY).PlayedMatches;

    static int PreCloudMatches(string device) =>
        SaveFileFormat.Deserialize(File.ReadAllBytes(Path.Combine(device, PreCloudSaveBackup.LatestFileName)))!.StringData
            .Where(i => i.Key == ProgressSave.SAVE_KEY).Select(i => JsonNode.Parse(i.Value)?["APM"]?.GetValue<int>() ?? 0).Single();

    /// <summary>When the progress in the device's pre-cloud copy was last played.</summary>
    static DateTime PreCloudPlayed(string device) =>
        LastPlayedStamp.Of(SaveFileFormat.Deserialize(File.ReadAllBytes(Path.Combine(device, PreCloudSaveBackup.LatestFileName))))
        ?? throw new InvalidOperationException("The pre-cloud copy carries no time it was last played.");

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

    /// <summary>Stops the server, removes its database (and its signing key unless <paramref name="keepSigningKey"/>,
    /// so that no token it issued is valid any more) and starts it again on the same address.</summary>
    void RestartServerEmptied(bool keepSigningKey = true) =>
        RestartServer(_options! with { LogTo = new LogFile(Path.Combine(_dir, "server-emptied.log")) }, () =>
        {
            SqliteConnection.ClearAllPools();
            foreach (string suffix in (string[])["", "-wal", "-shm"]) File.Delete(Database + suffix);
            if (!keepSigningKey) File.Delete(Path.Combine(_options!.DataFolder, "signing.key"));
        });

    /// <summary>Stops the server, runs <paramref name="whileStopped"/> and starts it again with <paramref name="options"/>.</summary>
    void RestartServer(GameServerOptions options, Action? whileStopped = null)
    {
        Assert.True(Task.Run(StopServerAsync).Wait(TimeSpan.FromSeconds(30)), "the server did not stop");
        whileStopped?.Invoke();
        Task<GameServer> start = Task.Run(() => GameServer.StartAsync(options, CancellationToken.None));
        Assert.True(start.Wait(TimeSpan.FromSeconds(30)), "the server did not start again");
        _options = options;
        _server = start.FinishedResult();
    }

    [SkippableFact]
    public void AServerThatLostItsData_TakesThePlayersSaveIntoItsNewAccount_InTheSameSession_AndUploadsIt()
    {
        Keeping(() =>
        {
            Skip.If(AppProcess.ScriptedMatchVariable.Length == 0, "a release build has no scripted match to win.");
            string a = Veteran("a", played: 4);
            using AppProcess.Running game = Start(a, scripts: [(AppProcess.ScriptedMatchVariable, "win")]);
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

    /// <summary>A restart after the server lost everything: the stored session is refused, and the device logs in afresh
    /// with its save, all of it told in plain lines.</summary>
    [SkippableFact]
    public void ARestartAfterTheServerLostEverything_LogsInAfreshWithTheSave_InPlainLines()
    {
        Keeping(() =>
        {
            string a = Veteran("a", played: 4);
            using (AppProcess.Running first = Start(a))
            {
                Assert.True(first.WaitUntil(() => ServerMatches().Contains(4), TimeSpan.FromSeconds(120)), "the save did not reach the server\n" + first.Output);
                Quit(first);
            }
            string lost = Users().Single();

            RestartServerEmptied(keepSigningKey: false);

            using (AppProcess.Running again = Start(a))
            {
                Assert.True(again.WaitUntil(() => ServerMatches().Contains(4), TimeSpan.FromSeconds(120)),
                    $"the emptied server holds {string.Join(", ", ServerMatches())} matches, not the four played\n{again.Output}");
                Quit(again);
            }
            string log = File.ReadAllText(Path.Combine(a, "Player.log"));
            Assert.Empty(AppProcess.FaultLines(log));
            Assert.Contains("Session recovery refresh was rejected (refresh token is not valid).", log, StringComparison.Ordinal);
            Assert.DoesNotContain(Paused, log, StringComparison.Ordinal);
            Assert.NotEqual(lost, Users().Single());
            Assert.Equal(4, PlayedMatches(a));
        });
    }

    [SkippableTheory]
    [InlineData("keep")]
    [InlineData("switch")]
    public void ADeviceWhoseSignInIsAnotherAccountsWithADifferentSave_IsAskedWhichToKeep_AndNothingIsLost(string answer)
    {
        Keeping(() =>
        {
            SkipWithoutScripts();
            string a = Veteran("a", played: 4), b = Veteran("b", played: 7);
            // Each device bought something its save alone holds: whichever save is set aside, the one played takes it in, once.
            Bought(a, "tx-a", 5);
            Bought(b, "tx-b", 11);
            var (gemsA, gemsB) = (Purchases(a).Gems, Purchases(b).Gems);
            // A device with a save plays it at once and meets the server later: its first session links the sign-in all the same.
            using (AppProcess.Running first = Start(a))
            {
                Assert.True(first.WaitUntil(() => Query("SELECT kind FROM identities").Contains("google") && ServerMatches().Contains(4), TimeSpan.FromSeconds(120)),
                    "the first device did not link the games sign-in at its first session\n" + first.Output);
                Quit(first);
                Assert.Contains("ManuallyAuthenticate status=Success", first.Output, StringComparison.Ordinal);
                Assert.DoesNotContain("flush failed", first.Output, StringComparison.Ordinal);
            }

            using (AppProcess.Running second = Start(b, scripts: [(AccountChoiceVariable, answer)]))
            {
                Assert.True(second.WaitUntil(() => second.Output.Contains("Scripted account choice: BTN_", StringComparison.Ordinal), TimeSpan.FromSeconds(120)),
                    "the second device was not asked which progress to keep\n" + second.Output);
                string done = answer == "keep" ? "The player kept this device's progress" : "The cloud save (";
                const string Carried = "1 gift(s), season pass reward(s) or purchase(s)";
                Assert.True(second.WaitUntil(() => second.Output.Contains(done, StringComparison.Ordinal) && Users().Count == 1, TimeSpan.FromSeconds(120)),
                    $"the choice '{answer}' did not complete\n{second.Output}");
                Assert.True(second.WaitUntil(() => second.Output.Contains(Carried, StringComparison.Ordinal), TimeSpan.FromSeconds(120)),
                    $"the purchase of the save set aside was not taken into the save played\n{second.Output}");
                Quit(second);
                Assert.DoesNotContain("flush failed", second.Output, StringComparison.Ordinal);
            }

            // One account stays with the progress kept; the other is aside: the first device's on the server, this device's in its pre-cloud copy.
            Assert.Single(Users());
            int kept = answer == "keep" ? 7 : 4;
            Assert.Equal([kept], ServerMatches());
            Assert.Equal(kept, PlayedMatches(b));
            Assert.Equal((answer == "keep" ? gemsB + 5 : gemsA + 11, "tx-a tx-b"), Purchases(b));
            if (answer == "switch")
            {
                Assert.Equal(7, PreCloudMatches(b));
                return;
            }
            Assert.Equal([4], ServerMatches(keptAside: true));

            // The first device, whose account was joined away, plays the one kept from then on, its own save kept beside it.
            using (AppProcess.Running again = Start(a))
            {
                Assert.True(again.WaitUntil(() => again.Output.Contains("The cloud save (", StringComparison.Ordinal), TimeSpan.FromSeconds(120)),
                    "the first device did not take up the progress kept\n" + again.Output);
                Quit(again);
                Assert.DoesNotContain(Paused, again.Output, StringComparison.Ordinal);
            }
            // The session the joined account held is refused at the start: a path of its own, told in plain lines.
            Assert.Empty(AppProcess.FaultLines(File.ReadAllText(Path.Combine(a, "Player.log"))));
            Assert.Equal((7, 4), (PlayedMatches(a), PreCloudMatches(a)));
            // The kept save came down with the first device's purchase in it already: nothing is taken in twice.
            Assert.Equal((gemsB + 5, "tx-a tx-b"), Purchases(a));
            Assert.Single(Users());
        });
    }
}
