/*
 * Keeps one user's schedule in memory and turns its relative deltas into dates. List returns the
 * cached answer for the same user, or else calls the client, retries once and stores the answer
 * with its arrival time as the anchor. TryGetTiming sends nothing: it picks the best instance of a
 * container from that cache and computes start and end from the anchor, so it returns false until
 * a List has succeeded. InvalidateListCache drops answer and anchor together, which makes the next
 * List ask the server.
 */
using System.Globalization;
using Bastionfray.Backend.Core.Results;
using Bastionfray.Backend.Transport;
using Bastionfray.Backend.Transport.Clients.Players;

namespace Bastionfray.Backend.LiveOps.FeatureInstances;

/// <summary>
/// The logged-in player's live-ops schedule: one list answer per user kept in memory with the moment
/// it arrived, from which a container's start and end are computed.
/// </summary>
public sealed class FeatureInstanceService : IFeatureInstanceService
{
    public const int ContradictionToleranceSeconds = 60;
    public const string NotReadyMessage = "IFeatureInstanceClient is not initialized. Call INakamaApiService.InitializeAsync() first.";

    readonly IFeatureInstanceClient _client;
    readonly IUserClient _userClient;
    readonly ITrustedTimeService? _trustedTimeService;
    readonly TimeProvider _deviceClock;
    FeatureInstanceListResult? _cachedResult;
    string? _cachedUserId;
    /// <summary>
    /// Counts failed attempts, not failed List calls: a call whose two attempts both fail adds 2. A
    /// stored answer, a change of user or InvalidateListCache sets it back to 0.
    /// </summary>
    int _initFailureCount;
    /// <summary>
    /// The default value means no list is held, and TryGetTiming then refuses to answer.
    /// </summary>
    DateTime _listAnchorUtc;
    bool _deltaContradictionLogged;
    bool _sharedContainerIdLogged;

    public FeatureInstanceService(IFeatureInstanceClient client, IUserClient userClient, ITrustedTimeService? trustedTimeService, TimeProvider? deviceClock = null)
    {
        _client = client ?? throw new ArgumentNullException(nameof(client));
        _userClient = userClient ?? throw new ArgumentNullException(nameof(userClient));
        _trustedTimeService = trustedTimeService;
        _deviceClock = deviceClock ?? TimeProvider.System;
    }

    public bool IsReady => _client.IsReady;

    /// <summary>
    /// Both the anchor and the later "now" come from here, so differences between them stay on one
    /// clock. The device clock is read only when no trusted time service was given; trusted time
    /// has whole-second steps.
    /// </summary>
    DateTime UtcNow => _trustedTimeService is { } trusted ? DateTimeOffset.FromUnixTimeSeconds(trusted.Timestamp).UtcDateTime : _deviceClock.GetUtcNow().UtcDateTime;

    public async Task<Result<FeatureInstanceListResult, FeatureInstanceError>> List(CancellationToken cancellationToken = default)
    {
        if (!_client.IsReady) return new Error<FeatureInstanceError>(FeatureInstanceError.NotReady, NotReadyMessage);
        string? userId;
        try
        {
            userId = _userClient.UserId;
        }
        catch (Exception e)
        {
            return new Error<FeatureInstanceError>(FeatureInstanceError.RequestFailed, e);
        }
        // A null answer never counts as cached, so after a failure or an invalidation the same
        // user goes on to the server.
        if (_cachedResult is { } cached && string.Equals(_cachedUserId, userId, StringComparison.Ordinal)) return cached;

        // Must run before _cachedUserId is overwritten below, or the change of user would go
        // unseen and the new user would inherit the old count.
        if (!string.Equals(_cachedUserId, userId, StringComparison.Ordinal)) _initFailureCount = 0;
        // Set before the await so that CommitIfStillCurrent can tell whether a List for another
        // user began in the meantime.
        _cachedUserId = userId;
        _cachedResult = null;
        _listAnchorUtc = default;
        _deltaContradictionLogged = false;
        _sharedContainerIdLogged = false;
        if (_initFailureCount >= 2)
            FeatureInstanceLogger.Service.Warn("FeatureInstanceService.List: retrying after 2 init failures. The service may be in a degraded state.");

        // Runs at most twice: attempt 0 may fall through to a retry, while attempt 1 returns on
        // success and on failure alike.
        for (int attempt = 0; ; attempt++)
        {
            try
            {
                FeatureInstanceListResult result = await _client.List(cancellationToken).ConfigureAwait(false);
                if (attempt > 0) FeatureInstanceLogger.Service.Warn("FeatureInstanceService.List: retry succeeded after initial failure.");
                CommitIfStillCurrent(userId, result);
                return result;
            }
            catch (OperationCanceledException e) when (cancellationToken.IsCancellationRequested)
            {
                return new Error<FeatureInstanceError>(FeatureInstanceError.Cancelled, e);
            }
            catch (Exception e)
            {
                // Also reached by a cancellation the caller did not ask for, such as an internal
                // timeout, which is therefore retried like any other failure.
                _initFailureCount++;
                if (attempt > 0)
                {
                    FeatureInstanceLogger.Service.Warn("FeatureInstanceService.List: retry also failed (" + e.Message + "). Returning RequestFailed.");
                    return new Error<FeatureInstanceError>(FeatureInstanceError.RequestFailed, e);
                }
                FeatureInstanceLogger.Service.Warn("FeatureInstanceService.List: first attempt failed (" + e.Message + "). Retrying once.");
                // The call may report the caller's cancellation as another exception type; this
                // check then prevents a pointless retry.
                if (cancellationToken.IsCancellationRequested) return new Error<FeatureInstanceError>(FeatureInstanceError.Cancelled, e);
            }
        }
    }

    void CommitIfStillCurrent(string? userId, FeatureInstanceListResult result)
    {
        // An answer for a user who is no longer current still goes to its caller but is not
        // stored, so it can't replace the newer user's schedule.
        if (!string.Equals(_cachedUserId, userId, StringComparison.Ordinal)) return;
        _cachedResult = result;
        // The deltas are counted from the list, so the anchor is taken on arrival and must change
        // together with the cached result.
        _listAnchorUtc = UtcNow;
        _initFailureCount = 0;
    }

    public void InvalidateListCache()
    {
        _cachedResult = null;
        _listAnchorUtc = default;
        _deltaContradictionLogged = false;
        _sharedContainerIdLogged = false;
        _initFailureCount = 0;
    }

    /// <summary>
    /// The state returned is the one listed, not one recomputed from the clock, so it can lag
    /// behind the dates until the next List.
    /// </summary>
    public bool TryGetTiming(string containerId, out FeatureInstanceTiming timing)
    {
        timing = default;
        if (!IsReady) return false;
        FeatureInstance? instance = FindTimedInstance(containerId);
        DateTime anchor = _listAnchorUtc;
        if (instance?.TimingData is not { } deltas || anchor == default) return false;
        // A positive delta lies in the past, hence the minus. With an anchor of 12:00, a start
        // delta of 3600 gives 11:00 and an end delta of -1800 gives 12:30; at 12:10 the end is 20
        // minutes ahead and the start is -70 minutes away.
        DateTime start = DateTime.SpecifyKind(anchor.AddSeconds(-deltas.StartDeltaSeconds), DateTimeKind.Utc);
        DateTime end = DateTime.SpecifyKind(anchor.AddSeconds(-deltas.EndDeltaSeconds), DateTimeKind.Utc);
        DateTime now = UtcNow;
        timing = new FeatureInstanceTiming(start, end, end - now, start - now, instance.State);
        CheckContradiction(containerId, instance.State, deltas.StartDeltaSeconds, deltas.EndDeltaSeconds);
        return true;
    }

    FeatureInstance? FindTimedInstance(string? containerId)
    {
        if (string.IsNullOrEmpty(containerId) || _cachedResult?.Instances is not { } instances) return null;
        FeatureInstance? best = null;
        foreach (FeatureInstance candidate in instances)
        {
            if (candidate?.TimingData is null || !string.Equals(candidate.ContainerId, containerId, StringComparison.Ordinal)) continue;
            // Several instances of one feature may share a container silently; only differing
            // feature ids warn, once per list.
            if (best is not null && !_sharedContainerIdLogged && !string.Equals(best.FeatureId, candidate.FeatureId, StringComparison.Ordinal))
            {
                _sharedContainerIdLogged = true;
                FeatureInstanceLogger.Service.Warn("FeatureInstanceService.TryGetTiming: container '" + containerId + "' is claimed by both '" + best.FeatureId + "' and '"
                    + candidate.FeatureId + "'. Container ids are expected to be globally unique — the timing resolved here may belong to the wrong feature.");
            }
            // Strictly greater, so among equal states the first in the list wins.
            if (best is null || Priority(candidate.State) > Priority(best.State)) best = candidate;
        }
        return best;
    }

    static int Priority(FeatureState state) => state switch
    {
        FeatureState.Running => 3,
        FeatureState.Anticipation => 2,
        FeatureState.NotStarted => 1,
        _ => 0,
    };

    /// <summary>
    /// Warns once per list when state and deltas disagree, which would point to a reversed sign;
    /// the timing is returned regardless.
    /// </summary>
    void CheckContradiction(string containerId, FeatureState state, int startDelta, int endDelta)
    {
        if (_deltaContradictionLogged) return;
        // Positive seconds measure the disagreement. Running with start -3600 and end 1800 gives
        // max(3600, 1800) = 3600 and warns; start 3600 and end -1800 gives -1800 and passes.
        // Anticipation is not checked. Widening to long keeps negating the smallest int from
        // overflowing.
        long? contradiction = state switch
        {
            FeatureState.NotStarted => startDelta,
            FeatureState.Finished => -(long)endDelta,
            FeatureState.Running => Math.Max(-(long)startDelta, endDelta),
            _ => null,
        };
        // Exactly 60 seconds is still tolerated.
        if (contradiction is not { } seconds || seconds <= ContradictionToleranceSeconds) return;
        _deltaContradictionLogged = true;
        FeatureInstanceLogger.Service.Warn(
            string.Format(CultureInfo.InvariantCulture, "FeatureInstanceService.TryGetTiming: container '{0}' is {1} but its ", containerId, state)
            + string.Format(CultureInfo.InvariantCulture, "deltas say otherwise by {0}s (startDelta={1}s, endDelta={2}s). ", seconds, startDelta, endDelta)
            + "The delta sign convention may not match this feature — dates shown to players are likely wrong.");
    }
}
