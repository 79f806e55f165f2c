/*
 * Runs the repeating sync of the bound containers in one background loop. EnablePeriodicSync
 * replaces the current loop with one that first waits for its predecessor to end, and
 * DisablePeriodicSync cancels without waiting. The token source and the loop task are shared under
 * _periodicGate. A failed sync is logged and the loop tries again after the next delay.
 */
using Bastionfray.Backend.Core.Async;
using System.Globalization;
using Bastionfray.Backend.Core.Results;
using Bastionfray.Backend.LiveOps.DailyRewards.Model;

namespace Bastionfray.Backend.LiveOps.DailyRewards.Service;

public sealed partial class DailyRewardsService
{
    public bool IsPeriodicSyncActive
    {
        get
        {
            // Speaks of the request, not the loop: it turns false on disabling, while
            // PeriodicSyncLoopTask may still be finishing a sync.
            lock (_periodicGate) return _periodicSyncCts is { IsCancellationRequested: false };
        }
    }

    public Task PeriodicSyncLoopTask
    {
        get { lock (_periodicGate) return _periodicSyncLoopTask; }
    }

    /// <summary>Syncs every bound container once per interval, the first one interval from now; never more often than once a second.</summary>
    public void EnablePeriodicSync(float intervalSeconds)
    {
        // Written as a negation so that NaN is refused too, along with zero and negative values.
        if (!(intervalSeconds > 0)) throw new ArgumentOutOfRangeException(nameof(intervalSeconds), intervalSeconds, "Interval must be positive.");
        // Cut to whole milliseconds: 0.25 becomes 250 ms, which the check below then raises to the
        // minimum.
        var delay = TimeSpan.FromMilliseconds((int)(intervalSeconds * 1000f));
        if (delay < MinimumPeriodicSyncInterval)
        {
            DailyRewardsLogger.Service.Warn(string.Format(CultureInfo.InvariantCulture,
                "Periodic sync interval {0}s is below the server's minimum; syncing every {1}s instead.", intervalSeconds, MinimumPeriodicSyncInterval.TotalSeconds));
            delay = MinimumPeriodicSyncInterval;
        }
        lock (_periodicGate)
        {
            Task previous = _periodicSyncLoopTask;
            // Takes the same gate again, which a lock allows its own thread; holding it throughout
            // keeps two callers from each starting a loop.
            DisablePeriodicSync();
            var source = new CancellationTokenSource();
            _periodicSyncCts = source;
            _periodicSyncLoopTask = RunPeriodicAfterAsync(previous, delay, source.Token);
        }
    }

    public void DisablePeriodicSync()
    {
        CancellationTokenSource? source;
        lock (_periodicGate)
        {
            source = _periodicSyncCts;
            // Cleared under the gate, so that one caller alone gets to cancel and dispose a given
            // source.
            _periodicSyncCts = null;
        }
        if (source is null) return;
        try
        {
            source.Cancel();
        }
        catch (Exception e) when (e is ObjectDisposedException or AggregateException)
        {
            // Already gone, or a callback of the token threw: the loop ends all the same.
        }
        source.Dispose();
    }

    async Task RunPeriodicAfterAsync(Task previous, TimeSpan delay, CancellationToken token)
    {
        // Keeps the old loop's last sync from overlapping with this one's first.
        await previous.WaitQuietlyAsync().ConfigureAwait(false);
        while (!token.IsCancellationRequested)
        {
            try
            {
                // The delay starts after the previous sync has ended: with a 60 second interval
                // and syncs of 5 seconds, they start 65 seconds apart.
                await Task.Delay(delay, _clock, token).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (token.IsCancellationRequested)
            {
                return;
            }
            if (token.IsCancellationRequested) return;
            try
            {
                Result<bool, DailyRewardError> synced = await SyncAllAsync(token).ConfigureAwait(false);
                if (synced.IsFailure)
                {
                    // Cancellation ends the loop when it came from this loop's own token; a sync
                    // cancelled for another reason is logged and tried again later.
                    if (synced.Error.Code == DailyRewardError.Cancelled && token.IsCancellationRequested) return;
                    DailyRewardsLogger.Service.Warn(string.Format(CultureInfo.InvariantCulture, "Periodic sync failed ({0}): {1}", synced.Error.Code, synced.Error.Message));
                }
                else if (!synced.Value)
                {
                    DailyRewardsLogger.Service.Warn("Periodic sync: " + DroppedBindingSnapshotMessage);
                }
            }
            catch (OperationCanceledException) when (token.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e)
            {
                // Swallowed on purpose of the loop: an escaping exception would end the periodic
                // sync until someone enabled it again.
                DailyRewardsLogger.Service.Warn("Periodic sync failed: " + e.Message);
            }
        }
    }
}
