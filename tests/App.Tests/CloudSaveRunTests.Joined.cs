using System.Text;
using System.Text.Json.Nodes;
using Grpc.Core;
using Grpc.Net.Client;
using Nakama.Api;

namespace Bastionfray.App.Tests;

// A device whose account the player joined into another from a second device: without the games sign-in
// nothing in its save names its account, and it still plays the progress chosen, keeping its own aside.
public sealed partial class CloudSaveRunTests
{
    const string ToldJoinedAside = "Notice shown: This device's account was joined into the account whose progress was kept";

    /// <summary>What "Keep this progress" on <paramref name="into"/> does on the server: the account of <paramref name="from"/> is joined into its own.</summary>
    void JoinAccount(string from, string into)
    {
        using var channel = GrpcChannel.ForAddress(Url);
        var nakama = new Nakama.Api.Nakama.NakamaClient(channel);
        var serverKey = new Metadata { { "authorization", "Basic " + Convert.ToBase64String(Encoding.UTF8.GetBytes(_options!.ServerKey + ":")) } };
        string TokenOf(string device)
        {
            string id = JsonNode.Parse(File.ReadAllText(Path.Combine(device, "prefs.json")))!["identity.stickyid"]!.GetValue<string>();
            return nakama.AuthenticateDevice(new AuthenticateDeviceRequest { Account = new AccountDevice { Id = id } }, serverKey, DateTime.UtcNow.AddSeconds(30)).Token;
        }
        new AccountService.AccountServiceClient(channel).MergeAccount(new MergeAccountReq { FromAccountSessionToken = TokenOf(from) },
            new Metadata { { "authorization", "Bearer " + TokenOf(into) } }, DateTime.UtcNow.AddSeconds(30));
    }

    [SkippableFact]
    public void ADeviceWhoseAccountWasJoinedIntoAnother_PlaysTheProgressKept_AndKeepsItsOwnAside_SayingSo()
    {
        Keeping(() =>
        {
            // Each data folder an account of its own, as on the game's own server.
            RestartServer(_options! with { TrustedProviderKey = null, LogTo = new LogFile(Path.Combine(_dir, "server-no-sign-in.log")) });
            // Few matches, so that no daily login card comes over the notice in a run nobody taps; this device's are more.
            string a = Veteran("a", played: 3), b = Veteran("b", played: 2);
            // What this device bought comes along into the progress kept, once, start after start.
            Bought(a, "tx-a", 5);
            int gemsB = Purchases(b).Gems;
            foreach ((string device, int played) in (ReadOnlySpan<(string, int)>)[(a, 3), (b, 2)])
            {
                using AppProcess.Running first = Start(device);
                Assert.True(first.WaitUntil(() => ServerMatches().Contains(played), TimeSpan.FromSeconds(120)), $"{device}'s save did not reach its account\n{first.Output}");
                Quit(first);
            }
            Assert.Equal(2, Users().Count);

            JoinAccount(from: a, into: b);

            using (AppProcess.Running joined = Start(a))
            {
                Assert.True(joined.WaitUntil(() => joined.Output.Contains(ToldJoinedAside, StringComparison.Ordinal), TimeSpan.FromSeconds(120)),
                    "the device whose account was joined away did not say its progress was kept aside\n" + joined.Output);
                Quit(joined);
                string notice = joined.Output.Split('\n').Single(l => l.Contains(ToldJoinedAside, StringComparison.Ordinal));
                Assert.Matches(@"last played \d{4}-\d\d-\d\d \d\d:\d\d, was kept aside, with battles the kept progress lacks: 3\. To bring it back: Settings › Restore earlier save\.", notice);
                Assert.DoesNotContain(Paused, joined.Output, StringComparison.Ordinal);
                // The start won a session of the account kept back, and held that account's lease before it played.
                Assert.DoesNotContain("Account presence could not be checked", joined.Output, StringComparison.Ordinal);
                Assert.DoesNotContain("The cloud copy the local save replaces", joined.Output, StringComparison.Ordinal);
            }
            Assert.Equal((2, 3), (PlayedMatches(a), PreCloudMatches(a)));
            Assert.Equal((gemsB + 5, "tx-a"), Purchases(a));
            Assert.Equal([2], ServerMatches());
            Assert.Equal([3], ServerMatches(keptAside: true));

            // Its next start is a start like any on the account kept: nothing more is set aside or said.
            var again = Play(a, "The player's name reached the account.");
            Assert.True(again.Code == 0, again.Output);
            Assert.DoesNotContain("Notice shown:", again.Output, StringComparison.Ordinal);
            Assert.Equal((2, 3), (PlayedMatches(a), PreCloudMatches(a)));
            Assert.Equal((gemsB + 5, "tx-a"), Purchases(a));
            Assert.Equal([2], ServerMatches());
            Assert.Single(Users());
        });
    }
}
