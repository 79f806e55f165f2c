using Bastionfray.Server.Hosting.Composition;
using Bastionfray.Server.Hosting.Faults;

namespace Bastionfray.App.Tests;

// An operator brings back the progress of an account joined into another: every device of the account plays it,
// the one still playing at that moment and the one started after it, each keeping its own save aside and saying so.
public sealed partial class CloudSaveRunTests
{
    const string ToldBroughtBackAside = "Notice shown: The progress of an account joined into this one was brought back";
    const string PutObjects = "/nakama.api.SyncedStorage/SyncedStoragePutObjectsAtomic";

    [SkippableFact]
    public void ASaveBroughtBack_IsPlayedByTheDeviceStillPlaying_AndByTheOneStartedAfter_EachKeepingItsOwnAside_SayingSo()
    {
        Keeping(() =>
        {
            RestartServer(_options! with { TrustedProviderKey = null, LogTo = new LogFile(Path.Combine(_dir, "server-no-sign-in.log")) });
            // The progress brought back is the one with fewer matches: by their stamps both devices' saves would win over it.
            string a = Veteran("a", played: 2), b = Veteran("b", played: 3);
            foreach ((string device, int played) in (ReadOnlySpan<(string, int)>)[(a, 2), (b, 3)])
            {
                using AppProcess.Running first = Start(device);
                Assert.True(first.WaitUntil(() => ServerMatches().Contains(played), TimeSpan.FromSeconds(120)), $"{device}'s save did not reach its account\n{first.Output}");
                Quit(first);
            }
            JoinAccount(from: a, into: b);
            using (AppProcess.Running joined = Start(a))
            {
                Assert.True(joined.WaitUntil(() => joined.Output.Contains(ToldJoinedAside, StringComparison.Ordinal), TimeSpan.FromSeconds(120)), joined.Output);
                Quit(joined);
            }
            Assert.Equal(3, PlayedMatches(a));
            string keeper = Users().Single(), mergedAway = Query("SELECT DISTINCT from_user_id FROM synced_storage_merged").Single();

            // The device plays on: its next upload reaches the server only once the operator has brought the progress back.
            HeldReply upload = _faults.Hold(PutObjects);
            using (AppProcess.Running playing = Start(b))
            {
                Assert.True(upload.Arrived.Wait(TimeSpan.FromSeconds(120)), "the playing device uploaded nothing\n" + playing.Output);
                using (var bounded = new CancellationTokenSource(TimeSpan.FromSeconds(30)))
                    Assert.True(Task.Run(() => ServerAdmin.BringBackAsync(_options!, keeper, mergedAway, bounded.Token)).Wait(TimeSpan.FromSeconds(60)), "the bring-back did not end");
                upload.Release();

                // The device still playing writes nothing over it: it syncs, and plays what came back.
                Assert.True(playing.WaitUntil(() => playing.Output.Contains(ToldBroughtBackAside, StringComparison.Ordinal), TimeSpan.FromSeconds(120)),
                    "the device playing during the bring-back did not take the save brought back\n" + playing.Output);
                Quit(playing);
                AssertToldBroughtBackAside(playing.Output, battles: 3);
            }
            Assert.Equal((2, 3), (PlayedMatches(b), PreCloudMatches(b)));
            Assert.Equal([2], ServerMatches());

            // The device started after it, whose save is the progress kept (newer by every stamp), plays it too.
            var late = Play(a, ToldBroughtBackAside);
            Assert.True(late.Code == 0, late.Output);
            AssertToldBroughtBackAside(late.Output, battles: 3);
            Assert.DoesNotContain("The local save is newer than the cloud save and is kept", late.Output, StringComparison.Ordinal);
            Assert.Equal((2, 3), (PlayedMatches(a), PreCloudMatches(a)));
            Assert.Equal([2], ServerMatches());
            // What the bring-back replaced stays aside, and the next start of either device is a start like any.
            Assert.Equal([3], ServerMatches(keptAside: true));
            var again = Play(b, "The player's name reached the account.");
            Assert.True(again.Code == 0, again.Output);
            Assert.DoesNotContain("Notice shown:", again.Output, StringComparison.Ordinal);
            Assert.Equal(2, PlayedMatches(b));
            Assert.Equal([2], ServerMatches());
        });
    }

    static void AssertToldBroughtBackAside(string output, int battles)
    {
        string notice = output.Split('\n').Single(l => l.Contains(ToldBroughtBackAside, StringComparison.Ordinal));
        Assert.Matches(@"last played \d{4}-\d\d-\d\d \d\d:\d\d, was kept aside, with battles the progress brought back lacks: " + battles
            + @"\. To bring it back: Settings › Restore earlier save\.", notice);
    }
}
