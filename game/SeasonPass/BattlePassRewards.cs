/*
 * Pays season pass rewards into the game save so that a crash between two writes neither loses a
 * reward nor counts it twice. ResolveReward turns a reward map into a receipt, EnsureSdkClaim gets
 * the claim into the container, ApplyReward changes the save in memory, and SaveRewardCheckpoint
 * writes the save and then settles the journal; RevokeReward runs the payout backwards. These
 * steps share one journal, bound to one inventory object and one owner. Reading RewardReceipts
 * does that binding, so it has to happen before ApplyReward or RevokeReward, which use the bound
 * journal directly. The guards decide from session, loading and snapshot state whether the save
 * may be changed.
 */
using Bastionfray.Backend.LiveOps.BattlePass.Model;
using System.Globalization;
using System.Text.Json;
using Bastionfray.Backend.LiveOps.BattlePass;
using Bastionfray.Engine.Storage;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Rewards;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Analytics;
using Bastionfray.Game.Meta.Progression.Inventory;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Meta.Startup;
using Bastionfray.Game.Meta.Startup.Saving;
using static Bastionfray.Game.SeasonPass.BattlePassManager;

namespace Bastionfray.Game.SeasonPass;

/// <summary>
/// Milestone rewards paid into the save once each: resolved for the player's arena, recorded in the
/// account's journal, claimed in the container, written into the save together with their receipt key;
/// and the guards that say when the save may take them.
/// </summary>
internal sealed class BattlePassRewards(IBattlePassSession session, BattlePassNeeds needs, BattlePassFeatures features, BattlePassTokens tokens)
{

    public const string NotReadyMessage = "Battle pass or matching game save is not ready.";
    public const string AlreadyPaidMessage = "This reward already has a payout receipt.";

    /// <summary>
    /// Compared by reference, so a reloaded save counts as a new one even when its contents are
    /// equal.
    /// </summary>
    InventoryData? _rewardSave;
    BattlePassRewardJournal? _rewardJournal;
    /// <summary>
    /// Kept apart from the journal so that a change of owner alone, with the same inventory object,
    /// also forces a reread.
    /// </summary>
    string? _rewardJournalUserId;
    /// <summary>
    /// Lives in memory only. After a restart the Applying flag in the journal file carries the same
    /// news.
    /// </summary>
    bool _rewardSavePending;

    /// <summary>
    /// Filled in here when HasUnsettledRewards cannot read the journal; nothing in this class
    /// clears it again.
    /// </summary>
    public string? LastRewardError { get; set; }

    /// <summary>Runs after each step of a claim; none in the game.</summary>
    public Action<ClaimStep>? AfterClaimStep { get; set; }

    /// <summary>The journal read for the current save and owner, none before the first read.</summary>
    public BattlePassRewardJournal? Journal => _rewardJournal;

    /// <summary>The inventory section the journal was read for.</summary>
    public InventoryData? RewardSave => _rewardSave;

    /// <summary>A checkpoint is owed: rewards went into the save and the journal does not say so yet.</summary>
    public bool RewardSavePending => _rewardSavePending;

    /// <summary>The debug reset forgets the journal; it is read again from disk when next needed.</summary>
    public void ForgetLocalState()
    {
        // The pending flag goes along with the journal, because it speaks about receipts of the
        // journal that is being dropped.
        _rewardSave = null;
        _rewardJournal = null;
        _rewardJournalUserId = null;
        _rewardSavePending = false;
    }

    /// <summary>
    /// Journal file name, receipt keys and owner checks all rest on this ID of the local save, not
    /// on the cloud save's owner.
    /// </summary>
    public string? RewardOwnerId => session.LocalSaveUserId;

    /// <summary>The receipts of the journal bound to the current game save and owner; a new save or owner rereads the file.</summary>
    public Dictionary<string, BattlePassRewardReceipt?> RewardReceipts
    {
        get
        {
            InventoryData? current = needs.GameData.Value?.InventoryData;
            // Either difference drops the old journal together with its pending flag, so receipts
            // of one save are never applied to another.
            if (!ReferenceEquals(current, _rewardSave) || !string.Equals(_rewardJournalUserId, RewardOwnerId, StringComparison.Ordinal))
            {
                _rewardSave = current;
                _rewardSavePending = false;
                _rewardJournal = null;
                _rewardJournalUserId = RewardOwnerId;
            }
            // The constructor throws on a blank owner or an invalid file. The journal then stays
            // null, so the next read tries the file again although save and owner already match.
            _rewardJournal ??= new BattlePassRewardJournal(session.DataFolder, RewardOwnerId!);
            return _rewardJournal.Receipts;
        }
    }

    /// <summary>
    /// The key puts the instance before the container, the reverse of the parameters here. Keys are
    /// stored in both the journal and the save, so another order would leave recorded payouts
    /// unrecognised.
    /// </summary>
    public static string RewardReceiptKey(string userId, string containerId, string instanceId, string? trackId, int step, int infiniteIndex) =>
        BattlePassFiles.Key(userId, instanceId, containerId, trackId, step, infiniteIndex);

    /// <summary>
    /// Finds milestone receipts only, since the infinite index in the key is fixed at 0.
    /// </summary>
    public BattlePassRewardReceipt? FindRewardReceipt(BattlePassFeatureInfo? feature, string trackId, int step)
    {
        // Without a save or owner the answer is null, before RewardReceipts is read and could
        // throw for the missing owner. An invalid journal file still throws.
        if (feature is null || needs.GameData.Value?.InventoryData is null || string.IsNullOrEmpty(RewardOwnerId)) return null;
        return RewardReceipts.GetValueOrDefault(RewardReceiptKey(RewardOwnerId, feature.ContainerId, feature.InstanceId, trackId, step, 0));
    }

    // ---- save guards -----------------------------------------------------------------------------

    public bool HasSafeRewardSave() =>
        !tokens.HasPendingTokens && session.HasLoadedAccount && string.Equals(session.CloudSaveReadyUser(), session.LocalSaveUserId, StringComparison.Ordinal) && !session.LeaseBlocked()
        && needs.GameData.Value is { IsSaveLoaded: true, IsReplacingSave: false, BLOCK_STATE: false, InventoryData: not null, ProgressSave: not null }
        && needs.Loading.Value?.IsLoadingComplete == true && FileBasedPrefs.CanSave
        && needs.Progress.Value is not null && needs.Inventory.Value is not null && needs.Balancing.Value is not null;

    /// <summary>
    /// The snapshot must belong to the owner of the local save; one cached for another account does
    /// not count, even if it holds the same instance.
    /// </summary>
    public bool HasRewardFeatureSnapshot(string? containerId, string? instanceId) =>
        features.Cache is { } cache && !string.IsNullOrEmpty(session.LocalSaveUserId) && string.Equals(cache.UserId, session.LocalSaveUserId, StringComparison.Ordinal)
        && !string.IsNullOrEmpty(instanceId) && containerId is not null && cache.Find(containerId, instanceId) is not null;

    /// <summary>A checkpoint is owed or some receipt is not settled; a journal that cannot be read counts as unsettled.</summary>
    public bool HasUnsettledRewards
    {
        get
        {
            try
            {
                // Settled means Applied is true while Applying and Revoking are both false. The
                // pending flag is asked first, so the journal is not read when the flag already
                // gives the answer.
                return _rewardSavePending || RewardReceipts.Values.Any(r => r is { Applied: false } or { Applying: true } or { Revoking: true });
            }
            catch (Exception e)
            {
                // Answering false here would let an unreadable journal pass as one with nothing
                // left to pay.
                LastRewardError = e.Message;
                return true;
            }
        }
    }

    // ---- save guards of the claims on the snapshot and of the premium receipt ---------------

    public bool HasMatchingPremiumReceiptSave(string? owner) =>
        !string.IsNullOrWhiteSpace(owner) && !session.LeaseBlocked() && string.Equals(session.CloudSaveOwner(), owner, StringComparison.Ordinal)
        && needs.GameData.Value is { IsSaveLoaded: true, IsReplacingSave: false, BLOCK_STATE: false, ProgressSave: not null }
        && needs.Loading.Value?.IsLoadingComplete == true && FileBasedPrefs.CanSave
        && needs.Progress.Value is not null && needs.Balancing.Value is not null && needs.Items.Value is not null;

    /// <summary>
    /// Unlike HasSafeRewardSave without a receipt, this does not ask for a loaded account or for an
    /// empty token queue. In exchange it needs a held lease, an owner who is also the presented
    /// user, and a snapshot of exactly this instance.
    /// </summary>
    public bool HasSafeSnapshotRewardSave(string containerId, string instanceId) =>
        session.LeaseHeld() && HasMatchingPremiumReceiptSave(RewardOwnerId) && string.Equals(RewardOwnerId, features.PresentationUserId, StringComparison.Ordinal)
        && HasRewardFeatureSnapshot(containerId, instanceId) && needs.GameData.Value?.InventoryData is not null
        && needs.Inventory.Value is not null && needs.Items.Value is not null;

    public bool HasSafePaidPremiumRewardSave(string containerId, string instanceId) =>
        HasSafeSnapshotRewardSave(containerId, instanceId) && tokens.HasPaidPremiumPurchase(containerId, instanceId);

    /// <summary>
    /// The general guard comes first and does not look at the receipt, so even a null receipt
    /// passes while it holds. Callers that write must therefore compare the receipt's owner
    /// themselves, as ApplyReward does.
    /// </summary>
    public bool HasSafeRewardSave(BattlePassRewardReceipt? receipt)
    {
        if (HasSafeRewardSave()) return true;
        if (receipt is null || !string.Equals(receipt.UserId, RewardOwnerId, StringComparison.Ordinal)) return false;
        // Flag and track have to agree: a paid premium flag on a free track receipt opens nothing.
        // An infinite receipt has no track, so only the general guard can admit it.
        if (receipt.PaidPremiumClaim && receipt.TrackId == PremiumTrackId) return HasSafePaidPremiumRewardSave(receipt.ContainerId, receipt.InstanceId);
        if (receipt.CachedFreeClaim && receipt.TrackId == FreeTrackId) return HasSafeSnapshotRewardSave(receipt.ContainerId, receipt.InstanceId);
        return false;
    }

    // ---- eligibility -------------------------------------------------------------------------------

    public static bool HasMilestoneBalance(BattlePassData? data, string trackId, int step, int? tokenBalance)
    {
        // An unknown track or milestone counts as not reached, whereas a known milestone without
        // requirements is open to all balances.
        if (data?.Tracks is null || !data.Tracks.TryGetValue(trackId, out BattlePassTrackData? track) || track?.Milestones is null
            || !track.Milestones.TryGetValue(step, out BattlePassMilestoneData? milestone) || milestone is null)
            return false;
        if (milestone.Requirements is null) return true;
        foreach (var (key, amount) in milestone.Requirements)
        {
            // A negative requirement would be met by an empty balance, so it refuses the milestone
            // instead.
            if (amount < 0) return false;
            int held = data.Balance?.GetValueOrDefault(key) ?? 0;
            // A given token balance replaces the container's figure for tokens alone. With 100
            // required and 80 in the container, null gives false, while a tokenBalance of 120
            // gives true.
            if (key == TokensKey && tokenBalance is { } tokens) held = tokens;
            if (held < amount) return false;
        }
        return true;
    }

    /// <summary>
    /// Passes no token balance of its own, so the balance inside the data decides.
    /// </summary>
    public static bool IsMilestoneClaimable(BattlePassData? data, string? trackId, int step) =>
        data?.Tracks is not null && !string.IsNullOrWhiteSpace(trackId) && data.Tracks.TryGetValue(trackId, out BattlePassTrackData? track)
        && track is { Locked: false, Milestones: not null } && track.Milestones.TryGetValue(step, out BattlePassMilestoneData? milestone)
        && milestone is { Status: BattlePassMilestoneStatus.Unclaimed } && HasMilestoneBalance(data, trackId, step, null);

    /// <summary>
    /// The container holds the claim, now or before; safe to repeat. A claim goes to the container only
    /// while the server's own balance (the container's last answer) reaches it, so one the server
    /// refused is not sent again until its tokens have arrived.
    /// </summary>
    public static bool EnsureSdkClaim(IBattlePassContainer container, BattlePassRewardReceipt receipt)
    {
        BattlePassData? data = container.CurrentData;
        if (receipt.InfiniteIndex > 0)
        {
            if (data is null) return false;
            // Infinite claims go strictly in order. With a count of 3, indexes up to 3 are already
            // held, index 4 is claimed now, and index 5 fails until the count has reached 4.
            if (data.InfiniteClaimCount >= receipt.InfiniteIndex) return true;
            return receipt.InfiniteIndex == data.InfiniteClaimCount + 1 && container.ClaimInfiniteReward().Success;
        }
        if (receipt.TrackId is null || data?.Tracks is null || !data.Tracks.TryGetValue(receipt.TrackId, out BattlePassTrackData? track)
            || track?.Milestones is null || !track.Milestones.TryGetValue(receipt.Milestone, out BattlePassMilestoneData? milestone))
            return false;
        // Asked before the balance, so a claim that went through earlier is confirmed even if the
        // balance no longer reaches the requirement.
        if (milestone.Status == BattlePassMilestoneStatus.Claimed) return true;
        return HasMilestoneBalance(data, receipt.TrackId, receipt.Milestone, null) && container.CanClaim(receipt.TrackId, receipt.Milestone)
            && container.ClaimReward(receipt.TrackId, receipt.Milestone).Success;
    }

    /// <summary>Writes a receipt's rewards into the save, with its key, between the journal's "Applying" write and the next checkpoint.</summary>
    public void ApplyReward(BattlePassRewardReceipt receipt, bool validateOnly)
    {
        // An applied receipt is left alone, also when only validation was asked for.
        if (receipt.Applied) return;
        InventoryData? inventory = needs.GameData.Value?.InventoryData;
        ProgressSave? progressSave = needs.GameData.Value?.ProgressSave;
        // The inventory must be the very object the journal was bound to. Otherwise the reward
        // would go into one save while its receipt is kept for another.
        if (!HasSafeRewardSave(receipt) || !string.Equals(receipt.UserId, RewardOwnerId, StringComparison.Ordinal) || !ReferenceEquals(_rewardSave, inventory)
            || inventory is null || progressSave is null || needs.Progress.Value is not { } progress)
            throw new InvalidOperationException("Reward belongs to a different game save.");
        // All new totals are worked out before anything changes. If the player holds int.MaxValue
        // - 10 and gets 20 more, the checked sum throws and both save and journal stay as they
        // were.
        var amounts = new Dictionary<int, int>(inventory.SavedInventoryItems ?? []);
        foreach (StandardReward item in receipt.Rewards.items) amounts[(int)item.Type] = checked(amounts.GetValueOrDefault((int)item.Type) + item.Amount);
        // Grouping makes the overflow check see the whole gain: two entries of 5 and 7 cards for
        // one hero become a single sum of 12.
        var heroes = receipt.Rewards.heroes.GroupBy(h => h.HeroType).Select(g => (Save: progress.GetHeroSave(g.Key), Sum: checked(g.Sum(h => h.Amount)))).ToList();
        var spells = receipt.Rewards.spells.GroupBy(s => s.SpellId).Select(g => (Save: progress.GetSpellSave(g.Key), Sum: checked(g.Sum(s => s.Amount)))).ToList();
        // Only the overflow matters here, the result is thrown away; the additions further down
        // can then run unchecked.
        foreach (var (save, sum) in heroes) _ = checked(save.CollectedCards + sum);
        foreach (var (save, sum) in spells) _ = checked(save.CollectedCards + sum);
        int chests = checked(progressSave.OverallCollectedChest + receipt.ChestCount);
        if (validateOnly) return;
        // This mark must be on disk before the save changes. After a crash it says that the save
        // may already hold the reward, and the receipt key in the save tells whether it does.
        receipt.Applying = true;
        try
        {
            _rewardJournal!.Save();
        }
        catch
        {
            // Nothing has been paid at this point, so taking the mark back leaves the receipt as
            // it was and the call can be repeated.
            receipt.Applying = false;
            throw;
        }
        GameDataManager game = needs.GameData.Required;
        // Has to be taken before the first change below, since Record is given these holdings as
        // the state before the grant.
        Holdings before = GrantJournal.Before(game);
        inventory.SavedInventoryItems = amounts;
        foreach (var (save, sum) in heroes) save.CollectedCards += sum;
        foreach (var (save, sum) in spells) save.CollectedCards += sum;
        progressSave.OverallCollectedChest = chests;
        (inventory.ProcessedSeasonPassReceipts ??= new HashSet<string>(StringComparer.Ordinal)).Add(ReceiptKeyOf(receipt));
        GrantJournal.Record(game, before, GrantKind.SeasonPass, ReceiptKeyOf(receipt));
        inventory.ChangeData();
        progressSave.ChangeData();
        // True in memory only for now. Until the checkpoint, the journal on disk shows the receipt
        // as Applying and not yet Applied.
        receipt.Applied = true;
        _rewardSavePending = true;
    }

    static string ReceiptKeyOf(BattlePassRewardReceipt receipt) =>
        RewardReceiptKey(receipt.UserId, receipt.ContainerId, receipt.InstanceId, receipt.TrackId, receipt.Milestone, receipt.InfiniteIndex);

    /// <summary>Writes the game save (rewards and their keys in one write), then the journal that settles them.</summary>
    public void SaveRewardCheckpoint(BattlePassRewardReceipt? receiptContext)
    {
        // Set before the guard, so a checkpoint that is refused or fails is still owed.
        _rewardSavePending = true;
        if (!HasSafeRewardSave(receiptContext)) throw new InvalidOperationException("Game save changed while granting battle pass rewards.");
        // Gathers every applied receipt that awaits its checkpoint, not just the one passed in,
        // because one save write covers them all. The parameter serves the guard alone.
        List<BattlePassRewardReceipt> written = [.. RewardReceipts.Values.OfType<BattlePassRewardReceipt>().Where(r => r.Applied && r.Applying)];
        if (written.Count > 0)
        {
            // The save goes first. If the journal were settled first and the game stopped there,
            // the receipt would count as paid while the save on disk lacked the reward.
            needs.GameData.Required.SaveData(true);
            AfterClaimStep?.Invoke(ClaimStep.SaveWritten);
        }
        foreach (BattlePassRewardReceipt receipt in written) receipt.Applying = false;
        try
        {
            _rewardJournal!.Save();
        }
        catch
        {
            // With the mark back in place, the next checkpoint finds these receipts again and
            // repeats both writes.
            foreach (BattlePassRewardReceipt receipt in written) receipt.Applying = true;
            throw;
        }
        _rewardSavePending = false;
    }

    /// <summary>A recorded milestone receipt is paid as its milestone gives it now, never by the amounts the file holds.</summary>
    public RewardSet? Resolve(IBattlePassContainer container, BattlePassRewardReceipt receipt)
    {
        // Null is returned here with the receipt untouched, but also after a successful resolution
        // without a chest, so it does not signal failure.
        if (receipt.InfiniteIndex > 0 || receipt.TrackId is null || container.CurrentData is not { } data
            || data.Tracks?.GetValueOrDefault(receipt.TrackId)?.Milestones?.GetValueOrDefault(receipt.Milestone) is not { } milestone)
            return null;
        // Works on a fresh receipt and copies only rewards, chest count and arena. The progress
        // flags of the recorded receipt survive, and an exception leaves it unchanged.
        BattlePassRewardReceipt fresh = ResolveReward(data, receipt.ContainerId, receipt.InstanceId, receipt.TrackId, receipt.Milestone, false,
            milestone.Rewards, out RewardSet? chest);
        (receipt.Rewards, receipt.ChestCount, receipt.Arena) = (fresh.Rewards, fresh.ChestCount, fresh.Arena);
        return chest;
    }

    /// <summary>
    /// Asks for a token sync and state processing on top of the plain notification that
    /// NotifyRewardsChanged gives.
    /// </summary>
    public void NotifyRewardState()
    {
        tokens.RequestFullSync();
        session.RequestStateProcessing(true);
        NotifyRewardsChanged();
    }

    public void NotifyRewardsChanged()
    {
        // An exception is logged and goes no further, so it cannot break off the caller's work;
        // the notifications after it are skipped.
        try
        {
            OWKEventManager.TriggerEvent(EventName.UpdateRessources);
            OWKEventManager.TriggerEvent(EventName.UpdateIndicator);
            session.NotifyStateChanged();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    // ---- refused claims taken back --------------------------------------------------------------

    /// <summary>
    /// The journal marks the receipt first, then the save loses the reward and the receipt's key in one
    /// write, then the receipt leaves the journal; the recovery finishes whatever a crash cut short.
    /// </summary>
    public void RevokeReward(string key, BattlePassRewardReceipt receipt)
    {
        // A receipt that is already marked comes from a removal that was cut short, so the mark
        // needs no second write.
        if (receipt.Applied && !receipt.Revoking)
        {
            receipt.Revoking = true;
            _rewardJournal!.Save();
        }
        if (receipt.Applied) TakeBackFromSave(key, receipt);
        // The receipt leaves last. A crash before this write keeps it marked as Revoking, and a
        // repeated run finds the key gone from the save and only has to remove the receipt.
        RewardReceipts.Remove(key);
        _rewardJournal!.Save();
        Log.Info("The server refused the season pass claim of " + (receipt.InfiniteIndex > 0
            ? "repeatable reward " + receipt.InfiniteIndex.ToString(CultureInfo.InvariantCulture)
            : "track '" + receipt.TrackId + "' milestone " + receipt.Milestone.ToString(CultureInfo.InvariantCulture)) + "; its reward was taken back.");
    }

    /// <summary>Removes what the receipt paid, none of it below zero, unless the save no longer holds the receipt's key (the removal was written).</summary>
    void TakeBackFromSave(string key, BattlePassRewardReceipt receipt)
    {
        // Throwing, rather than returning, keeps RevokeReward from dropping the receipt while the
        // reward is still in the save.
        InventoryData inventory = needs.GameData.Value?.InventoryData ?? throw new InvalidOperationException(NotReadyMessage);
        ProgressSave progressSave = needs.GameData.Value.ProgressSave ?? throw new InvalidOperationException(NotReadyMessage);
        ProgressManager progress = needs.Progress.Value ?? throw new InvalidOperationException(NotReadyMessage);
        // The key stands for the reward, as both enter and leave the save together. Without this
        // test a repeated run would take the same amounts twice.
        if (inventory.ProcessedSeasonPassReceipts?.Contains(key) != true) return;
        var amounts = new Dictionary<int, int>(inventory.SavedInventoryItems ?? []);
        // If 50 were paid and the player has only 30 left, the result is 0 and the missing 20 are
        // not owed.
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
        // Must go in the same save write as the amounts. A key left behind would make the next run
        // deduct again.
        inventory.ProcessedSeasonPassReceipts.Remove(key);
        GrantJournal.Forget(inventory, GrantKind.SeasonPass, key);
        inventory.ChangeData();
        progressSave.ChangeData();
        needs.GameData.Required.SaveData(true);
    }

    // ---- resolution ----------------------------------------------------------------------------------

    /// <summary>Turns a reward map into a new receipt of concrete game rewards for the player's arena; throws on bad input.</summary>
    public BattlePassRewardReceipt ResolveReward(BattlePassData data, string containerId, string instanceId, string? trackId, int step, bool infinite,
        IReadOnlyDictionary<string, int>? raw, out RewardSet? chestContents)
    {
        chestContents = null;
        bool premium = trackId == PremiumTrackId;
        // Infinite rewards have no track, so the track is checked for milestones only.
        if (!infinite && trackId is not (FreeTrackId or PremiumTrackId)) throw new InvalidOperationException("Unknown reward track: " + trackId);
        // The next infinite index is the count plus one, which would wrap to a negative number at
        // this value.
        if (infinite && data.InfiniteClaimCount == int.MaxValue) throw new OverflowException();
        // An infinite receipt has no track, milestone 0 and the index after the last claim: a
        // count of 3 gives index 4, the only new one EnsureSdkClaim will send. A milestone receipt
        // has index 0 instead.
        var receipt = new BattlePassRewardReceipt
        {
            UserId = RewardOwnerId ?? "", ContainerId = containerId, InstanceId = instanceId, TrackId = infinite ? null : trackId, Milestone = infinite ? 0 : step,
            InfiniteIndex = infinite ? data.InfiniteClaimCount + 1 : 0,
            Arena = needs.GameData.Value?.ProgressSave?.PlayerInfo?.PlayerLevel ?? 0,
            Rewards = new RewardSet
            {
                Receipt = new GrantReceipt(), RewardType = RewardContextType.Chest,
                TriggerContext = infinite ? TriggerContext.BattlePassFinish : premium ? TriggerContext.SeasonPassPremium : TriggerContext.SeasonPassFree,
            },
        };
        // A missing map counts as an empty one and gives a receipt that pays nothing.
        foreach (var (key, amount) in raw ?? new Dictionary<string, int>())
        {
            // Skips before the key is looked at, so an unsupported key with amount 0 or -1 does
            // not throw.
            if (!BattlePassRewardAmounts.Pays(key, amount)) continue;
            switch (key)
            {
                // For gold, wood and wildcards the number is a tier that AddTier converts into a
                // quantity; for gems it is the quantity itself.
                case "gold": AddTier(receipt, InventoryItemType.Coins, amount, premium); break;
                case "wood": AddTier(receipt, InventoryItemType.BuildMaterials, amount, premium); break;
                case "wildcards": AddTier(receipt, InventoryItemType.WildCards, amount, premium); break;
                case "gems": receipt.Rewards.items.Add(new StandardReward(InventoryItemType.Gems, amount)); break;
                case "hero_cards":
                    // The map gives only the number of cards. Which hero they belong to comes from
                    // the data's tag, as the number of a defined HeroType.
                    if (!data.Tags.TryGetValue("HeroType", out string? text) || !int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int hero)
                        || !Enum.IsDefined((HeroType)hero))
                        throw new InvalidOperationException("Missing or invalid HeroType for hero_cards.");
                    receipt.Rewards.heroes.Add(new HeroReward((HeroType)hero, amount));
                    break;
                case "chest":
                    // The amount names the chest type and is not a count, so one entry always
                    // gives one chest.
                    if (!Enum.IsDefined((LootboxType)amount)) throw new InvalidOperationException("Unknown battle pass chest type.");
                    RewardSet rolled = needs.Inventory.Required.CreateChestRewards((LootboxType)amount, receipt.Rewards.TriggerContext);
                    RewardSet copy = BattlePassFeatureCache.Clone(rolled);
                    // Scales the clone alone. The rolled set is merged into the receipt unscaled,
                    // because the loop after the switch scales all items of the receipt.
                    foreach (StandardReward item in copy.items) item.Amount = PlayerInventory.GetRewardAmount(needs.Progress.Value, item.Type, item.Amount);
                    chestContents = copy;
                    receipt.Rewards.MergeGrantedChest(rolled);
                    receipt.ChestCount++;
                    break;
                default: throw new InvalidOperationException("Unsupported battle pass reward: " + key);
            }
        }
        // Runs once after all keys are read, so direct items and merged chest items are each
        // scaled a single time. Hero and spell cards keep their amounts.
        foreach (StandardReward item in receipt.Rewards.items) item.Amount = PlayerInventory.GetRewardAmount(needs.Progress.Value, item.Type, item.Amount);
        return receipt;
    }

    void AddTier(BattlePassRewardReceipt receipt, InventoryItemType type, int tier, bool premium)
    {
        int amount = needs.Balancing.Required.GetConvertedTierRessourceValue((int)type, tier, premium);
        // A tier without a positive value stops the payout instead of recording an empty reward.
        // The arena appears only in the message; the lookup is not given it.
        if (amount < 1)
            throw new InvalidOperationException(string.Format(CultureInfo.InvariantCulture, "Missing reward tier {0}/{1} for arena {2}.", type, tier, receipt.Arena));
        receipt.Rewards.items.Add(new StandardReward(type, amount));
    }

    // ---- claim analytics ---------------------------------------------------------------------------------

    static readonly JsonSerializerOptions s_compactJson = new() { WriteIndented = false };

    /// <summary>The "rewards" text of "battle_pass_level_claimed": one item and its quantity, or all of them under "items".</summary>
    public static string ClaimedRewardsText(RewardSet rewards)
    {
        // A list keeps the order in which names first appear, and equal names are added up: two
        // hero rewards of 3 and 4 cards become one hero_card entry of 7.
        var totals = new List<KeyValuePair<string, int>>();
        void Add(string name, int amount)
        {
            int at = totals.FindIndex(t => t.Key == name);
            if (at < 0) totals.Add(new(name, amount));
            else totals[at] = new(name, totals[at].Value + amount);
        }
        foreach (StandardReward item in rewards.items) Add(item.Type.ToString().ToLowerInvariant(), item.Amount);
        foreach (HeroReward hero in rewards.heroes) Add("hero_card", hero.Amount);
        foreach (SpellReward spell in rewards.spells) Add("spell_card", spell.Amount);
        var entries = totals.Select(t => new Dictionary<string, object> { ["item"] = t.Key, ["quantity"] = t.Value }).ToList();
        // A single entry stands alone, as in {"item":"coins","quantity":50}. No entries at all
        // take the other branch and give an empty "items" list.
        return entries.Count == 1
            ? JsonSerializer.Serialize(entries[0], s_compactJson)
            : JsonSerializer.Serialize(new Dictionary<string, object> { ["items"] = entries }, s_compactJson);
    }

    public void TrackRewardClaim(BattlePassRewardReceipt receipt, RewardSet? chestContents)
    {
        if (needs.Analytics.Value is not { } analytics) return;
        bool premium = receipt.TrackId == PremiumTrackId;
        // Infinite rewards have no level to report, so they send only the item transactions below.
        if (receipt.InfiniteIndex == 0)
            analytics.SendCustomEvent("battle_pass_level_claimed", new Dictionary<string, object?>
            {
                ["battle_pass_id"] = receipt.InstanceId, ["level"] = receipt.Milestone, ["battle_pass_track"] = premium ? "premium" : "free",
                ["rewards"] = ClaimedRewardsText(receipt.Rewards),
            });
        void Send(RewardSet set, string placement)
        {
            foreach (StandardReward item in set.items) analytics.SendItemTransaction(item.Type, item.Amount, true, placement, "");
            foreach (HeroReward hero in set.heroes) analytics.SendItemHeroCardTransaction(hero.HeroType, hero.Amount, true, placement, "");
            foreach (SpellReward spell in set.spells) analytics.SendItemSpellCardTransaction(spell.SpellId, spell.Amount, true, placement, "");
        }
        // Everything goes out under one placement, chest contents included, so chestContents is
        // not needed. An infinite receipt has no track and therefore always counts as free here.
        if (receipt.AutoCollectedOnFinish || receipt.InfiniteIndex > 0)
        {
            Send(receipt.Rewards, premium ? "season_pass_end_iap" : "season_pass_end_free");
            return;
        }
        string claim = premium ? TransactionKeyTable.BattlePassIAP : TransactionKeyTable.BattlePassFree;
        if (chestContents is not null) Send(chestContents, premium ? "season_pass_chest_iap" : "season_pass_chest_free");
        foreach (var group in receipt.Rewards.items.GroupBy(i => i.Type))
        {
            // The receipt's items already include the chest's, which were sent above. With 500
            // coins in the receipt and 200 of them from the chest, 300 are left for the claim;
            // without the subtraction 200 would be reported twice.
            int left = group.Sum(i => i.Amount) - (chestContents?.items.Where(i => i.Type == group.Key).Sum(i => i.Amount) ?? 0);
            if (left > 0) analytics.SendItemTransaction(group.Key, left, true, claim, "");
        }
        foreach (HeroReward hero in receipt.Rewards.heroes)
        {
            // Cards are compared entry by entry: 10 cards in the receipt with 4 from the chest
            // leave 6 to report.
            int left = hero.Amount - (chestContents?.heroes.FirstOrDefault(h => h.HeroType == hero.HeroType)?.Amount ?? 0);
            if (left > 0) analytics.SendItemHeroCardTransaction(hero.HeroType, left, true, claim, "");
        }
        foreach (SpellReward spell in receipt.Rewards.spells)
        {
            // ResolveReward adds spells only by way of a chest, so an entry the chest covers in
            // full leaves 0 and is not sent again.
            int left = spell.Amount - (chestContents?.spells.FirstOrDefault(s => s.SpellId == spell.SpellId)?.Amount ?? 0);
            if (left > 0) analytics.SendItemSpellCardTransaction(spell.SpellId, left, true, claim, "");
        }
    }
}
