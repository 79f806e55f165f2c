/*
 * Turns a claim on a battle pass reward into a receipt in the reward journal, a grant in the
 * player's save and, where needed, a reward screen. ClaimResolvedReward is the one road for single
 * claims, claim-all, the infinite reward and finished passes: it validates, records the receipt,
 * claims on the container, pays, and saves again. Claims on the cached snapshot are guarded by a
 * flag and claims on the container by the session's gate. Because the receipt is written before
 * the payment, RecoverRewardsWhenReady can finish a payout that was cut short. SettleRefusedClaims
 * takes back what the server refused, and CollectFinishedPassRewards pays and sums up an ended
 * season.
 */
using System.Collections.Concurrent;
using System.Collections;
using Bastionfray.Backend.LiveOps.BattlePass;
using Bastionfray.Backend.LiveOps.BattlePass.Model;
using Bastionfray.Engine.Storage;
using Bastionfray.Game.Core.Ports.Screens;
using Bastionfray.Game.Core.Ports.SeasonPass;
using Bastionfray.Game.Core.Rewards;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Progression.Inventory;
using Bastionfray.Game.Meta.Progression.Progress;
using static Bastionfray.Game.SeasonPass.BattlePassManager;

namespace Bastionfray.Game.SeasonPass;

/// <summary>
/// The claim road from a tap to the written save: on the cached snapshot of the presented pass for
/// free rewards and locally paid premium ones, else on the container under the gate; claim-all; the
/// queue of reward screens; the claims the server refused, settled once; and the two background
/// duties, the recovery of interrupted payouts and the settlement of an ended season.
/// </summary>
internal sealed class BattlePassClaims(IBattlePassSession session, BattlePassNeeds needs, BattlePassFeatures features, BattlePassTokens tokens,
    BattlePassRewards rewards)
{

    /// <summary>
    /// Guards the snapshot road, which does not take the session's gate. While it is set, new
    /// claims, refusals and recovery all turn away.
    /// </summary>
    bool _claimingSnapshotReward;
    /// <summary>
    /// The owner and save are those at the time of queueing; an entry that no longer matches them
    /// is dropped instead of shown to another account.
    /// </summary>
    readonly Queue<(RewardSet Rewards, string? Owner, ProgressSave? Save)> _claimedRewardScreens = new();
    /// <summary>
    /// Keys of receipts whose screen was queued already. A key leaves when its reward is taken
    /// back, so that a later claim of the same milestone can show its screen again.
    /// </summary>
    readonly HashSet<string> _presentedRewardReceipts = new(StringComparer.Ordinal);
    bool _presentingClaimReward;

    // ---- eligibility -------------------------------------------------------------------------------

    /// <summary>Unlike a milestone's, a missing balance key fails even a requirement of 0.</summary>
    public static bool HasInfiniteBalance(BattlePassData data)
    {
        // No requirements at all means the reward is free to claim. A negative amount fails, and a
        // requirement of 0 passes only when the balance holds the key.
        if (data.InfiniteReward?.Requirements is not { } requirements) return true;
        foreach (var (key, amount) in requirements)
            if (amount < 0 || data.Balance is null || !data.Balance.TryGetValue(key, out int held) || held < amount) return false;
        return true;
    }

    /// <summary>
    /// Shared test for the two claims that need no live session, a free reward or a locally paid
    /// premium one. It relies on the cached feature, the save and the journal alone, so it can pass
    /// while the session is busy or not ready.
    /// </summary>
    bool CanClaimOnSnapshot(BattlePassFeatureInfo? feature, string trackId, int step, bool premium)
    {
        if (!session.IsFeatureEnabled || _claimingSnapshotReward || feature is not { IsRunning: true } || trackId != (premium ? PremiumTrackId : FreeTrackId)) return false;
        // Paid premium and free rewards have separate save checks; passing one says nothing about
        // the other.
        if (!(premium ? rewards.HasSafePaidPremiumRewardSave(feature.ContainerId, feature.InstanceId) : rewards.HasSafeSnapshotRewardSave(feature.ContainerId, feature.InstanceId)))
            return false;
        // One unsettled payout blocks new claims until recovery has dealt with it, and a receipt
        // for this milestone means it was claimed here even if the snapshot still says unclaimed.
        if (rewards.HasUnsettledRewards || rewards.FindRewardReceipt(feature, trackId, step) is not null) return false;
        // A locked track stops only free claims. For premium the paid check above decides, as the
        // cached track may still be marked locked.
        if (!feature.Tracks.TryGetValue(trackId, out BattlePassTrackData? track) || track is null || (!premium && track.Locked)) return false;
        if (!feature.TryGetMilestone(trackId, step, out BattlePassMilestoneData? milestone) || milestone is not { Status: BattlePassMilestoneStatus.Unclaimed })
            return false;
        // Against the tokens the server confirmed: those still on their way show, and unlock the claim once delivered.
        return BattlePassRewards.HasMilestoneBalance(feature.Data, trackId, step, null);
    }

    public bool CanClaimCachedFreeReward(BattlePassFeatureInfo? feature, string trackId, int step) => CanClaimOnSnapshot(feature, trackId, step, false);

    public bool CanClaimPaidPremiumReward(BattlePassFeatureInfo? feature, string trackId, int step) => CanClaimOnSnapshot(feature, trackId, step, true);

    /// <summary>The reward of the presented pass can be claimed now by <see cref="ClaimReward"/>.</summary>
    public bool CanClaim(string trackId, int milestoneNum)
    {
        BattlePassFeatureInfo? presented = features.GetCurrentPresentationFeature();
        if (CanClaimCachedFreeReward(presented, trackId, milestoneNum) || CanClaimPaidPremiumReward(presented, trackId, milestoneNum)) return true;
        // The cached roads did not apply, so the claim would need the live container: a ready,
        // idle session and a save that can take the reward.
        if (!session.IsFeatureEnabled || _claimingSnapshotReward || !session.IsReady || session.IsBusy || !rewards.HasSafeRewardSave() || rewards.HasUnsettledRewards) return false;
        if (!rewards.HasRewardFeatureSnapshot(session.ActiveContainerId, session.ActiveFeature?.InstanceId) || rewards.FindRewardReceipt(presented, trackId, milestoneNum) is not null) return false;
        if (!BattlePassRewards.IsMilestoneClaimable(session.CurrentData, trackId, milestoneNum)) return false;
        // The concrete service is asked directly; any other implementation is asked through its
        // active container. The null-forgiving marks lean on the IsReady check above.
        return session.Service is BattlePassService concrete ? concrete.CanClaim(session.ActiveContainerId!, trackId, milestoneNum)
            : session.Service!.Containers[session.ActiveContainerId!].CanClaim(trackId, milestoneNum);
    }

    /// <summary>
    /// Looser than CanClaim: a milestone that is claimable by its data shows as such even while the
    /// session is busy or not ready, so a true here does not promise that ClaimReward succeeds now.
    /// </summary>
    public bool CanClaimForPresentation(BattlePassFeatureInfo feature, string trackId, int step) =>
        rewards.FindRewardReceipt(feature, trackId, step) is null
        && (CanClaimCachedFreeReward(feature, trackId, step) || CanClaimPaidPremiumReward(feature, trackId, step) || BattlePassRewards.IsMilestoneClaimable(feature.Data, trackId, step));

    /// <summary>
    /// A paid receipt counts as claimed even when the snapshot has not caught up; a receipt that is
    /// recorded but not yet applied does not.
    /// </summary>
    public bool IsRewardClaimedForPresentation(BattlePassFeatureInfo feature, string trackId, int step) =>
        (feature.TryGetMilestone(trackId, step, out BattlePassMilestoneData? milestone) && milestone?.Status == BattlePassMilestoneStatus.Claimed)
        || rewards.FindRewardReceipt(feature, trackId, step) is { Applied: true };

    public bool CanClaimPresentedFeature(BattlePassFeatureInfo? feature)
    {
        if (feature is null || features.GetCurrentPresentationFeature() is not { } presented || presented.ContainerId != feature.ContainerId || presented.InstanceId != feature.InstanceId)
            return false;
        // A safe snapshot save is enough on its own. Otherwise the live session must belong to the
        // presented user and hold this very instance of the pass.
        if (rewards.HasSafeSnapshotRewardSave(feature.ContainerId, feature.InstanceId)) return true;
        return session.IsReady && string.Equals(session.LocalSaveUserId, features.PresentationUserId, StringComparison.Ordinal) && session.ActiveContainerId == feature.ContainerId
            && session.ActiveFeature?.InstanceId == feature.InstanceId;
    }

    public bool IsClaimPresentationReady =>
        session.IsFeatureEnabled && features.PresentationUserId is not null && needs.GameData.Value is { IsSaveLoaded: true, IsReplacingSave: false }
        && features.GetCurrentPresentationFeature() is not null;

    /// <summary>The menu badge: claimable rewards of the presented pass.</summary>
    public int GetClaimableRewardCount()
    {
        if (features.GetCurrentPresentationFeature() is not { Data.Tracks: not null } feature || !IsClaimPresentationReady) return 0;
        int count = 0;
        foreach (var (trackId, track) in feature.Tracks)
        {
            if (trackId is not (FreeTrackId or PremiumTrackId) || track?.Milestones is null) continue;
            // Milestones whose rewards have nothing to show are left out, so the badge does not
            // count a claim the player could not see.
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
        // The pass is fixed here once, from the snapshot if its save is safe and else from the
        // live session. The loop below compares against these values before each claim.
        if (features.GetCurrentPresentationFeature() is { } snapshot && rewards.HasSafeSnapshotRewardSave(snapshot.ContainerId, snapshot.InstanceId))
        {
            if (rewards.HasUnsettledRewards) return payouts;
            (containerId, instanceId, data) = (snapshot.ContainerId, snapshot.InstanceId, snapshot.Data);
        }
        else
        {
            if (!session.IsReady || session.IsBusy || !rewards.HasSafeRewardSave() || rewards.HasUnsettledRewards) return payouts;
            containerId = session.ActiveContainerId!;
            instanceId = features.TryGetFeature(containerId, out BattlePassFeatureInfo? active) ? active!.InstanceId : "";
            data = session.CurrentData;
        }
        // Owner and save are remembered because a claim notifies listeners and may be followed by
        // a change of account or save.
        string? owner = session.LocalSaveUserId;
        object? save = needs.GameData.Value?.InventoryData;
        // The list is completed before the first claim, so claiming cannot disturb the walk.
        // Milestone 1 of both tracks comes before milestone 2 of either.
        var candidates = (data?.Tracks ?? []).SelectMany(t => (t.Value?.Milestones ?? []).Keys.Select(m => (Track: t.Key, Milestone: m)))
            .OrderBy(c => c.Milestone).ThenBy(c => c.Track, StringComparer.Ordinal).ToList();
        foreach (var (track, milestone) in candidates)
        {
            // Ends the run when the presented pass, the account or the inventory object is no
            // longer the one it started with, so later claims do not land on another pass or
            // player. Payouts made so far are still returned.
            if (features.GetCurrentPresentationFeature() is not { } presented || presented.ContainerId != containerId || presented.InstanceId != instanceId
                || session.LocalSaveUserId != owner || !ReferenceEquals(needs.GameData.Value?.InventoryData, save))
                break;
            // Rewards that cannot be claimed are skipped without a payout, so the returned list
            // holds only attempts.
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
        // Infinite and finish claims get no feature, which makes both snapshot tests below fail
        // and sends them through the gate and the container.
        BattlePassFeatureInfo? feature = infinite || onFinish ? null : features.GetCurrentPresentationFeature();
        bool paidPremium = trackId is not null && CanClaimPaidPremiumReward(feature, trackId, step);
        bool cachedFree = trackId is not null && CanClaimCachedFreeReward(feature, trackId, step);
        // Leaves before the try block, so the finally below cannot clear the flag that the running
        // claim owns.
        if (_claimingSnapshotReward)
        {
            payout.Error = NotReadyMessage;
            return payout;
        }
        // Each guard is noted in a local, so the finally gives back only what this call took.
        bool entered = false, snapshot = paidPremium || cachedFree;
        IBattlePassContainer? container = null;
        BattlePassData? data;
        string containerId, instanceId;
        if (snapshot)
        {
            _claimingSnapshotReward = true;
            (data, containerId, instanceId) = (feature!.Data, feature.ContainerId, feature.InstanceId);
        }
        else
        {
            // The gate is tried last and without waiting, so a failed check never leaves it held
            // and a claim never blocks the caller. A finish claim may run without a ready session,
            // since it brings its own container.
            if (!session.IsFeatureEnabled || (!onFinish && !session.IsReady) || session.IsBusy || !rewards.HasSafeRewardSave() || rewards.HasUnsettledRewards || !session.Gate.Wait(0))
            {
                payout.Error = NotReadyMessage;
                return payout;
            }
            entered = true;
            // A finished pass is passed in by the caller; otherwise the service's active container
            // is used. None found leaves the data null and the claim fails in the checks below.
            container = finishedContainer ?? (session.Service?.ActiveContainerId is { } active && session.Service.Containers.TryGetValue(active, out var bound) ? bound : null);
            (data, containerId, instanceId) = (container?.CurrentData, container?.ContainerId ?? "", container?.BackendInstanceId ?? "");
        }
        try
        {
            // Exceptions from here on are caught below and become the payout's error text, so
            // callers check Success and need no handler of their own.
            if (string.IsNullOrWhiteSpace(instanceId)) throw new InvalidOperationException("Battle pass instance has no stable ID.");
            if (!rewards.HasRewardFeatureSnapshot(containerId, instanceId))
                throw new InvalidOperationException("Battle pass requires a successful feature fetch before new rewards can be claimed.");
            if (onFinish && !IsFinishedPass(GetFinishedPassInfo(container!))) throw new InvalidOperationException("Battle pass has not finished.");
            Dictionary<string, int>? raw;
            if (infinite)
            {
                BattlePassData? current = container?.CurrentData;
                // A MaxClaims below 1 sets no limit. With 3, the claim is refused once the count
                // is 3; with 0, only the balance decides.
                if (current?.InfiniteReward is not { Enabled: true } reward || (reward.MaxClaims >= 1 && current.InfiniteClaimCount >= reward.MaxClaims)
                    || !HasInfiniteBalance(current))
                    throw new InvalidOperationException("Infinite reward is not claimable.");
                raw = reward.Rewards;
            }
            else
            {
                // A snapshot claim passed its milestone test before the flag was set and has no
                // container, so both halves skip it. A container claim must satisfy the data as
                // well as the container itself.
                if ((!snapshot && !BattlePassRewards.IsMilestoneClaimable(data, trackId, step)) || (container is not null && !container.CanClaim(trackId!, step)))
                    throw new InvalidOperationException("Milestone is not claimable.");
                raw = data!.Tracks[trackId!].Milestones[step].Rewards;
            }
            BattlePassRewardReceipt receipt = rewards.ResolveReward(data!, containerId, instanceId, trackId, step, infinite, raw, out RewardSet? chest);
            (receipt.PaidPremiumClaim, receipt.CachedFreeClaim, receipt.AutoCollectedOnFinish) = (paidPremium, cachedFree, onFinish);
            // The key joins user, container, instance, track, step and infinite index, so the same
            // milestone in another season or account gets a receipt of its own.
            string key = BattlePassRewards.RewardReceiptKey(receipt.UserId, containerId, instanceId, trackId, step, receipt.InfiniteIndex);
            if (rewards.RewardReceipts.ContainsKey(key)) throw new InvalidOperationException(AlreadyPaidMessage);
            // A dry run before anything is recorded: a reward that cannot be granted throws here
            // and leaves no receipt behind.
            rewards.ApplyReward(receipt, validateOnly: true);
            rewards.AfterClaimStep?.Invoke(ClaimStep.Validated);
            // The receipt is recorded and saved before the container is claimed or anything is
            // paid. If the game closes after this, recovery finds the receipt and finishes it;
            // paying first could lose track of the payment.
            rewards.RewardReceipts[key] = receipt;
            rewards.SaveRewardCheckpoint(receipt);
            rewards.AfterClaimStep?.Invoke(ClaimStep.Recorded);
            // Snapshot claims have no container and skip this; recovery hands them to their
            // container once it has synced.
            if (container is not null && !BattlePassRewards.EnsureSdkClaim(container, receipt))
            {
                // A refused claim must leave the journal again, or recovery would pay it later.
                // This is the one failure after recording that removes the receipt; when a later
                // step throws, it stays for recovery.
                rewards.RewardReceipts.Remove(key);
                rewards.SaveRewardCheckpoint(null);
                throw new InvalidOperationException("SDK refused the battle pass claim.");
            }
            rewards.AfterClaimStep?.Invoke(ClaimStep.ContainerClaimed);
            rewards.ApplyReward(receipt, validateOnly: false);
            rewards.AfterClaimStep?.Invoke(ClaimStep.Applying);
            // Saves the outcome of the payment. Until this is written, the journal on disk can
            // still show the payout as unfinished.
            rewards.SaveRewardCheckpoint(receipt);
            rewards.AfterClaimStep?.Invoke(ClaimStep.Settled);
            rewards.TrackRewardClaim(receipt, chest);
            rewards.LastRewardError = null;
            // The rewards are cloned, so a caller that changes them for display does not alter the
            // receipt in the journal.
            return new BattlePassRewardPayout
            {
                Success = true, ReceiptId = key, TrackId = trackId, Milestone = step, Rewards = BattlePassFeatureCache.Clone(receipt.Rewards),
            };
        }
        catch (Exception e)
        {
            payout.Error = e.Message;
            rewards.LastRewardError = e.Message;
            Log.Warning("Battle pass reward: " + e.Message);
            return payout;
        }
        finally
        {
            // The guards are given back before listeners are told, so a listener may start the
            // next claim at once. Listeners are told after a failure too.
            if (entered) session.Gate.Release();
            if (snapshot) _claimingSnapshotReward = false;
            rewards.NotifyRewardState();
        }
    }

    /// <summary>The battle pass service's last cache flush, or a completed task.</summary>
    public Task FlushLocalClaimsAsync() => session.Service is BattlePassService concrete ? concrete.LastFlushTask ?? Task.CompletedTask : Task.CompletedTask;

    // ---- reward screens ---------------------------------------------------------------------------------

    /// <summary>Queues the reward screen of a claim that needs one, kept in the save until it shows (a game closed first
    /// shows it at its next start); a receipt is queued once.</summary>
    public void PresentClaimReward(BattlePassRewardPayout payout)
    {
        // The Add comes last, so an ID is marked only when its payout really needs a screen; for
        // an ID already marked it returns false and the call ends.
        if (payout is not { Success: true, Rewards.RewardsAlreadyGranted: true, RequiresRewardScreen: true, ReceiptId: { Length: > 0 } id }
            || !_presentedRewardReceipts.Add(id))
            return;
        // The screen gets its own copy with its own context and receipt, leaving the payout the
        // caller holds unchanged.
        RewardSet copy = BattlePassFeatureCache.Clone(payout.Rewards!);
        copy.RewardType = copy.lootboxType != LootboxType.None ? RewardContextType.Chest : RewardContextType.SeasonPassReward;
        copy.Receipt = new GrantReceipt();
        // The claim is booked; its currencies wait for the reward screen, which the save keeps until it shows.
        if (needs.NoticeGains.Value is { } gains)
        {
            KeptTelling kept = gains.Keep(copy);
            if (needs.GameData.Value?.InventoryData is { } inventory) GrantJournal.Tells(inventory, GrantKind.SeasonPass, id, kept);
            // Saved before the screen is queued, because the queue lives only in memory and is
            // lost when the game closes.
            needs.GameData.Value?.TrySaveData(true);
        }
        _claimedRewardScreens.Enqueue((copy, rewards.RewardOwnerId, needs.GameData.Value?.ProgressSave));
        PresentNextClaimReward();
    }

    /// <summary>Opens the reward screen with the menu's sequences held, so nothing else opens over it.</summary>
    void OpenRewardScreen(IPassMenuSequences? sequences, RewardSet screen)
    {
        if (sequences is not null)
        {
            sequences.IsInSequence = true;
            sequences.ResetSkip();
        }
        needs.RewardScreen.Value?.Post(screen);
    }

    /// <summary>
    /// Starts at most one screen. When the menu is not free it returns with the queue intact, so it
    /// has to be called again later.
    /// </summary>
    public void PresentNextClaimReward()
    {
        if (!session.IsFeatureEnabled || _presentingClaimReward || _claimedRewardScreens.Count == 0) return;
        if (needs.GameData.Value is not { IsSaveLoaded: true, IsReplacingSave: false, BLOCK_STATE: false } data || session.LeaseBlocked() || needs.Loading.Value?.IsLoadingComplete != true)
            return;
        // Entries of another account or an earlier save are dropped from the front, and the gains
        // held back for their screen are released.
        while (_claimedRewardScreens.TryPeek(out var head) && (head.Owner != rewards.RewardOwnerId || !ReferenceEquals(head.Save, data.ProgressSave)))
            needs.NoticeGains.Value?.Release(NoticeToken.For(_claimedRewardScreens.Dequeue().Rewards));
        if (_claimedRewardScreens.Count == 0) return;
        // The screen opens only over the main menu or the pass screen, with no popup, lootbox,
        // transition cooldown or other sequence in the way. A missing director or sequence service
        // counts as not free.
        if (needs.Director.Value is not { IsInForgeOrSeasonPassPopup: false, IsInLootboxUI: false, IsOnTransmissionCooldown: false } director
            || !(director.IsMainMenuFocused || director.IsSeasonPassScreenShown)
            || needs.Sequences.Value is not { IsInSequence: false } || data.SetPauseFunctionDisable)
            return;
        session.StartRoutine(PresentClaimRewardSequence());
    }

    IEnumerator PresentClaimRewardSequence()
    {
        _presentingClaimReward = true;
        IPassMenuSequences? sequences = needs.Sequences.Value;
        try
        {
            // Only peeked at: the entry leaves the queue once the screen is seen to be open, one
            // frame after posting. If it did not open, the entry stays for another try.
            var (shown, owner, save) = _claimedRewardScreens.Peek();
            OpenRewardScreen(sequences, shown);
            yield return null;
            if (needs.Director.Value is not { IsInLootboxUI: true }) yield break;
            _claimedRewardScreens.Dequeue();
            // Waits until the screen is closed and the cooldown is over, or until the account or
            // save changes, so the next screen cannot open over this one.
            while (needs.Director.Value is { } director && (director.IsInLootboxUI || director.IsOnTransmissionCooldown)
                   && ReferenceEquals(needs.GameData.Value?.ProgressSave, save) && rewards.RewardOwnerId == owner)
                yield return null;
        }
        finally
        {
            // Runs on the early exit too; otherwise a screen that failed to open would keep the
            // menu's sequences held and the queue stuck.
            _presentingClaimReward = false;
            if (sequences is not null) sequences.IsInSequence = false;
        }
    }

    // ---- refused claims ------------------------------------------------------------------------------

    readonly ConcurrentQueue<BattlePassRefusedClaims> _refusedClaims = new();

    /// <summary>Any thread: the container's sync heard the refusal.</summary>
    public void OnClaimsRefused(BattlePassRefusedClaims refused)
    {
        // Nothing is taken back here, as this may be another thread; the refusal is only queued,
        // and SettleRefusedClaims works on the journal later.
        _refusedClaims.Enqueue(refused);
        session.RequestStateProcessing(false);
    }

    /// <summary>Takes back, once, the rewards of the refused claims that this account's journal paid; waits for a safe save.</summary>
    public void SettleRefusedClaims()
    {
        // The gate is tried last, so an early return never holds it, and the refusals stay queued
        // until a later call finds the save safe.
        if (_refusedClaims.IsEmpty || _claimingSnapshotReward || string.IsNullOrEmpty(rewards.RewardOwnerId) || !rewards.HasSafeRewardSave() || session.IsBusy || !session.Gate.Wait(0))
            return;
        RunGatedDuty("Battle pass refused claim: ", rewards.NotifyRewardsChanged, (ref bool changed) =>
        {
            // A refusal is removed only after its receipts have been taken back. If one is half
            // paid or its take-back throws, the refusal stays at the front and is tried again.
            while (_refusedClaims.TryPeek(out BattlePassRefusedClaims? refused))
            {
                // The matches are copied to a list first, as taking a reward back may change the
                // journal being walked.
                foreach (var (key, receipt) in rewards.RewardReceipts.Where(r => r.Value is not null && IsRefused(r.Value, refused)).Select(r => (r.Key, r.Value!)).ToList())
                {
                    // A payout caught half-way is settled by the recovery first.
                    if (receipt.Applying) return;
                    rewards.RevokeReward(key, receipt);
                    _presentedRewardReceipts.Remove(key);
                    changed = true;
                }
                _refusedClaims.TryDequeue(out _);
            }
        });
    }

    /// <summary>
    /// The ref parameter keeps what the duty reported before it threw, so a change made ahead of a
    /// failure is still told.
    /// </summary>
    delegate void GatedDuty(ref bool changed);

    /// <summary>
    /// Runs a background duty that holds the gate already: a failure is logged once per message and kept
    /// as the last reward error; the gate is given back, and a change is told, whatever happened.
    /// </summary>
    void RunGatedDuty(string failure, Action notifyChanged, GatedDuty duty)
    {
        bool changed = false;
        try
        {
            duty(ref changed);
        }
        catch (Exception e)
        {
            if (rewards.LastRewardError != e.Message) Log.Warning(failure + e.Message);
            rewards.LastRewardError = e.Message;
        }
        finally
        {
            // Released before the notification, so a listener that claims in response finds the
            // gate free.
            session.Gate.Release();
            if (changed) notifyChanged();
        }
    }

    /// <summary>
    /// An index above 0 marks an infinite claim. If the refusal gives a count of 2, index 3 is
    /// refused while 1 and 2 stand; without a count no infinite claim is refused. Other receipts
    /// are matched by track and milestone.
    /// </summary>
    bool IsRefused(BattlePassRewardReceipt receipt, BattlePassRefusedClaims refused) =>
        receipt.UserId == rewards.RewardOwnerId && receipt.ContainerId == refused.ContainerId && receipt.InstanceId == refused.InstanceId
        && (receipt.InfiniteIndex > 0
            ? refused.InfiniteClaimCount is { } count && receipt.InfiniteIndex > count
            : refused.Milestones.Any(m => m.TrackId == receipt.TrackId && m.MilestoneNum == receipt.Milestone));

    // ---- recovery and finished passes ------------------------------------------------------------------

    static readonly InventoryItemType[] s_summaryOrder = [InventoryItemType.Gems, InventoryItemType.Coins, InventoryItemType.BuildMaterials, InventoryItemType.WildCards];

    bool _presentingFinishedPass;

    /// <summary>
    /// Finishes interrupted payouts. A receipt caught between its "Applying" write and the journal's
    /// last write is settled from the save, which holds its key exactly when it holds its rewards; a
    /// receipt recorded but not paid is resolved again from its milestone and paid; a refused claim
    /// whose take-back was cut short is finished; claims made on the snapshot reach their container
    /// once it can take them.
    /// </summary>
    public void RecoverRewardsWhenReady()
    {
        if (_claimingSnapshotReward || string.IsNullOrEmpty(rewards.RewardOwnerId) || !rewards.HasSafeRewardSave() || session.IsBusy || !session.Gate.Wait(0)) return;
        RunGatedDuty("Battle pass reward recovery: ", rewards.NotifyRewardState, (ref bool changed) =>
        {
                // Only this account's receipts. Milestone claims come first and infinite ones
                // follow in rising order, so claim 2 reaches the container before claim 3.
                List<(string Key, BattlePassRewardReceipt Receipt)> receipts = [.. rewards.RewardReceipts
                    .Where(r => r.Value is not null && r.Value.UserId == rewards.RewardOwnerId).Select(r => (r.Key, r.Value!)).OrderBy(r => r.Item2.InfiniteIndex)];
                InventoryData? inventory = needs.GameData.Value?.InventoryData;
                bool settled = false;
                foreach (var (key, receipt) in receipts.Where(r => r.Receipt is { Applying: true, Applied: false }))
                {
                    // If the save holds the key, the rewards arrived and only the journal's last
                    // write was missed. If not, the receipt goes back to unpaid and the last loop
                    // pays it.
                    receipt.Applied = inventory?.ProcessedSeasonPassReceipts?.Contains(key) == true;
                    receipt.Applying = false;
                    settled = true;
                }
                if (settled)
                {
                    // Written before any new payment, so the settled state does not depend on how
                    // the rest of this run goes.
                    rewards.Journal!.Save();
                    changed = true;
                }
                if (rewards.RewardSavePending) rewards.SaveRewardCheckpoint(null);
                foreach (var (key, receipt) in receipts.Where(r => r.Receipt.Revoking))
                {
                    rewards.RevokeReward(key, receipt);
                    _presentedRewardReceipts.Remove(key);
                    changed = true;
                }
                foreach (var (_, receipt) in receipts.Where(r => !r.Receipt.Revoking))
                {
                    // Checked again for each receipt, since the save or account may have changed
                    // meanwhile; the remaining receipts wait for the next run.
                    if (!rewards.HasSafeRewardSave() || receipt.UserId != rewards.RewardOwnerId || !ReferenceEquals(rewards.RewardSave, needs.GameData.Value?.InventoryData)) break;
                    RewardSet? chest = null;
                    // The instance must match too: a container with the same ID may already hold
                    // another season, which must not receive this claim.
                    if (session.Service is not null && session.Service.Containers.TryGetValue(receipt.ContainerId, out IBattlePassContainer? container)
                        && container.BackendInstanceId == receipt.InstanceId && container.HasSyncedOnce && container.CurrentData is { } data)
                    {
                        try
                        {
                            if (!receipt.Applied) chest = rewards.Resolve(container, receipt);
                            // Read before EnsureSdkClaim, which may change the answer, so a change
                            // is reported only when the container lacked the claim. With a count
                            // of 2, receipt 3 is lacking and receipt 2 is not.
                            bool lacking = receipt.InfiniteIndex > 0 ? data.InfiniteClaimCount < receipt.InfiniteIndex : container.CanClaim(receipt.TrackId ?? "", receipt.Milestone);
                            if (BattlePassRewards.EnsureSdkClaim(container, receipt) && lacking) changed = true;
                        }
                        catch (Exception e)
                        {
                            // Trouble with the container does not stop the payment: an unpaid
                            // receipt is still paid below as it stands.
                            rewards.LastRewardError = e.Message;
                        }
                    }
                    // Paid receipts only needed the container step. Skipping them here is what
                    // keeps a reward from being paid twice.
                    if (receipt.Applied) continue;
                    rewards.ApplyReward(receipt, validateOnly: false);
                    rewards.SaveRewardCheckpoint(null);
                    rewards.TrackRewardClaim(receipt, chest);
                    changed = true;
                }
                // An error noted in this run stays visible for as long as some payout is
                // unsettled.
                if (!rewards.HasUnsettledRewards) rewards.LastRewardError = null;
        });
    }

    public BattlePassFeatureInfo GetFinishedPassInfo(IBattlePassContainer container)
    {
        var view = new BattlePassFeatureInfo(container, false, features.GetFeatureId(container));
        // A container without start and end times takes them from the cached feature of the same
        // instance, while the reward data still comes from the container. With nothing cached the
        // view is returned without timing.
        if (view.HasTiming || features.Cache?.Find(container.ContainerId, container.BackendInstanceId) is not { } cached) return view;
        return new BattlePassFeatureInfo(new BattlePassCachedFeature
        {
            FeatureId = cached.FeatureId, ContainerId = container.ContainerId, InstanceId = container.BackendInstanceId, StartUtc = cached.StartUtc,
            EndUtc = cached.EndUtc, State = cached.State, IsPermanent = cached.IsPermanent, Data = container.CurrentData,
        }, session.GetFeatureUtcNow(), false);
    }

    /// <summary>
    /// A pass without an end time or marked permanent never counts as finished; one whose end
    /// equals the current time does.
    /// </summary>
    public bool IsFinishedPass(BattlePassFeatureInfo? feature) =>
        feature is { IsReady: true, IsPermanent: false, EndUtc: { } end } && end <= session.GetFeatureUtcNow();

    /// <summary>
    /// Asks for the same feature snapshot that ClaimResolvedReward demands, so passes that would be
    /// refused there are not listed.
    /// </summary>
    public List<BattlePassFeatureInfo> GetFinishedPasses() =>
        session.Service is null ? [] : [.. session.Service.Containers.Values.Where(c => c.HasSyncedOnce && c.CurrentData is not null).Select(GetFinishedPassInfo)
            .Where(f => IsFinishedPass(f) && rewards.HasRewardFeatureSnapshot(f.ContainerId, f.InstanceId))];

    /// <summary>The unclaimed milestones the server's balance reaches, free track first, on unlocked tracks only.</summary>
    public static IEnumerable<(string TrackId, int Milestone)> GetReachedFinishRewards(BattlePassFeatureInfo feature)
    {
        foreach (var (trackId, track) in feature.Tracks.OrderBy(t => t.Key, StringComparer.Ordinal))
        {
            if (trackId is not (FreeTrackId or PremiumTrackId) || track is null || track.Locked || track.Milestones is null) continue;
            // Results are produced as the caller reads them, so a caller that claims in between
            // has to copy them to a list first.
            foreach (var (number, milestone) in track.Milestones.OrderBy(m => m.Key))
                if (milestone is { Status: BattlePassMilestoneStatus.Unclaimed } && milestone.Rewards?.Values.Any(BattlePassRewardAmounts.Shows) == true
                    && BattlePassRewards.HasMilestoneBalance(feature.Data, trackId, number, null))
                    yield return (trackId, number);
        }
    }

    public static RewardSet BuildFinishedPassSummary(IEnumerable<BattlePassRewardReceipt> receipts)
    {
        var summary = new RewardSet { RewardType = RewardContextType.BattlePassFinish, TriggerContext = TriggerContext.BattlePassFinish, Receipt = new GrantReceipt() };
        foreach (BattlePassRewardReceipt receipt in receipts) summary.MergeGrantedChest(BattlePassFeatureCache.Clone(receipt.Rewards));
        // Equal types are added up, so 50 and 30 coins become one entry of 80. Types missing from
        // s_summaryOrder have index -1, which would sort them first; they are moved to the end
        // instead.
        summary.items = [.. summary.items.GroupBy(i => i.Type).Select(g => new StandardReward(g.Key, g.Sum(i => i.Amount)))
            .OrderBy(i => Array.IndexOf(s_summaryOrder, i.Type) is var at && at < 0 ? int.MaxValue : at)];
        // Set after the merges, so no lootbox type that a merged reward may bring stays on the
        // summary.
        summary.lootboxType = LootboxType.None;
        return summary;
    }

    bool HasPendingSeasonTokens(string containerId, string instanceId) => tokens.GetProgressStore()?.FindTokens(containerId, instanceId) is { Pending: >= 1 };

    /// <summary>After a season ended: pays each reached, unclaimed reward and then shows one summary of that season.</summary>
    public void CollectFinishedPassRewards()
    {
        if (!session.IsFeatureEnabled || _presentingFinishedPass || session.IsBusy || !rewards.HasSafeRewardSave() || rewards.HasUnsettledRewards) return;
        if (needs.Director.Value is not { IsInForgeOrSeasonPassPopup: false } director || needs.GameData.Value is not { SetPauseFunctionDisable: false }) return;
        // The pass screen counts as a place for the summary only while no pass is presented on it.
        bool includeSeasonPass = director.IsSeasonPassScreenShown && features.GetCurrentPresentationFeature() is null;
        if (!director.CanPresentBattlePassFinishReward(includeSeasonPass)) return;
        try
        {
            List<BattlePassFeatureInfo> finished = GetFinishedPasses();
            foreach (BattlePassFeatureInfo pass in finished)
            {
                // A pass with undelivered tokens waits, because they may still bring its balance
                // up to another milestone.
                if (HasPendingSeasonTokens(pass.ContainerId, pass.InstanceId) || !session.Service!.Containers.TryGetValue(pass.ContainerId, out IBattlePassContainer? container)) continue;
                // Copied to a list because each claim changes the milestones being read. A failure
                // ends this pass only; the loop goes on to the next one.
                foreach (var (track, milestone) in GetReachedFinishRewards(pass).ToList())
                    if (!ClaimResolvedReward(track, milestone, false, container, true).Success) break;
            }
            // Built from the journal and not from the claims just made, so rewards collected in an
            // earlier run whose summary was not shown are included. Only the first season is
            // taken; others wait for later calls.
            var group = rewards.RewardReceipts.Values.OfType<BattlePassRewardReceipt>()
                .Where(r => r.UserId == rewards.RewardOwnerId && r is { AutoCollectedOnFinish: true, Applied: true, Applying: false, FinishPresented: false })
                .GroupBy(r => (r.ContainerId, r.InstanceId)).FirstOrDefault();
            if (group is null || HasPendingSeasonTokens(group.Key.ContainerId, group.Key.InstanceId)) return;
            // While a reached reward of this season is still unclaimed, the summary would be
            // incomplete, so it is held back.
            if (GetFinishedPasses().Any(f => f.ContainerId == group.Key.ContainerId && f.InstanceId == group.Key.InstanceId && GetReachedFinishRewards(f).Any())) return;
            if (rewards.HasUnsettledRewards) return;
            RewardSet summary = BuildFinishedPassSummary(group);
            // Asked last, when the summary is ready, because the payouts above may have changed
            // what the director can show.
            if (!director.PrepareBattlePassFinishReward(includeSeasonPass)) return;
            session.StartRoutine(PresentFinishedPassRewards(summary, [.. group], rewards.RewardOwnerId, needs.GameData.Required.ProgressSave));
        }
        catch (Exception e)
        {
            rewards.LastRewardError = e.Message;
            Log.Warning("Finished battle pass settlement: " + e.Message);
        }
    }

    IEnumerator PresentFinishedPassRewards(RewardSet summary, List<BattlePassRewardReceipt> receipts, string? owner, ProgressSave? save)
    {
        _presentingFinishedPass = true;
        IPassMenuSequences? sequences = needs.Sequences.Value;
        // Kept so that the receipts are saved in the journal they came from, even if another one
        // is in place when the screen closes.
        BattlePassRewardJournal? journal = rewards.Journal;
        try
        {
            OpenRewardScreen(sequences, summary);
            yield return null;
            if (needs.Director.Value is not { IsInLootboxUI: true }) yield break;
            bool Showing() => needs.Director.Value is { } director && (director.IsInLootboxUI || director.IsOnTransmissionCooldown);
            while (Showing() && ReferenceEquals(needs.GameData.Value?.ProgressSave, save) && rewards.RewardOwnerId == owner) yield return null;
            // The summary counts as seen only if its screen closed normally under the same account
            // and save. Otherwise the receipts stay unmarked and the summary can be shown again.
            if (Showing() || !ReferenceEquals(needs.GameData.Value?.ProgressSave, save) || rewards.RewardOwnerId != owner || needs.Director.Value is null || journal is null)
                yield break;
            foreach (BattlePassRewardReceipt receipt in receipts) receipt.FinishPresented = true;
            try
            {
                journal.Save();
            }
            catch (Exception e)
            {
                // If the save fails, the marks are taken back, so memory agrees with the journal
                // on disk and the summary is offered again.
                foreach (BattlePassRewardReceipt receipt in receipts) receipt.FinishPresented = false;
                rewards.LastRewardError = e.Message;
                Log.Warning("Could not save finished battle pass presentation: " + e.Message);
            }
        }
        finally
        {
            _presentingFinishedPass = false;
            if (sequences is not null) sequences.IsInSequence = false;
        }
    }

    /// <summary>The debug reset drops the queued reward screens with the journal they came from.</summary>
    public void ForgetRewardScreens()
    {
        // Both are cleared together: with the old keys left in place, the same milestones claimed
        // after the reset would get no screen.
        _claimedRewardScreens.Clear();
        _presentedRewardReceipts.Clear();
    }
}
