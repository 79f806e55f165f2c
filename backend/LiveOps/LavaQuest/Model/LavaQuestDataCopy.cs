/*
 * Builds a deep copy of a LavaQuestData, so that changing the copy leaves the source as it was. Of
 * creates new run, info, settings, map and list objects and sends both timings through Timing.
 * Properties are copied by name, so one added to these classes must be added here too, or the copy
 * holds its default.
 */
using Bastionfray.Backend.Core.Model;

namespace Bastionfray.Backend.LiveOps.LavaQuest.Model;

/// <summary>A copy of a snapshot sharing no map, list or record with it.</summary>
internal static class LavaQuestDataCopy
{
    /// <summary>
    /// A null Run, Cooldown or Info stays null, while a null map or list becomes an empty one. The
    /// data argument itself must not be null.
    /// </summary>
    public static LavaQuestData Of(LavaQuestData data) => new()
    {
        Run = data.Run is { } run ? new LavaQuestRun
        {
            RunId = run.RunId,
            CurrentStep = run.CurrentStep,
            CurrentSurvivors = run.CurrentSurvivors,
            State = run.State,
            Claimed = run.Claimed,
            Prize = new(run.Prize ?? [], StringComparer.Ordinal),
            SurvivorsPerStep = [.. run.SurvivorsPerStep ?? []],
            EarnedReward = new(run.EarnedReward ?? [], StringComparer.Ordinal),
            ResurrectCount = run.ResurrectCount,
        } : null,
        Cooldown = Timing(data.Cooldown),
        StartedCount = data.StartedCount,
        Info = data.Info is { } info ? new LavaQuestInfo
        {
            CurrentCycleTiming = Timing(info.CurrentCycleTiming),
            TotalLevels = info.TotalLevels,
            TotalParticipants = info.TotalParticipants,
            Prize = new(info.Prize ?? [], StringComparer.Ordinal),
            Tags = new(info.Tags ?? [], StringComparer.Ordinal),
            ResurrectSettings = info.ResurrectSettings is { } r ? new LavaQuestResurrectSettings { MaxResurrect = r.MaxResurrect } : null,
            FailureConfig = info.FailureConfig is { } f ? new LavaQuestRunFailuresConfig { MaxFailures = f.MaxFailures, FailureCooldownSeconds = f.FailureCooldownSeconds } : null,
        } : null,
    };

    static TimingData? Timing(TimingData? timing) => timing is null ? null : new TimingData { StartDeltaSeconds = timing.StartDeltaSeconds, EndDeltaSeconds = timing.EndDeltaSeconds };
}
