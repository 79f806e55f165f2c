using System.Text.RegularExpressions;
using Bastionfray.Game.Meta.Startup.Loading;
using Bastionfray.Game.Meta.Startup.Saving;

namespace Bastionfray.App.Tests;

// Two devices on one account that went apart: the account keeps one save by its rules, and the device whose
// battles it set aside says what, from when, and where to bring them back.
public sealed partial class CloudSaveRunTests
{
    const string ToldSetAside = "Notice shown: Your progress on this device, last played ";

    static int Booked(string output) => Regex.Count(output, "Match result booked: ");

    [SkippableFact]
    public void TwoDevicesApart_TheDeviceWhoseBattleTheAccountsSaveLacks_SaysWhatWasKeptAsideFromWhenAndWhere()
    {
        Keeping(() =>
        {
            Skip.If(AppProcess.ScriptedMatchVariable.Length == 0, "a release build has no scripted match to win.");
            // Few matches, so that no daily login card comes over the notice in a run nobody taps.
            string c = Veteran("c", played: 2), d = Device("d");
            using (AppProcess.Running first = Start(c))
            {
                Assert.True(first.WaitUntil(() => Query("SELECT kind FROM identities").Contains("google") && ServerMatches().Contains(2), TimeSpan.FromSeconds(120)),
                    "the first device's save did not reach the account\n" + first.Output);
                Quit(first);
            }

            // A new device takes the account's save and wins a match on it, online.
            using (AppProcess.Running second = Start(d, scripts: [(AppProcess.ScriptedMatchVariable, "win")]))
            {
                Assert.True(second.WaitUntil(() => Booked(second.Output) == 1 && ServerMatches().Contains(3), TimeSpan.FromSeconds(180)),
                    $"the server holds {string.Join(", ", ServerMatches())} matches, not the new device's three\n{second.Output}");
                Quit(second);
                Assert.True(second.Output.IndexOf("switched: True", StringComparison.Ordinal) is >= 0 and var switched
                    && switched < second.Output.IndexOf("Scripted match start.", StringComparison.Ordinal), "the match was not played on the account's save\n" + second.Output);
            }

            // Meanwhile the first device, away from the server, wins two.
            using (var away = new AppProcess.Running("dotnet", [AppProcess.AppDll, "--headless", "--realtime", "--offline", "--data-dir", c, "--config-dir", c + "-config"],
                       new Dictionary<string, string?> { ["BASTIONFRAY_NETWORK"] = "online", [AppProcess.ScriptedMatchVariable] = "series" }))
            {
                lock (_games) _games.Add(("c-away", away));
                Assert.True(away.WaitUntil(() => Booked(away.Output) == 2, TimeSpan.FromSeconds(240)), "two matches were not won away from the server\n" + away.Output);
                Quit(away);
            }
            Assert.Equal((4, 3), (PlayedMatches(c), PlayedMatches(d)));

            // Back online its save wins by its battles, and the new device's battle leaves the account.
            using (AppProcess.Running back = Start(c))
            {
                Assert.True(back.WaitUntil(() => ServerMatches() is [4], TimeSpan.FromSeconds(120)), $"the server holds {string.Join(", ", ServerMatches())} matches\n{back.Output}");
                Quit(back);
                Assert.Contains("The cloud copy the local save replaces held progress of another device that the local save lacks (1 battle)", back.Output, StringComparison.Ordinal);
                Assert.DoesNotContain(ToldSetAside, back.Output, StringComparison.Ordinal);
            }

            // The new device takes the account's save; its own battle is kept aside, and it says so.
            using (AppProcess.Running told = Start(d))
            {
                Assert.True(told.WaitUntil(() => told.Output.Contains(ToldSetAside, StringComparison.Ordinal), TimeSpan.FromSeconds(120)),
                    "the device whose battle was set aside did not say so\n" + told.Output);
                Quit(told);
                string notice = told.Output.Split('\n').Single(l => l.Contains(ToldSetAside, StringComparison.Ordinal));
                // What the save stamp's rule went by: the time played, or the battles when the times lie within a minute.
                Assert.Matches(@"last played \d{4}-\d\d-\d\d \d\d:\d\d, was kept aside, with battles this account's save lacks: 1\. "
                    + @"The save from another device has more (time played: \S.* against \S.*|battles, with about as much time played: 4 against 3)\. To bring it back: Settings › Restore earlier save\.", notice);
                // One time for the progress set aside: when its kept copy, which the restore card offers, was last played.
                Assert.Contains($"last played {LoadingManager.BackupTime(PreCloudPlayed(d), TimeZoneInfo.Local)}, was kept aside", notice, StringComparison.Ordinal);
                Assert.Contains($"it is kept as {PreCloudSaveBackup.LatestFileName}", told.Output, StringComparison.Ordinal);
            }
            Assert.Equal((4, 3), (PlayedMatches(d), PreCloudMatches(d)));

            // Its next start meets the same account save: the copy with its battle is still where the notice said.
            var again = Play(d, "The player's name reached the account.");
            Assert.True(again.Code == 0, again.Output);
            Assert.Equal((4, 3), (PlayedMatches(d), PreCloudMatches(d)));
        });
    }
}
