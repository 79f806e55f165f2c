/*
 * Gives callers one container's race: its current state, events about changes, local moves and
 * server calls. The methods that add progress, record wins or losses and claim milestones return
 * their result directly, while the server calls return a task whose Result carries either a value
 * or a StreakTournamentError. Local counters travel to the server through SyncAsync.
 */
using Bastionfray.Backend.Core.Results;
using Bastionfray.Backend.LiveOps.StreakTournament.Model;

namespace Bastionfray.Backend.LiveOps.StreakTournament.Handler;

/// <summary>One bound streak tournament container: the player's race of the current cycle.</summary>
public interface IStreakTournamentContainer
{
    string ContainerId { get; }
    /// <summary>
    /// Applying a server snapshot sets this, and a newly advanced cycle clears it, so CurrentData
    /// can be present while this is false.
    /// </summary>
    bool IsInitialized { get; }
    StreakTournamentData? CurrentData { get; }
    bool IsRaceRunning { get; }
    bool CanClaimLeaderboard { get; }
    TimeSpan TimeUntilCurrentCycleEnds { get; }
    IReadOnlyList<StreakTournamentMilestone> ClaimablePersonalMilestones { get; }

    event Action<StreakTournamentData>? OnDataUpdated;
    /// <summary>
    /// Raised for server replies and for the online-required result, but not when SyncAsync falls
    /// back to cached data or returns an error.
    /// </summary>
    event Action<StreakTournamentSyncResult>? OnSyncCompleted;
    event Action<StreakTournamentData>? OnRaceFinished;
    event Action<int, int>? OnProgressChanged;
    event Action<StreakTournamentMilestone>? OnPersonalMilestoneClaimable;
    event Action<StreakTournamentMilestone>? OnPersonalMilestoneClaimed;
    event Action<int, int>? OnStreakMultiplierAdvanced;
    event Action<int>? OnStreakBroken;
    event Action<StreakTournamentClaimLeaderboardRewardResult>? OnLeaderboardRewardClaimed;

    Task<Result<StreakTournamentSyncResult, StreakTournamentError>> SyncAsync(CancellationToken cancellationToken = default);
    Task<Result<StreakTournamentGetCurrentCycleResult, StreakTournamentError>> GetCurrentCycleAsync(CancellationToken cancellationToken = default);
    Task<Result<StreakTournamentConfig?, StreakTournamentError>> GetConfigAsync(CancellationToken cancellationToken = default);
    StreakTournamentAddProgressResult AddProgress(int delta);
    StreakTournamentRecordProgressItemResult RecordProgressItem(string? itemId, int quantity);
    StreakTournamentStreakWinResult RecordStreakWin();
    StreakTournamentStreakLossResult RecordStreakLoss();
    StreakTournamentClaimMilestoneResult ClaimPersonalMilestone(int milestoneNum);
    Task<Result<StreakTournamentClaimLeaderboardRewardResult, StreakTournamentError>> ClaimLeaderboardRewardAsync(int cycleId, CancellationToken cancellationToken = default);
}
