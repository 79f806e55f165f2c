#if DEBUG
using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Core.Results;
using Bastionfray.Backend.LiveOps.BattlePass;
using Bastionfray.Backend.Storage.Module;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Storage;
using Bastionfray.Game.Meta.Startup;

namespace Bastionfray.Game.SeasonPass;

// The pass's share of the debug full-save reset: every bound pass reset on the server and checked
// there, the device's season pass files and recovery intents cleared; on any failure the files and
// intents come back as they were and the game keeps its save.
public sealed partial class BattlePassManager
{
    public const string NeedsConnectedAccount = "Battle pass reset requires a connected account and an active play lease.";
    public const string NeedsDebugService = "Battle pass reset requires the SDK debug service.";
    public const string PurchaseStillRunning = "Battle pass reset skipped while a premium purchase is still running.";
    public const string ResetNotVerified = "Battle pass reset could not be verified with the server.";
    public const string PremiumResetNotConfirmed = "The server did not confirm the Battle Pass premium reset.";
    public const string ProgressLeftOnServer = "The server still contains battle pass progress after the reset.";

    [Needs] readonly ServiceRef<SdkService<IBattlePassDebugService>> m_DebugService = default;

    internal static readonly TimeSpan FullResetTimeout = TimeSpan.FromSeconds(30);

    /// <summary>Whether the game data manager runs the debug full reset; tests may replace it.</summary>
    internal Func<bool> DebugFullResetInProgress { get; set; }

    /// <summary>Ends when the play lease is lost; tests may replace it.</summary>
    internal Func<CancellationToken> LeaseLifetime { get; set; }

    public async Task<bool> ResetActivePassForFullSaveAsync()
    {
        LastFullSaveResetError = null;
        if (!DebugFullResetInProgress())
        {
            LastFullSaveResetError = FullResetNeedsDebugButton;
            return false;
        }
        if (!HasLoadedAccount || !LeaseHeld() || !IsOnline()) return Refuse(NeedsConnectedAccount);
        if (m_DebugService.Value?.Value is not { } debug) return Refuse(NeedsDebugService);
        if (purchasingPremium) return Refuse(PurchaseStillRunning);

        string userId = LocalSaveUserId!;
        string startingContainerId = service!.ActiveContainerId ?? "";
        bool entered = false, confirmed = false;
        BattlePassPendingUnlockCache? pending = null;
        List<PendingTrackUnlock>? savedUnlocks = null;
        List<BattlePassDiscardedUnlock>? savedDiscarded = null;
        BattlePassDebugLocalFiles? localFiles = null;
        using var run = CancellationTokenSource.CreateLinkedTokenSource(destroyed ? new CancellationToken(true) : DestroyCancellationToken, LeaseLifetime());
        run.CancelAfter(FullResetTimeout);
        CancellationToken token = run.Token;
        bool SameAccount() => HasLoadedAccount && string.Equals(LocalSaveUserId, userId, StringComparison.Ordinal);
        bool StillBound(string containerId, string instanceId) =>
            service!.Containers.TryGetValue(containerId, out IBattlePassContainer? bound) && bound.BackendInstanceId == instanceId;
        try
        {
            await operationGate.WaitAsync(token);
            entered = true;
            if (!SameAccount()) throw new InvalidOperationException("Account or season changed before the battle pass reset.");
            await FlushLocalClaimsAsync();

            localFiles = BattlePassDebugLocalFiles.DeleteForDebugReset(DataFolder, userId);
            DropLocalPassFiles();

            pending = await StorageModule.Api.LoadAsync<BattlePassPendingUnlockCache>(token);
            token.ThrowIfCancellationRequested();
            if (!SameAccount()) throw new InvalidOperationException("Account changed before clearing pending Battle Pass unlocks.");
            if (pending is null) throw new InvalidOperationException("Battle Pass pending unlock cache could not be loaded for reset.");
            (savedUnlocks, savedDiscarded) = (pending.Unlocks, pending.Discarded);
            (pending.Unlocks, pending.Discarded) = ([], []);
            FlushResult flushed = await StorageModule.Api.Flush(pending, token);
            if (flushed.Status is not (FlushStatus.Success or FlushStatus.SuccessAfterSync or FlushStatus.Skipped))
                throw new InvalidOperationException("Battle Pass pending unlock reset could not be persisted: " + flushed.ErrorMessage);

            var targets = new SortedDictionary<string, string>(StringComparer.Ordinal);
            foreach (var (id, container) in service.Containers)
                if (!string.IsNullOrWhiteSpace(container.BackendInstanceId)) targets[id] = container.BackendInstanceId;
            foreach (var (containerId, instanceId) in targets)
                await ResetOnePassAsync(debug, containerId, instanceId, SameAccount, StillBound, token);

            await FlushLocalClaimsAsync();
            DropLocalPassFiles();
            rewardSavePending = false;
            claimedRewardScreens.Clear();
            presentedRewardReceipts.Clear();
            (purchasedHeroPopupRequested, purchasedHeroPopupSave, purchasedHeroPopupOwner, purchasedHeroPopupHero) = (false, null, null, null);
            progressSyncRequested = false;
            Interlocked.Exchange(ref pendingProgressSync, 0);
            if (startingContainerId.Length > 0 && service.Containers.ContainsKey(startingContainerId)) service.SetActiveContainerId(startingContainerId);
            featureCache?.Invalidate(userId, "");
            if (!await CacheFetchedFeaturesAsync(token, null, new HashSet<string>(targets.Keys, StringComparer.Ordinal), false))
                throw new InvalidOperationException("The reset battle pass could not be refreshed for presentation.");
            NotifyStateChanged();
            confirmed = true;
            Log.Info("All bound battle passes and local recovery intents were reset before replacing the game save.");
            return true;
        }
        catch (Exception e)
        {
            LastFullSaveResetError = e.Message;
            Log.Warning("Battle pass reset was not completed: " + e.Message);
            return false;
        }
        finally
        {
            if (entered)
            {
                try
                {
                    if (!confirmed) await RollBackFullResetAsync(pending, savedUnlocks, savedDiscarded, localFiles, SameAccount());
                    if (SameAccount() && startingContainerId.Length > 0 && service!.ActiveContainerId != startingContainerId
                        && service.Containers.ContainsKey(startingContainerId))
                        service.SetActiveContainerId(startingContainerId);
                }
                finally
                {
                    operationGate.Release();
                }
            }
        }
    }

    bool Refuse(string message)
    {
        LastFullSaveResetError = message;
        Log.Warning(message);
        return false;
    }

    /// <summary>Forgets the in-memory progress store and reward journal; both are read again from disk when next needed.</summary>
    void DropLocalPassFiles()
    {
        progressStore = null;
        rewardSave = null;
        rewardJournal = null;
        rewardJournalUserId = null;
    }

    async Task ResetOnePassAsync(IBattlePassDebugService debug, string containerId, string instanceId, Func<bool> sameAccount,
        Func<string, string, bool> stillBound, CancellationToken token)
    {
        if (!sameAccount() || !stillBound(containerId, instanceId))
            throw new InvalidOperationException("Account or season changed before resetting a bound battle pass.");
        service!.SetActiveContainerId(containerId);
        Result<BattlePassData, BattlePassError> reset = await debug.ResetAsync(token);
        if (reset.IsFailure) throw new InvalidOperationException("Battle pass reset failed: " + reset.Error);
        token.ThrowIfCancellationRequested();
        if (!sameAccount() || service.ActiveContainerId != containerId || !stillBound(containerId, instanceId))
            throw new InvalidOperationException("Account or season changed before resetting Battle Pass premium.");
        bool hadPremium = reset.Value.Tracks?.ContainsKey(PremiumTrackId) == true;
        if (hadPremium)
        {
            Result<BattlePassData, BattlePassError> locked = await debug.SetTrackLockedAsync(PremiumTrackId, true, token);
            if (locked.IsFailure) throw new InvalidOperationException("Battle pass premium reset failed: " + locked.Error);
        }
        IBattlePassContainer container = service.Containers[containerId];
        Result<BattlePassSyncResult, BattlePassError> sync = await container.SyncAsync(null, token);
        token.ThrowIfCancellationRequested();
        if (!sameAccount() || !stillBound(containerId, instanceId))
            throw new InvalidOperationException("Account or season changed during the battle pass reset.");
        if (sync.IsFailure || sync.Value.FromCache) throw new InvalidOperationException(ResetNotVerified);
        BattlePassData? data = sync.Value.Data;
        if (data?.Tracks is null) throw new InvalidOperationException(PremiumResetNotConfirmed);
        bool owned;
        if (data.Tracks.TryGetValue(PremiumTrackId, out BattlePassTrackData? premium))
            owned = premium is null ? throw new InvalidOperationException(PremiumResetNotConfirmed) : !premium.Locked;
        else owned = hadPremium;
        if (owned) throw new InvalidOperationException(PremiumResetNotConfirmed);
        if (data.InfiniteClaimCount != 0 || data.Balance?.Values.Any(v => v != 0) == true
            || data.Tracks.Values.Any(t => t?.Milestones?.Values.Any(m => m?.Status == BattlePassMilestoneStatus.Claimed) == true))
            throw new InvalidOperationException(ProgressLeftOnServer);
    }

    async Task RollBackFullResetAsync(BattlePassPendingUnlockCache? pending, List<PendingTrackUnlock>? savedUnlocks, List<BattlePassDiscardedUnlock>? savedDiscarded,
        BattlePassDebugLocalFiles? localFiles, bool sameAccount)
    {
        if (pending is not null && savedUnlocks is not null && savedDiscarded is not null)
        {
            try
            {
                (pending.Unlocks, pending.Discarded) = (savedUnlocks, savedDiscarded);
                if (sameAccount && !pending.IsDeleted) await StorageModule.Api.Flush(pending, destroyed ? CancellationToken.None : DestroyCancellationToken);
            }
            catch (Exception e)
            {
                Log.Warning("Battle Pass reset rollback could not be persisted: " + e.Message);
            }
        }
        if (localFiles is null) return;
        try
        {
            localFiles.Restore(includeFeatureCache: sameAccount);
        }
        catch (Exception e)
        {
            Log.Warning("Battle Pass local reset files could not be restored: " + e.Message);
        }
    }
}
#endif
