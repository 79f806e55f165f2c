using System.Globalization;
using System.Text;
using Bastionfray.Backend.Core.Registry;
using Bastionfray.Backend.LiveOps.DailyRewards.Model;
using Bastionfray.Backend.LiveOps.DailyRewards.Service;

namespace Bastionfray.Sdk.Debugger;

/// <summary>
/// What the daily rewards package holds on this device: each bound container with its season, its streak,
/// its tracks and the claims still waiting for the server. The package has no screen of its own, so this
/// page is where a tester sees it; it changes nothing.
/// </summary>
public sealed class DailyRewardsDebugger : CustomDebugger
{
    public const string AvailabilityWarning = "⚠ Not registered";
    public const string NoContainers = "No container bound";

    public override bool ReSetupScreenOnShown => true;

    public override string GetTitle() => "Daily Rewards";

    public override int GetOrderIndex() => 0;

    public override void SetupScreen(Screen screen)
    {
        if (!DevozoVezarServices.TryGet(out IDailyRewardsInspection? inspection) || inspection is null)
        {
            screen.Label("Status", AvailabilityWarning).SetStyle(new Engine.Maths.Color(1f, 0f, 0f, 1f), bold: true);
            return;
        }
        screen.Label("Status", "Ready");
        screen.Label("Periodic sync", () => inspection.IsPeriodicSyncActive ? "On" : "Off");
        IReadOnlyList<DailyRewardContainerView> containers = inspection.Containers;
        if (containers.Count == 0) screen.Label("Containers", NoContainers);
        foreach (DailyRewardContainerView container in containers)
        {
            screen.OpenFoldout(container.ContainerId, opened: true);
            foreach ((string key, string value) in Describe(container)) screen.Label(key, value);
            screen.CloseFoldout();
        }
    }

    /// <summary>The rows one container shows, in order.</summary>
    public static IReadOnlyList<(string Key, string Value)> Describe(DailyRewardContainerView container)
    {
        var rows = new List<(string, string)>
        {
            ("Feature instance", container.FeatureInstanceId ?? "-"),
            ("Synced", container.IsInitialized ? "Yes" : "No"),
        };
        DailyRewardData? data = container.CurrentData;
        if (data?.Streak is { } streak)
            rows.Add(("Streak", string.Create(CultureInfo.InvariantCulture, $"{streak.Status}, {streak.StreakLength} day(s)")));
        foreach (DailyRewardTrack track in data?.Tracks ?? [])
            rows.Add(("Track " + track.TrackId, DescribeTrack(track)));
        rows.Add(("Pending claims", container.PendingClaims.Count == 0
            ? "None"
            : string.Join(", ", container.PendingClaims.Select(c => string.Create(CultureInfo.InvariantCulture, $"{c.TrackId} step {c.StepNum}")))));
        return rows;
    }

    static string DescribeTrack(DailyRewardTrack track)
    {
        var text = new StringBuilder();
        text.Append(CultureInfo.InvariantCulture, $"step {track.CurrentStep} of {track.Steps.Count}");
        int unclaimed = track.Steps.Count(s => s.Status == DailyRewardTrackGoalStatus.Unclaimed);
        int claimed = track.Steps.Count(s => s.Status == DailyRewardTrackGoalStatus.Claimed);
        text.Append(CultureInfo.InvariantCulture, $", {claimed} claimed, {unclaimed} to claim");
        return text.ToString();
    }
}
