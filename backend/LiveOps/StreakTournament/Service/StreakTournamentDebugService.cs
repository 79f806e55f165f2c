#if DEBUG
using Bastionfray.Backend.Core.Results;
using Bastionfray.Backend.LiveOps.StreakTournament.Client;
using Bastionfray.Backend.LiveOps.StreakTournament.Handler;
using Bastionfray.Backend.LiveOps.StreakTournament.Model;

namespace Bastionfray.Backend.LiveOps.StreakTournament.Service;

public interface IStreakTournamentServiceHooks
{
    StreakTournamentContainerHandler GetContainerHandler(string containerId);
}

public interface IStreakTournamentDebugService
{
    Task<Result<StreakTournamentData?, StreakTournamentError>> ResetAsync(string containerId, CancellationToken cancellationToken = default);
    Task<Result<StreakTournamentData?, StreakTournamentError>> ClearLocalCacheAsync(string containerId, CancellationToken cancellationToken = default);
    Task<Result<StreakTournamentData?, StreakTournamentError>> SetProgressAsync(string containerId, int progress, CancellationToken cancellationToken = default);
    Task<Result<StreakTournamentData?, StreakTournamentError>> SetMultiplierStepAsync(string containerId, int multiplierStep, CancellationToken cancellationToken = default);
    Task<Result<StreakTournamentData?, StreakTournamentError>> SetMilestoneClaimedAsync(string containerId, int milestoneNum, bool claimed,
        CancellationToken cancellationToken = default);
    Task<Result<StreakTournamentData?, StreakTournamentError>> SetLeaderboardClaimedAsync(string containerId, int rank, bool claimed,
        CancellationToken cancellationToken = default);
    Task<Result<StreakTournamentData?, StreakTournamentError>> SetBotScoresAsync(string containerId, IReadOnlyDictionary<string, int>? overridesByParticipantId,
        CancellationToken cancellationToken = default);
    Task<Result<StreakTournamentData?, StreakTournamentError>> ForceFinishAsync(string containerId, CancellationToken cancellationToken = default);
}

/// <summary>The server's debug methods on one bound container, whose answers are applied to it; debug builds only.</summary>
public sealed class StreakTournamentDebugService : IStreakTournamentDebugService
{
    public const string NotReadyMessage = "Streak Tournament debug service is not ready. Initialize the module and authenticate before using server operations.";

    readonly IStreakTournamentDebugClient _debugClient;
    readonly IStreakTournamentServiceHooks _hooks;
    readonly Func<bool> _isOnlineReady;

    public StreakTournamentDebugService(IStreakTournamentDebugClient debugClient, IStreakTournamentServiceHooks hooks, Func<bool> isOnlineReady)
    {
        _debugClient = debugClient ?? throw new ArgumentNullException(nameof(debugClient));
        _hooks = hooks ?? throw new ArgumentNullException(nameof(hooks));
        _isOnlineReady = isOnlineReady ?? throw new ArgumentNullException(nameof(isOnlineReady));
    }

    public Task<Result<StreakTournamentData?, StreakTournamentError>> ResetAsync(string containerId, CancellationToken cancellationToken = default) =>
        RunMutationAsync(containerId, async token =>
        {
            await _debugClient.ResetAsync(containerId, token).ConfigureAwait(false);
            return null;
        }, reset: true, cancellationToken, requiresOnline: true);

    public Task<Result<StreakTournamentData?, StreakTournamentError>> ClearLocalCacheAsync(string containerId, CancellationToken cancellationToken = default) =>
        RunMutationAsync(containerId, _ => Task.FromResult<StreakTournamentData?>(null), reset: true, cancellationToken, requiresOnline: false);

    public Task<Result<StreakTournamentData?, StreakTournamentError>> SetProgressAsync(string containerId, int progress, CancellationToken cancellationToken = default) =>
        RunMutationAsync(containerId, token => _debugClient.SetProgressAsync(containerId, progress, token), reset: false, cancellationToken, requiresOnline: true);

    public Task<Result<StreakTournamentData?, StreakTournamentError>> SetMultiplierStepAsync(string containerId, int multiplierStep, CancellationToken cancellationToken = default) =>
        RunMutationAsync(containerId, token => _debugClient.SetMultiplierStepAsync(containerId, multiplierStep, token), reset: false, cancellationToken, requiresOnline: true);

    public Task<Result<StreakTournamentData?, StreakTournamentError>> SetMilestoneClaimedAsync(string containerId, int milestoneNum, bool claimed,
        CancellationToken cancellationToken = default) =>
        RunMutationAsync(containerId, token => _debugClient.SetMilestoneClaimedAsync(containerId, milestoneNum, claimed, token), reset: false, cancellationToken, requiresOnline: true);

    public Task<Result<StreakTournamentData?, StreakTournamentError>> SetLeaderboardClaimedAsync(string containerId, int rank, bool claimed,
        CancellationToken cancellationToken = default) =>
        RunMutationAsync(containerId, token => _debugClient.SetLeaderboardClaimedAsync(containerId, rank, claimed, token), reset: false, cancellationToken, requiresOnline: true);

    public Task<Result<StreakTournamentData?, StreakTournamentError>> SetBotScoresAsync(string containerId, IReadOnlyDictionary<string, int>? overridesByParticipantId,
        CancellationToken cancellationToken = default)
    {
        if (overridesByParticipantId is null)
            return Task.FromResult<Result<StreakTournamentData?, StreakTournamentError>>(StreakTournamentResultMapping.InvalidArgument("overridesByParticipantId must not be null."));
        return RunMutationAsync(containerId, token => _debugClient.SetBotScoresAsync(containerId, overridesByParticipantId, token), reset: false, cancellationToken, requiresOnline: true);
    }

    public Task<Result<StreakTournamentData?, StreakTournamentError>> ForceFinishAsync(string containerId, CancellationToken cancellationToken = default) =>
        RunMutationAsync(containerId, token => _debugClient.ForceFinishAsync(containerId, token), reset: false, cancellationToken, requiresOnline: true);

    async Task<Result<StreakTournamentData?, StreakTournamentError>> RunMutationAsync(string containerId, Func<CancellationToken, Task<StreakTournamentData?>> request,
        bool reset, CancellationToken cancellationToken, bool requiresOnline)
    {
        if (cancellationToken.IsCancellationRequested) return StreakTournamentResultMapping.Cancelled(cancellationToken);
        if (string.IsNullOrWhiteSpace(containerId)) return StreakTournamentResultMapping.InvalidArgument("Container id must not be null or empty.");
        StreakTournamentContainerHandler handler;
        try
        {
            handler = _hooks.GetContainerHandler(containerId);
        }
        catch (KeyNotFoundException e)
        {
            return StreakTournamentResultMapping.InvalidArgument(e.Message);
        }
        if (requiresOnline && !_isOnlineReady()) return StreakTournamentResultMapping.NotReady(NotReadyMessage);
        StreakTournamentData? data;
        try
        {
            data = await request(cancellationToken).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            return StreakTournamentResultMapping.MapException(e, cancellationToken, "Debug mutation");
        }
        if (reset) handler.DebugApplyLocalReset();
        else handler.ProcessDataUpdate(data);
        return data;
    }
}
#endif
