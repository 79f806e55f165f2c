using System.Text.Json.Nodes;
using Bastionfray.Game.Meta.Progression.Progress;

namespace Bastionfray.App.Tests;

// A battle is booked once, into the save it was played in: a device back from an offline battle whose account's save from
// another device (more time played) comes in at its start keeps the battle in the save it sets aside, and books it nowhere else.
public sealed partial class CloudSaveRunTests
{
    /// <summary>The time played of each account's "playerSave" object on the server that holds a save.</summary>
    List<long> ServerPlayTimes() =>
        [.. Query("SELECT data FROM synced_storage_objects WHERE key = 'playerSave'")
            .Select(data => (JsonNode.Parse(data)?["fileBasedPrefsSaveFile"]?["StringData"] as JsonArray)?
                .FirstOrDefault(i => (string?)i?["Key"] == ProgressSave.SAVE_KEY)?["Value"]?.GetValue<string>())
            .Where(progress => progress is not null)
            .Select(progress => JsonNode.Parse(progress!)?["TAT"]?.GetValue<long>() ?? 0)];

    /// <param name="lateLogin">The server answers the last start's login only once the game has begun on the local save.</param>
    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void AnOfflineBattle_StaysInTheSaveItWasPlayedIn_WhenTheAccountsSaveFromAnotherDeviceComesInAtTheStart(bool lateLogin)
    {
        Keeping(() =>
        {
            Skip.If(AppProcess.ScriptedMatchVariable.Length == 0, "a release build has no scripted match to win.");
            string a = Veteran("a", played: 4), b = Device("b");
            using (AppProcess.Running first = Start(a))
            {
                Assert.True(first.WaitUntil(() => ServerMatches().Contains(4), TimeSpan.FromSeconds(120)), "the first device's save did not reach its account\n" + first.Output);
                Quit(first);
            }
            // The second device, with no battle of its own, takes the account's save on the games sign-in; it is played on there a
            // long while, and goes up.
            var taken = Play(b, "Loading complete.");
            Assert.True(taken.Code == 0, taken.Output);
            Assert.Equal(4, PlayedMatches(b));
            AppProcess.MakeVeteran(b, played: 4, p => p.TotalAppTime += 5000);
            using (AppProcess.Running longer = Start(b))
            {
                Assert.True(longer.WaitUntil(() => ServerPlayTimes().Any(t => t >= 5000), TimeSpan.FromSeconds(120)), "the longer played save did not go up\n" + longer.Output);
                Quit(longer);
            }

            // Meanwhile the first device wins a battle offline.
            using (var offline = new AppProcess.Running("dotnet", [AppProcess.AppDll, "--headless", "--realtime", "--offline", "--data-dir", a, "--config-dir", a + "-config"],
                       new Dictionary<string, string?> { [AppProcess.ScriptedMatchVariable] = "win" }))
            {
                lock (_games) _games.Add(("a-offline", offline));
                Assert.True(offline.WaitUntil(() => offline.Output.Contains("Match result booked: won", StringComparison.Ordinal), TimeSpan.FromSeconds(180)),
                    "the offline battle was not booked\n" + offline.Output);
                Quit(offline);
            }
            Assert.Equal(5, PlayedMatches(a));

            // Back online, the account's save comes in; the battle stays in the save set aside, and the start books it nowhere else.
            var back = lateLogin ? PlayWithTheLoginHeld(a, "Loading complete.", "The player's name reached the account.")
                : Play(a, "Loading complete.", "The player's name reached the account.");
            Assert.True(back.Code == 0, back.Output);
            Assert.Contains("The last match was played in a save set aside since, which keeps it", back.Log, StringComparison.Ordinal);
            Assert.DoesNotContain("The match the last run decided is booked", back.Log, StringComparison.Ordinal);
            Assert.Equal((4, 5), (PlayedMatches(a), PreCloudMatches(a)));
        });
    }
}
