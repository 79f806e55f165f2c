using Bastionfray.Backend.Core.Registry;
using Bastionfray.Backend.LiveOps.DailyRewards.Caches;
using Bastionfray.Backend.LiveOps.DailyRewards.Model;
using Bastionfray.Backend.LiveOps.DailyRewards.Service;
using Bastionfray.Engine.Maths;
using Bastionfray.Sdk.Debugger;
using SdkDebugger = Bastionfray.Sdk.Debugger.Debugger;
using Screen = Bastionfray.Sdk.Debugger.Screen;

namespace Bastionfray.Sdk.Tests.Debugger;

/// <summary>The daily rewards page reads the package's state, and warns when the package is not there.</summary>
public sealed class DailyRewardsDebuggerTests
{
    sealed class Inspection(params DailyRewardContainerView[] containers) : IDailyRewardsInspection
    {
        public IReadOnlyList<DailyRewardContainerView> Containers => containers;
        public bool IsPeriodicSyncActive => true;
    }

    static Screen Show(SdkDebugger debugger)
    {
        Screen page = debugger.Pages.Single(p => p.title == "Daily Rewards");
        debugger.ShowHome();
        debugger.ShowPage(page);
        return page;
    }

    static string Row(Screen page, string key) => page.Widgets.OfType<DebugTextPair>().Single(w => w.Key == key).Value;

    [Fact]
    public void WithoutThePackage_ThePageWarnsInRedBold_ThenShowsEachContainersStreakTracksAndPendingClaims()
    {
        using var f = new SdkFixture();
        SdkDebugger debugger = SdkDebugger.GetOrCreate();
        debugger.Open();

        DebugTextPair status = Show(debugger).Widgets.OfType<DebugTextPair>().Single(w => w.Key == "Status");
        Assert.Equal(("⚠ Not registered", new Color(1f, 0f, 0f, 1f), true), (status.Value, status.ValueColor, status.IsBold));

        var data = new DailyRewardData
        {
            Streak = new DailyRewardStreakData { Status = DailyRewardStreakStatus.Running, StreakLength = 3 },
            Tracks =
            [
                new DailyRewardTrack
                {
                    TrackId = "login", CurrentStep = 3,
                    Steps =
                    [
                        new() { StepNum = 1, Status = DailyRewardTrackGoalStatus.Claimed },
                        new() { StepNum = 2, Status = DailyRewardTrackGoalStatus.Claimed },
                        new() { StepNum = 3, Status = DailyRewardTrackGoalStatus.Unclaimed },
                        new() { StepNum = 4, Status = DailyRewardTrackGoalStatus.NotReached },
                    ],
                },
            ],
        };
        var synced = new DailyRewardContainerView("daily_rewards", "season-1", true, data,
            [new PendingClaim { ContainerId = "daily_rewards", TrackId = "login", StepNum = 3 }]);
        var unsynced = new DailyRewardContainerView("unsynced", null, false, null, []);
        DevozoVezarServices.Add<IDailyRewardsInspection>(new Inspection(synced, unsynced));

        Screen page = Show(debugger);
        Assert.Equal(("Ready", "On"), (Row(page, "Status"), Row(page, "Periodic sync")));
        Assert.Equal(["season-1", "-"], page.Widgets.OfType<DebugTextPair>().Where(w => w.Key == "Feature instance").Select(w => w.Value));
        Assert.Equal(
            [
                ("Feature instance", "season-1"), ("Synced", "Yes"), ("Streak", "Running, 3 day(s)"),
                ("Track login", "step 3 of 4, 2 claimed, 1 to claim"), ("Pending claims", "login step 3"),
            ],
            DailyRewardsDebugger.Describe(synced));
        Assert.Equal([("Feature instance", "-"), ("Synced", "No"), ("Pending claims", "None")], DailyRewardsDebugger.Describe(unsynced));
    }
}
