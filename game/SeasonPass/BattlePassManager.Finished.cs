using System.Collections;
using Bastionfray.Backend.LiveOps.BattlePass;
using Bastionfray.Engine.Storage;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Rewards;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Progression.Inventory;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Screens.Framework;
using Bastionfray.Game.Screens.Menu.Sequences;

namespace Bastionfray.Game.SeasonPass;

// The two background duties: the recovery finishes every payout the journal shows unfinished, and
// the settlement pays the reached rewards of an ended season and shows them in one summary.
public sealed partial class BattlePassManager
{
    static readonly InventoryItemType[] s_SummaryOrder = [InventoryItemType.Gems, InventoryItemType.Coins, InventoryItemType.BuildMaterials, InventoryItemType.WildCards];

    bool presentingFinishedPass;

    /// <summary>
    /// Finishes interrupted payouts. A receipt caught between its "Applying" write and the journal's
    /// last write is settled from the save, which holds its key exactly when it holds its rewards; a
    /// receipt recorded but not paid is resolved again from its milestone and paid; a refused claim
    /// whose take-back was cut short is finished; claims made on the snapshot reach their container
    /// once it can take them.
    /// </summary>
    public void RecoverRewardsWhenReady()
    {
        if (claimingSnapshotReward || string.IsNullOrEmpty(RewardOwnerId) || !HasSafeRewardSave() || IsBusy || !operationGate.Wait(0)) return;
        bool changed = false;
        try
        {
            List<(string Key, BattlePassRewardReceipt Receipt)> receipts = [.. RewardReceipts
                .Where(r => r.Value is not null && r.Value.UserId == RewardOwnerId).Select(r => (r.Key, r.Value!)).OrderBy(r => r.Item2.InfiniteIndex)];
            InventoryData? inventory = m_GameDataManager.Value?.InventoryData;
            bool settled = false;
            foreach (var (key, receipt) in receipts.Where(r => r.Receipt is { Applying: true, Applied: false }))
            {
                receipt.Applied = inventory?.ProcessedSeasonPassReceipts?.Contains(key) == true;
                receipt.Applying = false;
                settled = true;
            }
            if (settled)
            {
                rewardJournal!.Save();
                changed = true;
            }
            if (rewardSavePending) SaveRewardCheckpoint(null);
            foreach (var (key, receipt) in receipts.Where(r => r.Receipt.Revoking))
            {
                RevokeReward(key, receipt);
                changed = true;
            }
            foreach (var (_, receipt) in receipts.Where(r => !r.Receipt.Revoking))
            {
                if (!HasSafeRewardSave() || receipt.UserId != RewardOwnerId || !ReferenceEquals(rewardSave, m_GameDataManager.Value?.InventoryData)) break;
                RewardSet? chest = null;
                if (service is not null && service.Containers.TryGetValue(receipt.ContainerId, out IBattlePassContainer? container)
                    && container.BackendInstanceId == receipt.InstanceId && container.HasSyncedOnce && container.CurrentData is { } data)
                {
                    try
                    {
                        if (!receipt.Applied) chest = Resolve(container, receipt);
                        bool lacking = receipt.InfiniteIndex > 0 ? data.InfiniteClaimCount < receipt.InfiniteIndex : container.CanClaim(receipt.TrackId ?? "", receipt.Milestone);
                        if (EnsureSdkClaim(container, receipt) && lacking) changed = true;
                    }
                    catch (Exception e)
                    {
                        LastRewardError = e.Message;
                    }
                }
                if (receipt.Applied) continue;
                ApplyReward(receipt, validateOnly: false);
                SaveRewardCheckpoint(null);
                TrackRewardClaim(receipt, chest);
                changed = true;
            }
            if (!HasUnsettledRewards) LastRewardError = null;
        }
        catch (Exception e)
        {
            if (LastRewardError != e.Message) Log.Warning("Battle pass reward recovery: " + e.Message);
            LastRewardError = e.Message;
        }
        finally
        {
            operationGate.Release();
            if (changed) NotifyRewardState();
        }
    }

    public BattlePassFeatureInfo GetFinishedPassInfo(IBattlePassContainer container)
    {
        var view = new BattlePassFeatureInfo(container, false, GetFeatureId(container));
        if (view.HasTiming || featureCache?.Find(container.ContainerId, container.BackendInstanceId) is not { } cached) return view;
        return new BattlePassFeatureInfo(new BattlePassCachedFeature
        {
            FeatureId = cached.FeatureId, ContainerId = container.ContainerId, InstanceId = container.BackendInstanceId, StartUtc = cached.StartUtc,
            EndUtc = cached.EndUtc, State = cached.State, IsPermanent = cached.IsPermanent, Data = container.CurrentData,
        }, GetFeatureUtcNow(), false);
    }

    public bool IsFinishedPass(BattlePassFeatureInfo? feature) =>
        feature is { IsReady: true, IsPermanent: false, EndUtc: { } end } && end <= GetFeatureUtcNow();

    public List<BattlePassFeatureInfo> GetFinishedPasses() =>
        service is null ? [] : [.. service.Containers.Values.Where(c => c.HasSyncedOnce && c.CurrentData is not null).Select(GetFinishedPassInfo)
            .Where(f => IsFinishedPass(f) && HasRewardFeatureSnapshot(f.ContainerId, f.InstanceId))];

    /// <summary>The unclaimed milestones the server's balance reaches, free track first, on unlocked tracks only.</summary>
    public static IEnumerable<(string TrackId, int Milestone)> GetReachedFinishRewards(BattlePassFeatureInfo feature)
    {
        foreach (var (trackId, track) in feature.Tracks.OrderBy(t => t.Key, StringComparer.Ordinal))
        {
            if (trackId is not (FreeTrackId or PremiumTrackId) || track is null || track.Locked || track.Milestones is null) continue;
            foreach (var (number, milestone) in track.Milestones.OrderBy(m => m.Key))
                if (milestone is { Status: BattlePassMilestoneStatus.Unclaimed } && milestone.Rewards?.Values.Any(BattlePassRewardAmounts.Shows) == true
                    && HasMilestoneBalance(feature.Data, trackId, number, null))
                    yield return (trackId, number);
        }
    }

    public static RewardSet BuildFinishedPassSummary(IEnumerable<BattlePassRewardReceipt> receipts)
    {
        var summary = new RewardSet { RewardType = RewardContextType.BattlePassFinish, TriggerContext = TriggerContext.BattlePassFinish, RewardsAlreadyGranted = true };
        foreach (BattlePassRewardReceipt receipt in receipts) summary.MergeGrantedChest(BattlePassFeatureCache.Clone(receipt.Rewards));
        summary.items = [.. summary.items.GroupBy(i => i.Type).Select(g => new StandardReward(g.Key, g.Sum(i => i.Amount)))
            .OrderBy(i => Array.IndexOf(s_SummaryOrder, i.Type) is var at && at < 0 ? int.MaxValue : at)];
        summary.lootboxType = LootboxType.None;
        return summary;
    }

    bool HasPendingSeasonTokens(string containerId, string instanceId) => GetProgressStore()?.FindTokens(containerId, instanceId) is { Pending: >= 1 };

    /// <summary>After a season ended: pays each reached, unclaimed reward and then shows one summary of that season.</summary>
    public void CollectFinishedPassRewards()
    {
        if (!IsFeatureEnabled || presentingFinishedPass || IsBusy || !HasSafeRewardSave() || HasUnsettledRewards) return;
        if (m_UIDirector.Value is not { IsInForgeOrSeasonPassPopup: false } director || m_GameDataManager.Value is not { SetPauseFunctionDisable: false }) return;
        bool includeSeasonPass = director.GetCurrentActivePanel()?.GetType().Name == "SeasonPassUI" && GetCurrentPresentationFeature() is null;
        if (!director.CanPresentBattlePassFinishReward(includeSeasonPass)) return;
        try
        {
            List<BattlePassFeatureInfo> finished = GetFinishedPasses();
            foreach (BattlePassFeatureInfo pass in finished)
            {
                if (HasPendingSeasonTokens(pass.ContainerId, pass.InstanceId) || !service!.Containers.TryGetValue(pass.ContainerId, out IBattlePassContainer? container)) continue;
                foreach (var (track, milestone) in GetReachedFinishRewards(pass).ToList())
                    if (!ClaimResolvedReward(track, milestone, false, container, true).Success) break;
            }
            var group = RewardReceipts.Values.OfType<BattlePassRewardReceipt>()
                .Where(r => r.UserId == RewardOwnerId && r is { AutoCollectedOnFinish: true, Applied: true, Applying: false, FinishPresented: false })
                .GroupBy(r => (r.ContainerId, r.InstanceId)).FirstOrDefault();
            if (group is null || HasPendingSeasonTokens(group.Key.ContainerId, group.Key.InstanceId)) return;
            if (GetFinishedPasses().Any(f => f.ContainerId == group.Key.ContainerId && f.InstanceId == group.Key.InstanceId && GetReachedFinishRewards(f).Any())) return;
            if (HasUnsettledRewards) return;
            RewardSet summary = BuildFinishedPassSummary(group);
            if (!director.PrepareBattlePassFinishReward(includeSeasonPass)) return;
            StartRoutine(PresentFinishedPassRewards(summary, [.. group], RewardOwnerId, m_GameDataManager.Required.ProgressSave));
        }
        catch (Exception e)
        {
            LastRewardError = e.Message;
            Log.Warning("Finished battle pass settlement: " + e.Message);
        }
    }

    IEnumerator PresentFinishedPassRewards(RewardSet summary, List<BattlePassRewardReceipt> receipts, string? owner, ProgressSave? save)
    {
        presentingFinishedPass = true;
        SequenceManager? sequences = m_SequenceManager.Value;
        BattlePassRewardJournal? journal = rewardJournal;
        try
        {
            if (sequences is not null)
            {
                sequences.IsInSequence = true;
                sequences.ResetSkip();
            }
            OWKEventManager.TriggerEventGeneric(EventName.OpenRewardUI, [new EventArgSpec<RewardSet>(summary)]);
            yield return null;
            if (m_UIDirector.Value is not { IsInLootboxUI: true }) yield break;
            bool Showing() => m_UIDirector.Value is { } director && (director.IsInLootboxUI || director.IsOnTransmissionCooldown);
            while (Showing() && ReferenceEquals(m_GameDataManager.Value?.ProgressSave, save) && RewardOwnerId == owner) yield return null;
            if (Showing() || !ReferenceEquals(m_GameDataManager.Value?.ProgressSave, save) || RewardOwnerId != owner || m_UIDirector.Value is null || journal is null)
                yield break;
            foreach (BattlePassRewardReceipt receipt in receipts) receipt.FinishPresented = true;
            try
            {
                journal.Save();
            }
            catch (Exception e)
            {
                foreach (BattlePassRewardReceipt receipt in receipts) receipt.FinishPresented = false;
                LastRewardError = e.Message;
                Log.Warning("Could not save finished battle pass presentation: " + e.Message);
            }
        }
        finally
        {
            presentingFinishedPass = false;
            if (sequences is not null) sequences.IsInSequence = false;
        }
    }
}
