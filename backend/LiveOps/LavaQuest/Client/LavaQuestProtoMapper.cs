/*
 * Translates between the generated gRPC messages and the package's own records, without keeping
 * any state. Replies go through the result methods, which map the status and then the nested data,
 * run, timing and info. The one path in the other direction turns the local run snapshot into the
 * state sent with a sync. Absent messages stay null, while a status number outside the known range
 * throws instead of being passed on.
 */
using System.Globalization;
using Bastionfray.Backend.Core.Model;
using Bastionfray.Backend.LiveOps.LavaQuest.Model;
using Wire = Nakama.Api;

namespace Bastionfray.Backend.LiveOps.LavaQuest.Client;

/// <summary>Wire messages to the package's records (new objects sharing nothing with the messages), and the local run to its wire form.</summary>
public static class LavaQuestProtoMapper
{
    public const string EpicFailureMessage = "Server returned an epic failure for the Lava Quest request.";

    /// <summary>
    /// Turns the reply's flag into an exception, so callers can't mistake a failed request for a
    /// result without data.
    /// </summary>
    public static void ThrowIfEpicFailure(bool epicFailure)
    {
        if (epicFailure) throw new InvalidOperationException(EpicFailureMessage);
    }

    /// <summary>
    /// A null response gives an empty dictionary, never null.
    /// </summary>
    public static Dictionary<string, LavaQuestConfig> MapConfigs(Wire.LavaQuestGetConfigsResp? response)
    {
        var configs = new Dictionary<string, LavaQuestConfig>(StringComparer.Ordinal);
        foreach (var (id, config) in response?.Configs ?? [])
            if (config is not null) configs[id] = new LavaQuestConfig { CycleDurationSecs = config.CycleDurationSecs };
        return configs;
    }

    /// <summary>
    /// The flag is tested first, so the status and data of a failed reply are never read.
    /// </summary>
    public static LavaQuestStartResult MapStartResult(Wire.LavaQuestStartResp response)
    {
        ThrowIfEpicFailure(response.EpicFailure);
        return new LavaQuestStartResult { Status = MapStartStatus(response.Status), Data = MapData(response.Data) };
    }

    /// <summary>
    /// Doesn't test the failure flag; the caller must do that before calling.
    /// </summary>
    public static LavaQuestClientSyncResult MapSyncResult(Wire.LavaQuestSyncResp response) =>
        new() { Status = MapSyncStatus(response.Status), Data = MapData(response.Data) };

    /// <summary>
    /// The run's status sits on the data message, not on the run, so it is passed along. When there
    /// is no run the status isn't examined, and even an unknown number passes without an exception.
    /// </summary>
    public static LavaQuestData? MapData(Wire.LavaQuestData? data) => data is null ? null : new LavaQuestData
    {
        Run = MapRun(data.Run, data.State),
        Cooldown = MapTiming(data.Cooldown),
        StartedCount = data.StartedCount,
        Info = MapInfo(data.Info),
    };

    public static LavaQuestRun? MapRun(Wire.LavaQuestRun? run, Wire.LavaQuestRunStatus state)
    {
        if (run is null) return null;
        LavaQuestRunState mapped = MapRunStateFromProto(state);
        // Claimed and EarnedReward are derived from the state. Won gives the prize as earned with
        // Claimed false, Claimed gives the prize with Claimed true, and other states give an empty
        // reward. The reward is a second copy, so changing it leaves Prize alone.
        var result = new LavaQuestRun
        {
            RunId = run.RunId,
            CurrentStep = run.CurrentStep,
            Prize = new Dictionary<string, int>(run.Prize, StringComparer.Ordinal),
            SurvivorsPerStep = [.. run.SurvivorsPerStep],
            State = mapped,
            Claimed = mapped == LavaQuestRunState.Claimed,
            EarnedReward = mapped is LavaQuestRunState.Won or LavaQuestRunState.Claimed
                ? new Dictionary<string, int>(run.Prize, StringComparer.Ordinal) : new Dictionary<string, int>(StringComparer.Ordinal),
            ResurrectCount = run.ResurrectCount,
        };
        // The step is a zero-based index into the survivors list. With 100, 60, 30 and step 1 the
        // result is 60; step 3 or a negative step is outside the list and gives 0.
        result.CurrentSurvivors = result.CurrentStep >= 0 && result.CurrentStep < result.SurvivorsPerStep.Count ? result.SurvivorsPerStep[result.CurrentStep] : 0;
        return result;
    }

    public static TimingData? MapTiming(Wire.TimingData? timing) =>
        timing is null ? null : new TimingData { StartDeltaSeconds = timing.StartDeltaSeconds, EndDeltaSeconds = timing.EndDeltaSeconds };

    /// <summary>
    /// Null settings mean the server sent no such message, which differs from settings whose
    /// maximum is 0.
    /// </summary>
    public static LavaQuestInfo? MapInfo(Wire.LavaQuestInfo? info) => info is null ? null : new LavaQuestInfo
    {
        CurrentCycleTiming = MapTiming(info.CurrentCycleTiming),
        TotalLevels = info.TotalLevels,
        TotalParticipants = info.TotalParticipants,
        Prize = new Dictionary<string, int>(info.Prize, StringComparer.Ordinal),
        Tags = new Dictionary<string, string>(info.Tags, StringComparer.Ordinal),
        ResurrectSettings = info.ResurrectSettings is { } resurrect ? new LavaQuestResurrectSettings { MaxResurrect = resurrect.MaxResurrect } : null,
        FailureConfig = info.FailureConfig is { } failure
            ? new LavaQuestRunFailuresConfig { MaxFailures = failure.MaxFailures, FailureCooldownSeconds = failure.FailureCooldownSeconds } : null,
    };

    /// <summary>
    /// Casts by number, so the members of both enums must keep the same values from 0 to 4; a 5
    /// throws. A new state needs this range and the one in ToProtoRunState widened together.
    /// </summary>
    public static LavaQuestRunState MapRunStateFromProto(Wire.LavaQuestRunStatus state) =>
        (int)state is >= 0 and <= 4 ? (LavaQuestRunState)(int)state : throw Unknown("LavaQuestRunStatus", (int)state);

    /// <summary>
    /// Mapped case by case, so this enum's own numbering doesn't have to match the wire.
    /// </summary>
    public static LavaQuestStartStatus MapStartStatus(Wire.LavaQuestStartStatus status) => (int)status switch
    {
        0 => LavaQuestStartStatus.Ok,
        1 => LavaQuestStartStatus.BlockedUnclaimedPrize,
        2 => LavaQuestStartStatus.Cooldown,
        3 => LavaQuestStartStatus.RequiresSync,
        4 => LavaQuestStartStatus.AlreadyClaimed,
        _ => throw Unknown("LavaQuestStartStatus", (int)status),
    };

    /// <summary>
    /// Also a cast by number, for 0 to 2, so both enums must stay aligned.
    /// </summary>
    public static LavaQuestSyncStatus MapSyncStatus(Wire.LavaQuestSyncStatus status) =>
        (int)status is >= 0 and <= 2 ? (LavaQuestSyncStatus)(int)status : throw Unknown("LavaQuestSyncStatus", (int)status);

    /// <summary>
    /// Null in gives null out, which the client takes as a sign to leave the field unset. A
    /// snapshot with a null RunId throws in the generated setter.
    /// </summary>
    public static Wire.LavaQuestRunState? ToProtoSyncSnapshot(LavaQuestLocalRunSnapshot? snapshot) => snapshot is null ? null : new Wire.LavaQuestRunState
    {
        RunId = snapshot.RunId,
        CurrentStep = snapshot.CurrentStep,
        ResurrectCount = snapshot.ResurrectCount,
        UpdatedAtUnix = snapshot.UpdatedAtUnix,
        RunStatus = ToProtoRunState(snapshot.RunStatus),
    };

    public static Wire.LavaQuestRunStatus ToProtoRunState(LavaQuestRunState state) =>
        (int)state is >= 0 and <= 4 ? (Wire.LavaQuestRunStatus)(int)state : throw Unknown("LavaQuestRunState", (int)state);

    /// <summary>
    /// Returns the exception for the caller to throw, so it fits in an expression. A sync status of
    /// 7 reads "Unknown LavaQuestSyncStatus value: 7."
    /// </summary>
    static InvalidOperationException Unknown(string enumeration, int value) =>
        new(string.Format(CultureInfo.InvariantCulture, "Unknown {0} value: {1}.", enumeration, value));
}
