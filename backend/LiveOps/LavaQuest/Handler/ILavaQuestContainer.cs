/*
 * Splits a container's work in two: SyncAsync, StartAsync and GetConfigsAsync talk to the server
 * and return a Result, while ProgressTo, LevelWin, LevelLose, Resurrect and Claim change the local
 * run synchronously and answer with a status object.
 */
using Bastionfray.Backend.Core.Results;
using Bastionfray.Backend.LiveOps.LavaQuest.Model;

namespace Bastionfray.Backend.LiveOps.LavaQuest.Handler;

/// <summary>One bound lava quest container: its snapshot, the run played locally, its start gates and the server exchange.</summary>
public interface ILavaQuestContainer
{
    string ContainerId { get; }
    bool IsInitialized { get; }
    LavaQuestData? CurrentData { get; }
    bool IsRunActive { get; }
    bool IsCooldownElapsed { get; }
    TimeSpan TimeUntilCooldownElapsed { get; }
    /// <summary>
    /// In LavaQuestContainerHandler this is the longer of the cycle wait and the cooldown wait, not
    /// their sum; DominantNextStartTimeGate tells which one it is.
    /// </summary>
    TimeSpan TimeUntilNextStartEligible { get; }
    TimeSpan TimeUntilCurrentCycleEnds { get; }
    LavaQuestNextStartTimeGate DominantNextStartTimeGate { get; }
    bool IsNextStartTimeGateElapsed { get; }
    bool CanStartLocal { get; }
    bool CanResurrect { get; }
    bool ShouldConfirmCooldownSoon { get; }
    event Action<LavaQuestData>? OnDataUpdated;
    event Action<LavaQuestRun>? OnRunStarted;
    event Action<LavaQuestRun>? OnRunWon;
    event Action<LavaQuestRun>? OnRunLost;
    event Action<LavaQuestRun>? OnRunResurrected;
    event Action<LavaQuestRun>? OnRewardClaimed;
    Task<Result<LavaQuestSyncResult, LavaQuestError>> SyncAsync(CancellationToken cancellationToken = default);
    Task<Result<LavaQuestStartResult, LavaQuestError>> StartAsync(CancellationToken cancellationToken = default);
    /// <summary>
    /// Takes an absolute step, which must lie beyond the current one; LevelWin is the same move
    /// with the current step plus one.
    /// </summary>
    LavaQuestLevelWinResult ProgressTo(int targetStepNum);
    LavaQuestLevelWinResult LevelWin();
    LavaQuestLevelLoseResult LevelLose();
    LavaQuestResurrectResult Resurrect();
    LavaQuestClaimResult Claim();
    Task<Result<LavaQuestConfig?, LavaQuestError>> GetConfigsAsync(CancellationToken cancellationToken = default);
}
