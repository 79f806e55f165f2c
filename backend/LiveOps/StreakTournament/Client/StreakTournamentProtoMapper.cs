/*
 * Converts between the wire messages of the streak tournament service and the package's records,
 * and turns flagged replies into exceptions. MapData is the main path: it builds the cycle info,
 * the race status and the race, and the race in turn maps its milestones, leaderboard players and
 * rewards. Missing sub-messages stay null, and the dictionaries built here compare keys by
 * ordinal. Status numbers without a counterpart go through Unknown, which logs a warning and
 * returns the fallback chosen by the calling method.
 */
using Bastionfray.Backend.Core.Model;
using Bastionfray.Backend.LiveOps.StreakTournament.Model;
using Bastionfray.Backend.Transport.Clients.Players;
using Wire = Nakama.Api;

namespace Bastionfray.Backend.LiveOps.StreakTournament.Client;

/// <summary>Wire messages to the package's records (new objects sharing nothing with the messages), and the local race to its request.</summary>
public static class StreakTournamentProtoMapper
{
    /// <summary>
    /// Does nothing unless the flag is set. Otherwise the operation and a non-empty container id go
    /// into the message, so "SyncAsync" and "c1" end in "Streak Tournament SyncAsync.
    /// containerId=c1".
    /// </summary>
    public static void ThrowIfEpicFailure(bool epicFailure, string operation = "StreakTournament", string? containerId = null)
    {
        if (!epicFailure) return;
        string message = "Server returned an epic failure for Streak Tournament " + operation + ".";
        if (!string.IsNullOrEmpty(containerId)) message += " containerId=" + containerId;
        throw new InvalidOperationException(message);
    }

    public static Dictionary<string, StreakTournamentConfig> MapConfigs(Wire.StreakTournamentGetConfigsResp? response)
    {
        var configs = new Dictionary<string, StreakTournamentConfig>(StringComparer.Ordinal);
        // A null response yields an empty dictionary, and an id whose config is null is left out,
        // so callers must treat a missing key as having no config.
        foreach (var (id, config) in response?.Configs ?? [])
            if (config is not null) configs[id] = new StreakTournamentConfig { CycleDurationSecs = config.CycleDurationSecs };
        return configs;
    }

    /// <summary>
    /// Missing timing stays null and does not become zero deltas, so "no timing" can be told from
    /// "starts and ends now".
    /// </summary>
    public static StreakTournamentInfo? MapInfo(Wire.StreakTournamentInfo? info) => info is null ? null : new StreakTournamentInfo
    {
        Timing = info.Timing is { } t ? new CycleTiming { StartDeltaSeconds = t.StartDeltaSeconds, EndDeltaSeconds = t.EndDeltaSeconds } : null,
        CycleId = info.CycleId,
        Tags = new(info.Tags, StringComparer.Ordinal),
    };

    public static StreakTournamentData? MapData(Wire.StreakTournamentData? data) => data is null ? null : new StreakTournamentData
    {
        CurrentCycleInfo = MapInfo(data.CurrentCycleInfo),
        Status = MapRaceStatus(data.Status),
        Race = MapRace(data.Race),
        CycleParticipationCount = data.CycleParticipationCount,
    };

    /// <summary>
    /// A progress item with a null value keeps its key and gets a null ItemId and a score of 0, so
    /// a lookup by key still succeeds.
    /// </summary>
    public static StreakTournamentRaceData? MapRace(Wire.StreakTournamentRaceData? race) => race is null ? null : new StreakTournamentRaceData
    {
        CycleId = race.CycleId,
        Progress = race.Progress,
        CurrentMultiplierStep = race.CurrentMultiplierStep,
        LastClaimedMilestoneNum = race.LastClaimedMilestoneNum,
        Milestones = [.. race.Milestones.Select(m => new StreakTournamentMilestone
        {
            MilestoneNum = m.MilestoneNum,
            RequiredProgress = m.RequiredProgress,
            Rewards = new(m.Rewards, StringComparer.Ordinal),
            Tags = new(m.Tags, StringComparer.Ordinal),
        })],
        Leaderboard = [.. race.Leaderboard.Select(MapPlayerData)],
        ProgressItems = race.ProgressItems.ToDictionary(p => p.Key, p => new StreakTournamentProgressItem { ItemId = p.Value?.ItemId, EarnedScore = p.Value?.EarnedScore ?? 0 },
            StringComparer.Ordinal),
        StreakMultipliers = [.. race.StreakMultipliers],
        LeaderboardRewards = [.. race.LeaderboardRewards.Select(r => new StreakTournamentLeaderboardRankReward { Rank = r.Rank, Rewards = new(r.Rewards, StringComparer.Ordinal) })],
    };

    /// <summary>
    /// The check only writes a warning for an undefined subscription number; the conversion itself
    /// is left to the shared profile mapper.
    /// </summary>
    public static PlayerData MapPlayerData(Wire.PlayerData player)
    {
        if (!Enum.IsDefined(player.SubscriptionType))
            StreakTournamentLogger.Service.Warn(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Unknown proto subscription type: {0}, defaulting to {1}",
                (int)player.SubscriptionType, SubscriptionType.NoSub));
        // The player was already dereferenced above, so a null argument would have thrown before
        // this point; the null-forgiving operator relies on that.
        return GrpcPlayerProfileProtoMapper.MapPlayerData(player)!;
    }

    /// <summary>
    /// Protobuf can deliver enum numbers the client was not built with. A status of 7, for example,
    /// is logged and read as Running, so it cannot set off the handler's change from Running to
    /// Finished.
    /// </summary>
    public static StreakTournamentRaceStatus MapRaceStatus(Wire.StreakTournamentRaceStatus status) => (int)status switch
    {
        0 => StreakTournamentRaceStatus.Running,
        1 => StreakTournamentRaceStatus.Finished,
        _ => Unknown(status, "race status", StreakTournamentRaceStatus.Running),
    };

    /// <summary>A status this client does not know leaves the local race as it is.</summary>
    public static StreakTournamentSyncStatus MapSyncStatus(Wire.StreakTournamentSyncStatus status) => (int)status switch
    {
        0 => StreakTournamentSyncStatus.Ok,
        1 => StreakTournamentSyncStatus.StaleCycle,
        2 => StreakTournamentSyncStatus.BlockedUnclaimed,
        _ => Unknown(status, "sync status", StreakTournamentSyncStatus.Unknown),
    };

    /// <summary>
    /// An unknown number falls back to NotFinished and not to Ok, so the handler neither applies
    /// the reply's data nor reports the reward as claimed.
    /// </summary>
    public static StreakTournamentClaimLeaderboardRewardStatus MapClaimLeaderboardRewardStatus(Wire.StreakRaceClaimLeaderboardRewardStatus status) => (int)status switch
    {
        0 => StreakTournamentClaimLeaderboardRewardStatus.Ok,
        1 => StreakTournamentClaimLeaderboardRewardStatus.NotFinished,
        2 => StreakTournamentClaimLeaderboardRewardStatus.AlreadyClaimed,
        _ => Unknown(status, "claim leaderboard status", StreakTournamentClaimLeaderboardRewardStatus.NotFinished),
    };

    /// <summary>
    /// The counters are copied as they stand, without range checks; only a null input and the
    /// container id are tested.
    /// </summary>
    public static Wire.StreakTournamentSyncReq ToSyncRequest(StreakTournamentSyncInput input)
    {
        ArgumentNullException.ThrowIfNull(input);
        return new Wire.StreakTournamentSyncReq
        {
            ContainerId = StreakTournamentClientValidation.RequireContainerId(input.ContainerId, "ContainerId"),
            CycleId = input.CycleId,
            Progress = input.Progress,
            CurrentMultiplierStep = input.CurrentMultiplierStep,
            LastClaimedMilestoneNum = input.LastClaimedMilestoneNum,
        };
    }

    /// <summary>
    /// Convert.ToInt32 is used because a generic enum type cannot be cast straight to int; the log
    /// then shows the raw number, which helps when the enum has no name for it.
    /// </summary>
    static T Unknown<TWire, T>(TWire value, string what, T fallback) where TWire : struct, Enum
    {
        StreakTournamentLogger.Service.Warn(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Unknown proto {0}: {1}, defaulting to {2}", what,
            Convert.ToInt32(value, System.Globalization.CultureInfo.InvariantCulture), fallback));
        return fallback;
    }
}
