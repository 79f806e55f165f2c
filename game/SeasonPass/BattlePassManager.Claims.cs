using Bastionfray.Engine.Core;
using System.Collections;
using Bastionfray.Backend.LiveOps.BattlePass;
using Bastionfray.Engine.Storage;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Rewards;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Meta.Startup.Loading;
using Bastionfray.Game.Meta.Startup.Saving;
using Bastionfray.Game.Screens.Framework;
using Bastionfray.Game.Screens.Menu.Sequences;
using Bastionfray.Game.Meta.Progression.Inventory;

namespace Bastionfray.Game.SeasonPass;

// The claim road from a tap to the written save: on the cached snapshot of the presented pass for
// free rewards and locally paid premium ones, else on the container under the gate; claim-all; and
// the queue of reward screens for claims that need one.
public sealed partial class BattlePassManager
{
    [Needs] readonly ServiceRef<LoadingManager> m_LoadingManager = default;
    [Needs] readonly ServiceRef<Core.Catalogue.ItemFactory> m_ItemFactory = default;
    [Needs] readonly ServiceRef<PlayerInventory> m_PlayerInventory = default;
    [Needs] readonly ServiceRef<ProgressManager> m_ProgressManager = default;
    [Needs] readonly ServiceRef<SequenceManager> m_SequenceManager = default;
    [Needs] readonly ServiceRef<UIDirector> m_UIDirector = default;

    bool claimingSnapshotReward;
    readonly Queue<(RewardSet Rewards, string? Owner, ProgressSave? Save)> claimedRewardScreens = new();
    readonly HashSet<string> presentedRewardReceipts = new(StringComparer.Ordinal);
    bool presentingClaimReward;

    /// <summary>The points of a claim where a debug script may hold the game, so that a run can be killed there.</summary>
    internal enum ClaimStep { Validated, Recorded, ContainerClaimed, Applying, SaveWritten, Settled }

    /// <summary>Runs after each step of a claim; none in the game.</summary>
    internal Action<ClaimStep>? AfterClaimStep { get; set; }

    // ---- save guards ------------------------------------------------------------------------------

    public bool HasMatchingPremiumReceiptSave(string? owner) =>
        !string.IsNullOrWhiteSpace(owner) && !LeaseBlocked() && string.Equals(CloudSaveOwner(), owner, StringComparison.Ordinal)
        && m_GameDataManager.Value is { IsSaveLoaded: true, IsReplacingSave: false, BLOCK_STATE: false, ProgressSave: not null }
        && m_LoadingManager.Value?.IsLoadingComplete == true && FileBasedPrefs.CanSave
        && m_ProgressManager.Value is not null && m_BalancingDataHandler.Value is not null && m_ItemFactory.Value is not null;

    public bool HasSafeSnapshotRewardSave(string containerId, string instanceId) =>
        LeaseHeld() && HasMatchingPremiumReceiptSave(RewardOwnerId) && string.Equals(RewardOwnerId, PresentationUserId, StringComparison.Ordinal)
        && HasRewardFeatureSnapshot(containerId, instanceId) && m_GameDataManager.Value?.InventoryData is not null
        && m_PlayerInventory.Value is not null && m_ItemFactory.Value is not null;

    public bool HasSafePaidPremiumRewardSave(string containerId, string instanceId) =>
        HasSafeSnapshotRewardSave(containerId, instanceId) && HasPaidPremiumPurchase(containerId, instanceId);

    /// <summary>The premium purchase of the season was paid on this device.</summary>
    public bool HasPaidPremiumPurchase(string containerId, string instanceId)
    {
        try
        {
            return GetProgressStore()?.FindPurchase(containerId, instanceId) is { Paid: true };
        }
        catch (Exception e)
        {
            LastProgressError = e.Message;
            return false;
        }
    }

    public bool HasSafeRewardSave(BattlePassRewardReceipt? receipt)
    {
        if (HasSafeRewardSave()) return true;
        if (receipt is null || !string.Equals(receipt.UserId, RewardOwnerId, StringComparison.Ordinal)) return false;
        if (receipt.PaidPremiumClaim && receipt.TrackId == PremiumTrackId) return HasSafePaidPremiumRewardSave(receipt.ContainerId, receipt.InstanceId);
        if (receipt.CachedFreeClaim && receipt.TrackId == FreeTrackId) return HasSafeSnapshotRewardSave(receipt.ContainerId, receipt.InstanceId);
        return false;
    }

    // ---- eligibility -------------------------------------------------------------------------------

    /// <summary>Unlike a milestone's, a missing balance key fails even a requirement of 0.</summary>
    public static bool HasInfiniteBalance(BattlePassData data)
    {
        if (data.InfiniteReward?.Requirements is not { } requirements) return true;
        foreach (var (key, amount) in requirements)
            if (amount < 0 || data.Balance is null || !data.Balance.TryGetValue(key, out int held) || held < amount) return false;
        return true;
    }

    bool CanClaimOnSnapshot(BattlePassFeatureInfo? feature, string trackId, int step, bool premium)
    {
        if (!IsFeatureEnabled || claimingSnapshotReward || feature is not { IsRunning: true } || trackId != (premium ? PremiumTrackId : FreeTrackId)) return false;
        if (!(premium ? HasSafePaidPremiumRewardSave(feature.ContainerId, feature.InstanceId) : HasSafeSnapshotRewardSave(feature.ContainerId, feature.InstanceId)))
            return false;
        if (HasUnsettledRewards || FindRewardReceipt(feature, trackId, step) is not null) return false;
        if (!feature.Tracks.TryGetValue(trackId, out BattlePassTrackData? track) || track is null || (!premium && track.Locked)) return false;
        if (!feature.TryGetMilestone(trackId, step, out BattlePassMilestoneData? milestone) || milestone is not { Status: BattlePassMilestoneStatus.Unclaimed })
            return false;
        // Against the tokens the server confirmed: those still on their way show, and unlock the claim once delivered.
        return HasMilestoneBalance(feature.Data, trackId, step, null);
    }

    public bool CanClaimCachedFreeReward(BattlePassFeatureInfo? feature, string trackId, int step) => CanClaimOnSnapshot(feature, trackId, step, false);

    public bool CanClaimPaidPremiumReward(BattlePassFeatureInfo? feature, string trackId, int step) => CanClaimOnSnapshot(feature, trackId, step, true);

    /// <summary>The reward of the presented pass can be claimed now by <see cref="ClaimReward"/>.</summary>
    public bool CanClaim(string trackId, int milestoneNum)
    {
        BattlePassFeatureInfo? presented = GetCurrentPresentationFeature();
        if (CanClaimCachedFreeReward(presented, trackId, milestoneNum) || CanClaimPaidPremiumReward(presented, trackId, milestoneNum)) return true;
        if (!IsFeatureEnabled || claimingSnapshotReward || !IsReady || IsBusy || !HasSafeRewardSave() || HasUnsettledRewards) return false;
        if (!HasRewardFeatureSnapshot(ActiveContainerId, ActiveFeature?.InstanceId) || FindRewardReceipt(presented, trackId, milestoneNum) is not null) return false;
        if (!IsMilestoneClaimable(CurrentData, trackId, milestoneNum)) return false;
        return service is BattlePassService concrete ? concrete.CanClaim(ActiveContainerId!, trackId, milestoneNum)
            : service!.Containers[ActiveContainerId!].CanClaim(trackId, milestoneNum);
    }

    public bool CanClaimForPresentation(BattlePassFeatureInfo feature, string trackId, int step) =>
        FindRewardReceipt(feature, trackId, step) is null
        && (CanClaimCachedFreeReward(feature, trackId, step) || CanClaimPaidPremiumReward(feature, trackId, step) || IsMilestoneClaimable(feature.Data, trackId, step));

    public bool IsRewardClaimedForPresentation(BattlePassFeatureInfo feature, string trackId, int step) =>
        (feature.TryGetMilestone(trackId, step, out BattlePassMilestoneData? milestone) && milestone?.Status == BattlePassMilestoneStatus.Claimed)
        || FindRewardReceipt(feature, trackId, step) is { Applied: true };

    public bool CanClaimPresentedFeature(BattlePassFeatureInfo? feature)
    {
        if (feature is null || GetCurrentPresentationFeature() is not { } presented || presented.ContainerId != feature.ContainerId || presented.InstanceId != feature.InstanceId)
            return false;
        if (HasSafeSnapshotRewardSave(feature.ContainerId, feature.InstanceId)) return true;
        return IsReady && string.Equals(LocalSaveUserId, PresentationUserId, StringComparison.Ordinal) && ActiveContainerId == feature.ContainerId
            && ActiveFeature?.InstanceId == feature.InstanceId;
    }

    public bool IsClaimPresentationReady =>
        IsFeatureEnabled && PresentationUserId is not null && m_GameDataManager.Value is { IsSaveLoaded: true, IsReplacingSave: false }
        && GetCurrentPresentationFeature() is not null;

    /// <summary>The menu badge: claimable rewards of the presented pass.</summary>
    public int GetClaimableRewardCount()
    {
        if (GetCurrentPresentationFeature() is not { Data.Tracks: not null } feature || !IsClaimPresentationReady) return 0;
        int count = 0;
        foreach (var (trackId, track) in feature.Tracks)
        {
            if (trackId is not (FreeTrackId or PremiumTrackId) || track?.Milestones is null) continue;
            foreach (var (number, milestone) in track.Milestones)
                if (milestone?.Rewards?.Values.Any(BattlePassRewardAmounts.Shows) == true && CanClaimForPresentation(feature, trackId, number)) count++;
        }
        return count;
    }

    // ---- claims -----------------------------------------------------------------------------------

    public BattlePassRewardPayout ClaimReward(string trackId, int milestoneNum) => ClaimResolvedReward(trackId, milestoneNum, false, null, false);

    public BattlePassRewardPayout ClaimInfiniteReward() => ClaimResolvedReward(null, 0, true, null, false);

    /// <summary>Claims every claimable reward of the pass, by milestone and then track id, stopping after the first failure.</summary>
    public List<BattlePassRewardPayout> ClaimAllPendingRewards()
    {
        var payouts = new List<BattlePassRewardPayout>();
        string containerId, instanceId;
        BattlePassData? data;
        if (GetCurrentPresentationFeature() is { } snapshot && HasSafeSnapshotRewardSave(snapshot.ContainerId, snapshot.InstanceId))
        {
            if (HasUnsettledRewards) return payouts;
            (containerId, instanceId, data) = (snapshot.ContainerId, snapshot.InstanceId, snapshot.Data);
        }
        else
        {
            if (!IsReady || IsBusy || !HasSafeRewardSave() || HasUnsettledRewards) return payouts;
            containerId = ActiveContainerId!;
            instanceId = TryGetFeature(containerId, out BattlePassFeatureInfo? active) ? active!.InstanceId : "";
            data = CurrentData;
        }
        string? owner = LocalSaveUserId;
        object? save = m_GameDataManager.Value?.InventoryData;
        var candidates = (data?.Tracks ?? []).SelectMany(t => (t.Value?.Milestones ?? []).Keys.Select(m => (Track: t.Key, Milestone: m)))
            .OrderBy(c => c.Milestone).ThenBy(c => c.Track, StringComparer.Ordinal).ToList();
        foreach (var (track, milestone) in candidates)
        {
            if (GetCurrentPresentationFeature() is not { } presented || presented.ContainerId != containerId || presented.InstanceId != instanceId
                || LocalSaveUserId != owner || !ReferenceEquals(m_GameDataManager.Value?.InventoryData, save))
                break;
            if (!CanClaim(track, milestone)) continue;
            BattlePassRewardPayout payout = ClaimResolvedReward(track, milestone, false, null, false);
            payouts.Add(payout);
            if (!payout.Success) break;
        }
        return payouts;
    }

    /// <summary>The shared claim road; <paramref name="finishedContainer"/> and <paramref name="onFinish"/> collect a finished pass.</summary>
    public BattlePassRewardPayout ClaimResolvedReward(string? trackId, int step, bool infinite, IBattlePassContainer? finishedContainer, bool onFinish)
    {
        var payout = new BattlePassRewardPayout();
        BattlePassFeatureInfo? feature = infinite || onFinish ? null : GetCurrentPresentationFeature();
        bool paidPremium = trackId is not null && CanClaimPaidPremiumReward(feature, trackId, step);
        bool cachedFree = trackId is not null && CanClaimCachedFreeReward(feature, trackId, step);
        if (claimingSnapshotReward)
        {
            payout.Error = NotReadyMessage;
            return payout;
        }
        bool entered = false, snapshot = paidPremium || cachedFree;
        IBattlePassContainer? container = null;
        BattlePassData? data;
        string containerId, instanceId;
        if (snapshot)
        {
            claimingSnapshotReward = true;
            (data, containerId, instanceId) = (feature!.Data, feature.ContainerId, feature.InstanceId);
        }
        else
        {
            if (!IsFeatureEnabled || (!onFinish && !IsReady) || IsBusy || !HasSafeRewardSave() || HasUnsettledRewards || !operationGate.Wait(0))
            {
                payout.Error = NotReadyMessage;
                return payout;
            }
            entered = true;
            container = finishedContainer ?? (service?.ActiveContainerId is { } active && service.Containers.TryGetValue(active, out var bound) ? bound : null);
            (data, containerId, instanceId) = (container?.CurrentData, container?.ContainerId ?? "", container?.BackendInstanceId ?? "");
        }
        try
        {
            if (string.IsNullOrWhiteSpace(instanceId)) throw new InvalidOperationException("Battle pass instance has no stable ID.");
            if (!HasRewardFeatureSnapshot(containerId, instanceId))
                throw new InvalidOperationException("Battle pass requires a successful feature fetch before new rewards can be claimed.");
            if (onFinish && !IsFinishedPass(GetFinishedPassInfo(container!))) throw new InvalidOperationException("Battle pass has not finished.");
            Dictionary<string, int>? raw;
            if (infinite)
            {
                BattlePassData? current = container?.CurrentData;
                if (current?.InfiniteReward is not { Enabled: true } reward || (reward.MaxClaims >= 1 && current.InfiniteClaimCount >= reward.MaxClaims)
                    || !HasInfiniteBalance(current))
                    throw new InvalidOperationException("Infinite reward is not claimable.");
                raw = reward.Rewards;
            }
            else
            {
                if ((!snapshot && !IsMilestoneClaimable(data, trackId, step)) || (container is not null && !container.CanClaim(trackId!, step)))
                    throw new InvalidOperationException("Milestone is not claimable.");
                raw = data!.Tracks[trackId!].Milestones[step].Rewards;
            }
            BattlePassRewardReceipt receipt = ResolveReward(data!, containerId, instanceId, trackId, step, infinite, raw, out RewardSet? chest);
            (receipt.PaidPremiumClaim, receipt.CachedFreeClaim, receipt.AutoCollectedOnFinish) = (paidPremium, cachedFree, onFinish);
            string key = RewardReceiptKey(receipt.UserId, containerId, instanceId, trackId, step, receipt.InfiniteIndex);
            if (RewardReceipts.ContainsKey(key)) throw new InvalidOperationException(AlreadyPaidMessage);
            ApplyReward(receipt, validateOnly: true);
            AfterClaimStep?.Invoke(ClaimStep.Validated);
            RewardReceipts[key] = receipt;
            SaveRewardCheckpoint(receipt);
            AfterClaimStep?.Invoke(ClaimStep.Recorded);
            if (container is not null && !EnsureSdkClaim(container, receipt))
            {
                RewardReceipts.Remove(key);
                SaveRewardCheckpoint(null);
                throw new InvalidOperationException("SDK refused the battle pass claim.");
            }
            AfterClaimStep?.Invoke(ClaimStep.ContainerClaimed);
            ApplyReward(receipt, validateOnly: false);
            AfterClaimStep?.Invoke(ClaimStep.Applying);
            SaveRewardCheckpoint(receipt);
            AfterClaimStep?.Invoke(ClaimStep.Settled);
            TrackRewardClaim(receipt, chest);
            LastRewardError = null;
            return new BattlePassRewardPayout
            {
                Success = true, ReceiptId = key, TrackId = trackId, Milestone = step, Rewards = BattlePassFeatureCache.Clone(receipt.Rewards),
            };
        }
        catch (Exception e)
        {
            payout.Error = e.Message;
            LastRewardError = e.Message;
            Log.Warning("Battle pass reward: " + e.Message);
            return payout;
        }
        finally
        {
            if (entered) operationGate.Release();
            if (snapshot) claimingSnapshotReward = false;
            NotifyRewardState();
        }
    }

    /// <summary>The battle pass service's last cache flush, or a completed task.</summary>
    public Task FlushLocalClaimsAsync() => service is BattlePassService concrete ? concrete.LastFlushTask ?? Task.CompletedTask : Task.CompletedTask;

    // ---- reward screens ---------------------------------------------------------------------------------

    /// <summary>Queues the reward screen of a claim that needs one; a receipt is queued once.</summary>
    public void PresentClaimReward(BattlePassRewardPayout payout)
    {
        if (payout is not { Success: true, Rewards.RewardsAlreadyGranted: true, RequiresRewardScreen: true, ReceiptId: { Length: > 0 } id }
            || !presentedRewardReceipts.Add(id))
            return;
        RewardSet copy = BattlePassFeatureCache.Clone(payout.Rewards!);
        copy.RewardType = copy.lootboxType != LootboxType.None ? RewardContextType.Chest : RewardContextType.SeasonPassReward;
        copy.RewardsAlreadyGranted = true;
        claimedRewardScreens.Enqueue((copy, RewardOwnerId, m_GameDataManager.Value?.ProgressSave));
        PresentNextClaimReward();
    }

    public void PresentNextClaimReward()
    {
        if (!IsFeatureEnabled || presentingClaimReward || claimedRewardScreens.Count == 0) return;
        if (m_GameDataManager.Value is not { IsSaveLoaded: true, IsReplacingSave: false, BLOCK_STATE: false } data || LeaseBlocked() || m_LoadingManager.Value?.IsLoadingComplete != true)
            return;
        while (claimedRewardScreens.TryPeek(out var head) && (head.Owner != RewardOwnerId || !ReferenceEquals(head.Save, data.ProgressSave)))
            claimedRewardScreens.Dequeue();
        if (claimedRewardScreens.Count == 0) return;
        if (m_UIDirector.Value is not { IsInForgeOrSeasonPassPopup: false, IsInLootboxUI: false, IsOnTransmissionCooldown: false } director
            || !(director.IsMainMenuFocused || director.GetCurrentActivePanel()?.GetType().Name == "SeasonPassUI")
            || m_SequenceManager.Value is not { IsInSequence: false } || data.SetPauseFunctionDisable)
            return;
        StartRoutine(PresentClaimRewardSequence());
    }

    IEnumerator PresentClaimRewardSequence()
    {
        presentingClaimReward = true;
        SequenceManager? sequences = m_SequenceManager.Value;
        try
        {
            var (rewards, owner, save) = claimedRewardScreens.Peek();
            if (sequences is not null)
            {
                sequences.IsInSequence = true;
                sequences.ResetSkip();
            }
            OWKEventManager.TriggerEventGeneric(EventName.OpenRewardUI, [new EventArgSpec<RewardSet>(rewards)]);
            yield return null;
            if (m_UIDirector.Value is not { IsInLootboxUI: true }) yield break;
            claimedRewardScreens.Dequeue();
            while (m_UIDirector.Value is { } director && (director.IsInLootboxUI || director.IsOnTransmissionCooldown)
                   && ReferenceEquals(m_GameDataManager.Value?.ProgressSave, save) && RewardOwnerId == owner)
                yield return null;
        }
        finally
        {
            presentingClaimReward = false;
            if (sequences is not null) sequences.IsInSequence = false;
        }
    }
}
