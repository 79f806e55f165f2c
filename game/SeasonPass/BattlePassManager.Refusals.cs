using System.Collections.Concurrent;
using System.Globalization;
using Bastionfray.Backend.LiveOps.BattlePass;
using Bastionfray.Engine.Storage;
using Bastionfray.Game.Core.Rewards;
using Bastionfray.Game.Meta.Progression.Inventory;
using Bastionfray.Game.Meta.Progression.Progress;

namespace Bastionfray.Game.SeasonPass;

// A claim the server refused is settled once: the reward it paid leaves the save and its receipt the
// journal, so the pass shows what the server holds and the milestone can be claimed again once the
// server's balance reaches it. The container has taken the claim back already and does not send it
// again before then.
public sealed partial class BattlePassManager
{
    readonly ConcurrentQueue<BattlePassRefusedClaims> refusedClaims = new();

    /// <summary>Any thread: the container's sync heard the refusal.</summary>
    void OnClaimsRefused(BattlePassRefusedClaims refused)
    {
        refusedClaims.Enqueue(refused);
        RequestStateProcessing(false);
    }

    /// <summary>Takes back, once, the rewards of the refused claims that this account's journal paid; waits for a safe save.</summary>
    void SettleRefusedClaims()
    {
        if (refusedClaims.IsEmpty || claimingSnapshotReward || string.IsNullOrEmpty(RewardOwnerId) || !HasSafeRewardSave() || IsBusy || !operationGate.Wait(0))
            return;
        bool changed = false;
        try
        {
            while (refusedClaims.TryPeek(out BattlePassRefusedClaims? refused))
            {
                foreach (var (key, receipt) in RewardReceipts.Where(r => r.Value is not null && IsRefused(r.Value, refused)).Select(r => (r.Key, r.Value!)).ToList())
                {
                    // A payout caught half-way is settled by the recovery first.
                    if (receipt.Applying) return;
                    RevokeReward(key, receipt);
                    changed = true;
                }
                refusedClaims.TryDequeue(out _);
            }
        }
        catch (Exception e)
        {
            if (LastRewardError != e.Message) Log.Warning("Battle pass refused claim: " + e.Message);
            LastRewardError = e.Message;
        }
        finally
        {
            operationGate.Release();
            if (changed) NotifyRewardsChanged();
        }
    }

    bool IsRefused(BattlePassRewardReceipt receipt, BattlePassRefusedClaims refused) =>
        receipt.UserId == RewardOwnerId && receipt.ContainerId == refused.ContainerId && receipt.InstanceId == refused.InstanceId
        && (receipt.InfiniteIndex > 0
            ? refused.InfiniteClaimCount is { } count && receipt.InfiniteIndex > count
            : refused.Milestones.Any(m => m.TrackId == receipt.TrackId && m.MilestoneNum == receipt.Milestone));

    /// <summary>
    /// The journal marks the receipt first, then the save loses the reward and the receipt's key in one
    /// write, then the receipt leaves the journal; the recovery finishes whatever a crash cut short.
    /// </summary>
    void RevokeReward(string key, BattlePassRewardReceipt receipt)
    {
        if (receipt.Applied && !receipt.Revoking)
        {
            receipt.Revoking = true;
            rewardJournal!.Save();
        }
        if (receipt.Applied) TakeBackFromSave(key, receipt);
        RewardReceipts.Remove(key);
        rewardJournal!.Save();
        presentedRewardReceipts.Remove(key);
        Log.Info("The server refused the season pass claim of " + (receipt.InfiniteIndex > 0
            ? "repeatable reward " + receipt.InfiniteIndex.ToString(CultureInfo.InvariantCulture)
            : "track '" + receipt.TrackId + "' milestone " + receipt.Milestone.ToString(CultureInfo.InvariantCulture)) + "; its reward was taken back.");
    }

    /// <summary>Removes what the receipt paid, none of it below zero, unless the save no longer holds the receipt's key (the removal was written).</summary>
    void TakeBackFromSave(string key, BattlePassRewardReceipt receipt)
    {
        InventoryData inventory = m_GameDataManager.Value?.InventoryData ?? throw new InvalidOperationException(NotReadyMessage);
        ProgressSave progressSave = m_GameDataManager.Value.ProgressSave ?? throw new InvalidOperationException(NotReadyMessage);
        ProgressManager progress = m_ProgressManager.Value ?? throw new InvalidOperationException(NotReadyMessage);
        if (inventory.ProcessedSeasonPassReceipts?.Contains(key) != true) return;
        var amounts = new Dictionary<int, int>(inventory.SavedInventoryItems ?? []);
        foreach (StandardReward item in receipt.Rewards.items) amounts[(int)item.Type] = Math.Max(0, amounts.GetValueOrDefault((int)item.Type) - item.Amount);
        inventory.SavedInventoryItems = amounts;
        foreach (HeroReward hero in receipt.Rewards.heroes)
        {
            var save = progress.GetHeroSave(hero.HeroType);
            save.CollectedCards = Math.Max(0, save.CollectedCards - hero.Amount);
        }
        foreach (SpellReward spell in receipt.Rewards.spells)
        {
            var save = progress.GetSpellSave(spell.SpellId);
            save.CollectedCards = Math.Max(0, save.CollectedCards - spell.Amount);
        }
        progressSave.OverallCollectedChest = Math.Max(0, progressSave.OverallCollectedChest - receipt.ChestCount);
        inventory.ProcessedSeasonPassReceipts.Remove(key);
        inventory.ChangeData();
        progressSave.ChangeData();
        m_GameDataManager.Required.SaveData(true);
    }
}
