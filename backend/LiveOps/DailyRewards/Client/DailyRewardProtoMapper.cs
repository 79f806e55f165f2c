/*
 * Translates daily rewards replies from the server into the package's own records, and one debug
 * status back into its wire form. The clients first check a reply with ThrowIfEpicFailure and then
 * map its data, which descends from the snapshot to its streak, tracks and goals. Absent messages
 * stay null, while status numbers outside the known range are logged and replaced by a default, so
 * one unfamiliar value does not fail the whole snapshot.
 */
using System.Globalization;
using Bastionfray.Backend.LiveOps.DailyRewards.Model;
using Wire = Nakama.Api;

namespace Bastionfray.Backend.LiveOps.DailyRewards.Client;

/// <summary>Wire messages to the package's records (new objects sharing nothing with the messages), and back for the debug status.</summary>
public static class DailyRewardProtoMapper
{
    public const string EpicFailureMessage = "Server returned an epic failure for the Daily Rewards request.";

    /// <summary>
    /// Has to run before the reply's data is mapped, so that a failed request surfaces as an
    /// exception and not as an empty result.
    /// </summary>
    public static void ThrowIfEpicFailure(bool epicFailure)
    {
        if (epicFailure) throw new InvalidOperationException(EpicFailureMessage);
    }

    public static DailyRewardData? MapData(Wire.DailyRewardData? data) => data is null ? null : new DailyRewardData
    {
        Streak = MapStreak(data.Streak),
        Tracks = [.. data.Tracks.Select(MapTrack)],
    };

    public static DailyRewardStreakData? MapStreak(Wire.DailyRewardStreakData? streak) => streak is null ? null : new DailyRewardStreakData
    {
        Status = MapStreakStatus(streak.Status),
        StreakLength = streak.StreakLength,
        CurrentCycleTiming = MapTiming(streak.CurrentCycleTiming),
    };

    public static CycleTiming? MapTiming(Wire.TimingData? timing) => timing is null ? null : new CycleTiming
    {
        StartDeltaSeconds = timing.StartDeltaSeconds,
        EndDeltaSeconds = timing.EndDeltaSeconds,
    };

    public static DailyRewardTrack MapTrack(Wire.DailyRewardTrack track) => new()
    {
        TrackId = track.TrackId,
        CurrentStep = track.CurrentStep,
        ParticipationCount = track.ParticipationCount,
        Steps = [.. track.Steps.Select(MapGoal)],
    };

    /// <summary>
    /// The rewards are copied into a new dictionary, so later changes to the message do not reach
    /// the record. Ordinal comparison keeps ids that differ only in case apart.
    /// </summary>
    public static DailyRewardTrackGoal MapGoal(Wire.DailyRewardTrackGoal goal) => new()
    {
        Status = MapGoalStatus(goal.Status),
        StepNum = goal.StepNum,
        Rewards = new Dictionary<string, int>(goal.Rewards, StringComparer.Ordinal),
    };

    /// <summary>
    /// NotStarted has no wire number of its own here; it only results from a value other than 0 or
    /// 1, and then with a warning.
    /// </summary>
    public static DailyRewardStreakStatus MapStreakStatus(Wire.DailyRewardStreakStatus status)
    {
        switch ((int)status)
        {
            case 0: return DailyRewardStreakStatus.Running;
            case 1: return DailyRewardStreakStatus.Stopped;
            default:
                DailyRewardsLogger.Service.Warn(string.Format(CultureInfo.InvariantCulture, "Unknown proto streak status: {0}, defaulting to NotStarted", (int)status));
                return DailyRewardStreakStatus.NotStarted;
        }
    }

    /// <summary>
    /// Values 0 to 2 are cast directly, so the package's enum must keep the server's numbering:
    /// reordering it would silently change meanings. A 3 is logged and becomes NotReached.
    /// </summary>
    public static DailyRewardTrackGoalStatus MapGoalStatus(Wire.DailyRewardTrackGoal.Types.DailyRewardTrackGoalStatus status)
    {
        int value = (int)status;
        if (value is >= 0 and <= 2) return (DailyRewardTrackGoalStatus)value;
        DailyRewardsLogger.Service.Warn(string.Format(CultureInfo.InvariantCulture, "Unknown proto goal status: {0}, defaulting to NotReached", value));
        return DailyRewardTrackGoalStatus.NotReached;
    }

    public static DailyRewardConfig? MapConfig(Wire.DailyRewardConfig? config) => config is null ? null : new DailyRewardConfig { CycleDurationSecs = config.CycleDurationSecs };

    /// <summary>
    /// Reverses MapStreakStatus for the two statuses it can read from the wire. Any other status
    /// throws while the request is still being built, so nothing is sent.
    /// </summary>
    public static Wire.DailyRewardStreakStatus ToProtoStreakStatusForDebugRequest(DailyRewardStreakStatus status) => status switch
    {
        DailyRewardStreakStatus.Running => Wire.DailyRewardStreakStatus.StreakRunning,
        DailyRewardStreakStatus.Stopped => Wire.DailyRewardStreakStatus.StreakStopped,
        _ => throw new ArgumentOutOfRangeException(nameof(status), status,
            "Debug set-streak-status only supports Running or Stopped; NotStarted is not representable on the server."),
    };
}
