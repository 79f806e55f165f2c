/*
 * Keeps the forge pass save moving through three stages: stars are earned, applied to the level
 * track, then marked as presented. AddResources raises the earned total; MarkResourcesPresented
 * applies a snapshot of it through ApplyPendingResources, which grants the rewards of the
 * completed levels. Chests become receipts in the save, and PresentPendingChest hands these to the
 * reward screen one at a time. Claim sets keep a reward from being granted twice, and _granting
 * blocks a grant run inside another. GetSave creates and synchronizes the save, so most methods
 * start from it.
 */
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Storage;
using Bastionfray.Game.Core.Balancing;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Ports.Progression;
using Bastionfray.Game.Core.Ports.Startup;
using Bastionfray.Game.Core.Progress;
using Bastionfray.Game.Core.Rewards;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Progression.Inventory;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Meta.Shop.Purchases;
using Bastionfray.Game.Meta.Startup;
using Bastionfray.Game.Meta.Startup.Saving;

namespace Bastionfray.Game.Meta.Shop.ForgePass;

/// <summary>
/// The forge pass: stars are earned at once but advance the track only when presented; completed
/// levels grant their free reward, and their premium reward while premium runs or, without it,
/// while the level is among the last 20 completed. Premium is bought for 14 days at a time.
/// </summary>
public sealed class ForgePassProgress : IForgePassProgress
{
    const long PremiumTicks = 14 * TimeSpan.TicksPerDay;
    const string FreePlacement = "forge_pass_free";
    const string PremiumPlacement = "forge_pass_iap";

    /// <summary>
    /// A function rather than a table, so balancing that loads after construction is still picked
    /// up.
    /// </summary>
    readonly Func<ForgePassData?> _table;
    readonly ServiceRef<GameDataManager> _gameData;
    readonly ServiceRef<IAPManager> _shop;
    readonly ServiceRef<PlayerInventory> _inventory;
    readonly ServiceRef<IProgressionAnalytics> _analytics;
    readonly ServiceRef<IMenuSequences> _menuSequences;
    readonly ServiceRef<IUiDirector> _uiDirector;
    readonly ServiceRef<IProgressionScreens> _screens;
    readonly ServiceRef<IShopState> _shopState;
    readonly ServiceRef<ProgressManager> _progress;
    /// <summary>
    /// Built by GetTrack and kept until InvalidateConfiguration drops it.
    /// </summary>
    ForgePassTrack? _track;
    /// <summary>
    /// True during a grant run. Grants raise calls into other services, and a call that comes back
    /// here meanwhile is refused instead of granting over the same levels.
    /// </summary>
    bool _granting;

    /// <param name="services">The services of the world the pass belongs to.</param>
    /// <param name="table">The level table's source; the loaded balancing data's when not given.</param>
    public ForgePassProgress(ServiceRegistry services, Func<ForgePassData?>? table = null)
    {
        const string owner = nameof(ForgePassProgress);
        var balancing = new ServiceRef<BalancingDataHandler>(services, owner);
        this._table = table ?? (() => balancing.Value is { IsLoaded: true } loaded ? loaded.forgePassData : null);
        _gameData = new(services, owner);
        _shop = new(services, owner);
        _inventory = new(services, owner);
        _analytics = new(services, owner);
        _menuSequences = new(services, owner);
        _uiDirector = new(services, owner);
        _screens = new(services, owner);
        _shopState = new(services, owner);
        _progress = new(services, owner);
    }

    /// <summary>Anything of the pass changed.</summary>
    public event Action? Changed;

    /// <summary>Stars earned (amount, screen point of the source).</summary>
    public event Action<int, Vector2?>? ResourcesCollected;

    GameDataManager? Root => _gameData.Value;
    /// <summary>
    /// A missing shop counts as the pass being off.
    /// </summary>
    bool PassIsOn => _shop.Value is { ForgePassIsActiv: true };
    long Now => ProgressManager.NowTicks(Root?.unbiasedTime);

    /// <summary>The cached table, built on first use; null while the balancing has no forge pass table.</summary>
    public ForgePassTrack? GetTrack()
    {
        if (_track is not null) return _track;
        // A missing or empty table is not cached, so the next call tries again.
        if (_table() is not { } data || data.ForgePassInfoData.Count == 0 || data.ForgePassCyles.Count == 0) return null;
        return _track = new ForgePassTrack(data);
    }

    /// <summary>
    /// Must be called when the table changes; the next GetTrack builds a new track from the source.
    /// </summary>
    public void InvalidateConfiguration() => _track = null;

    /// <summary>
    /// Null without a progress save. Otherwise the pass save is created when missing and brought in
    /// line with the track before it is returned.
    /// </summary>
    public ForgePassSave? GetSave()
    {
        if (Root?.ProgressSave is not { } section) return null;
        if (section.ForgePass is null)
        {
            section.ForgePass = new ForgePassSave();
            section.ChangeData();
        }
        ForgePassSave save = section.ForgePass;
        // Callers count, insert and remove without a null check, so a missing list is replaced
        // here.
        save.PendingRewardReceipts ??= [];
        if (GetTrack() is { } t)
        {
            // Comparing the values before and after lets a plain read leave the save unmarked; it
            // is flagged as changed just when Synchronize altered one of them.
            var before = (save.CurrentCycle, save.CycleStep, save.UnlockedRewards, save.Resources, save.EarnedResources, save.PresentedResources);
            t.Synchronize(save);
            if (before != (save.CurrentCycle, save.CycleStep, save.UnlockedRewards, save.Resources, save.EarnedResources, save.PresentedResources))
                section.ChangeData();
        }
        return save;
    }

    // ---- earning and presenting -----------------------------------------------------------------

    public void AddResources(int amount, Vector2? sourcePoint)
    {
        // Amounts below 1 are ignored, as are stars collected while the pass is off.
        if (amount < 1 || _shop.Value is null || !PassIsOn || GetSave() is not { } save) return;
        // Raises the earned total alone; the track stays put until the stars are presented. An
        // overflow throws instead of wrapping to a negative total.
        save.EarnedResources = checked(save.EarnedResources + amount);
        ResourcesCollected?.Invoke(amount, sourcePoint);
        SaveAndNotify();
    }

    /// <summary>
    /// One star per source point, null points included. The collected event is raised per star, but
    /// the save is written once for the whole batch.
    /// </summary>
    public bool AddResourcesBatch(IReadOnlyList<Vector2?> sourcePoints)
    {
        if (sourcePoints is null || sourcePoints.Count == 0 || !PassIsOn || GetSave() is not { } save) return false;
        save.EarnedResources = checked(save.EarnedResources + sourcePoints.Count);
        foreach (Vector2? point in sourcePoints) ResourcesCollected?.Invoke(1, point);
        SaveAndNotify();
        return true;
    }

    /// <summary>
    /// Stars still to be shown: 12 earned and 9 presented leave 3.
    /// </summary>
    public long PendingResources => GetSave() is { } save ? Math.Max(0, save.EarnedResources - save.PresentedResources) : 0;

    internal void ApplyPendingResources(long snapshot)
    {
        if (!PassIsOn || GetSave() is not { } save || GetTrack() is not { } t) return;
        // Stars on the track are the threshold of the completed levels plus the remainder in
        // Resources. With a threshold of 30, a remainder of 5, 40 earned and a snapshot of 42, the
        // delta is 40 - 35 = 5. The snapshot keeps stars earned after it off the track until a
        // later call.
        long delta = Math.Min(snapshot, save.EarnedResources) - (t.CompletedThreshold(save.UnlockedRewards) + save.Resources);
        if (delta <= 0) return;
        // Read before Synchronize raises the level, so the grant can tell levels completed just
        // now from older ones.
        int from = save.UnlockedRewards;
        save.Resources += delta;
        t.Synchronize(save);
        GrantAutomaticRewards(save, from, null);
        SaveAndNotify();
    }

    public void MarkResourcesPresented(long snapshot)
    {
        ApplyPendingResources(snapshot);
        if (GetSave() is not { } save || GetTrack() is not { } t) return;
        long applied = t.CompletedThreshold(save.UnlockedRewards) + save.Resources;
        // The presented total does not fall, and does not pass what is on the track: with 30
        // presented, 35 applied and a snapshot of 40 it becomes 35.
        long presented = Math.Max(save.PresentedResources, Math.Min(snapshot, applied));
        if (presented == save.PresentedResources) return;
        save.PresentedResources = presented;
        SaveAndNotify();
    }

    // ---- premium --------------------------------------------------------------------------------

    public bool IsPremiumUnlocked => Root?.ProgressSave?.ForgePass is { } save && Now < save.PremiumEndTick;

    /// <summary>
    /// Zero when there is no pass save or premium has ended.
    /// </summary>
    public TimeSpan PremiumTimeLeft => new(Math.Max(0, (Root?.ProgressSave?.ForgePass?.PremiumEndTick ?? 0) - Now));

    public int RetainedPremiumCount => GetSave() is { } save && GetTrack() is { } t ? EligiblePremiumRewards(t, save).Count : 0;

    public static List<int> EligiblePremiumRewards(ForgePassTrack track, ForgePassSave save)
    {
        var levels = new List<int>();
        // Levels count from 0, so 5 unlocked rewards cover levels 0 to 4. The table's length caps
        // the loop in case the save has more levels than the table.
        for (int level = track.FirstRetainedLevel(save); level < Math.Min(track.Count, save.UnlockedRewards); level++)
            if (track.IsRetainedPremiumReward(save, level) && track.HasReward(level, true)) levels.Add(level);
        return levels;
    }

    /// <summary>Premium from now for 14 days; what is owed is granted, the retained premium rewards into one receipt shown first.</summary>
    internal bool GrantBiweeklyPremium()
    {
        if (GetSave() is not { } save) return false;
        // Has to be set before the grant below, which asks IsPremiumUnlocked whether to pay
        // premium rewards.
        save.PremiumEndTick = Now + PremiumTicks;
        Root!.ProgressSave!.ChangeData();
        var receipt = new RewardSet { RewardType = RewardContextType.ForgePassPremium, TriggerContext = TriggerContext.ForgePassPremium, Receipt = new GrantReceipt() };
        // With -1 no level counts as newly completed, so premium rewards come from the retained
        // levels alone and are gathered in this receipt.
        GrantAutomaticRewards(save, -1, receipt);
        receipt.lootboxType = LootboxType.None;
        // Goes to the front because PresentPendingChest takes index 0. When no premium reward was
        // owed, no empty receipt is queued.
        if (receipt.items.Count > 0 || receipt.heroes.Count > 0 || receipt.spells.Count > 0) save.PendingRewardReceipts.Insert(0, receipt);
        return true;
    }

    /// <summary>
    /// Raises Changed for a premium purchase, as GrantBiweeklyPremium changes the save without
    /// notifying or writing it.
    /// </summary>
    internal void NotifyPurchaseChanged()
    {
        if (CanPresentRewards) PresentPendingChest();
        _shop.Value?.RequestForgePremiumReceiptPresentation();
        Changed?.Invoke();
    }

    // ---- restoring the free track ---------------------------------------------------------------

    /// <summary>
    /// The start-up check: a pass save that holds no star, no level and no star waiting although the
    /// saved progress earned stars needs its free track restored. Null when the shop's paid features are
    /// off or the pass holds stars; <see cref="ForgePassStarRepair.NothingExpected"/> when the progress earned none.
    /// </summary>
    public ForgePassStarRepair? FindMissingStars()
    {
        if (_shopState.Value is not { MonitorizationFeaturesActiv: true }) return null;
        if (GetSave() is not { } save || _progress.Value is not { } progress) return null;
        // Any star on the track, completed level, presented star or waiting star rules out a
        // repair.
        if (save.Resources > 0 || save.UnlockedRewards > 0 || save.PresentedResources > 0 || PendingResources >= 1) return null;
        int expected = progress.GetExpectedForgePassStars(out int heroUpgrades, out int spellUpgrades, out int cellBuilds, out int cellUpgrades);
        return new ForgePassStarRepair(expected, heroUpgrades, spellUpgrades, cellBuilds, cellUpgrades);
    }

    /// <summary>Books the stars <see cref="FindMissingStars"/> found missing, when the pass is still empty.</summary>
    public bool RestoreMissingStars(ForgePassStarRepair repair) => RestoreExpectedFreeProgress(repair.ExpectedStars);

    /// <summary>
    /// Refuses a pass that holds any progress, and queues a receipt for what it grants.
    /// </summary>
    internal bool RestoreExpectedFreeProgress(int expectedStars) => SetExpectedFreeProgress(expectedStars, requireEmpty: true, silent: false);

    /// <summary>
    /// Also works on a pass with progress, and grants without queueing or showing a receipt.
    /// </summary>
    internal bool SyncExpectedFreeProgressForDebug(int expectedStars) => SetExpectedFreeProgress(expectedStars, requireEmpty: false, silent: true);

    /// <summary>Brings the track to <paramref name="expectedStars"/> presented stars with every free reward up to there granted; premium rewards are never restored.</summary>
    bool SetExpectedFreeProgress(int expectedStars, bool requireEmpty, bool silent)
    {
        // Refused during a grant run or when the state cannot be saved, as rewards are about to be
        // booked.
        if (expectedStars < 1 || _granting || !PassIsOn || Root is not { CanSaveState: true } || _inventory.Value is null) return false;
        if (GetTrack() is not { } t || GetSave() is not { } save) return false;
        if (requireEmpty && (save.EarnedResources, save.Resources, save.UnlockedRewards, save.PresentedResources) != (0, 0, 0, 0)) return false;
        // Earned stars are not taken away: 40 expected with 55 earned gives a target of 55.
        long target = Math.Max(expectedStars, save.EarnedResources);
        // The sync has nothing to do when all totals match and the free rewards are granted up to
        // the current level.
        if (!requireEmpty && target == save.EarnedResources && target == save.PresentedResources && target == save.PresentedFillResources
            && save.AutomaticFreeCursor == save.UnlockedRewards) return false;
        var receipt = new RewardSet { RewardType = RewardContextType.ForgePassPremium, TriggerContext = TriggerContext.ForgePassPremium, Receipt = new GrantReceipt() };
        _granting = true;
        try
        {
            // Resources holds the stars beyond the completed levels: a target of 50 with a
            // threshold of 30 leaves 20, from which Synchronize works out the new level.
            save.Resources = target - t.CompletedThreshold(save.UnlockedRewards);
            // Earned and presented become equal, so PendingResources is 0 and no restored star
            // waits to be shown.
            save.EarnedResources = save.PresentedResources = save.PresentedFillResources = target;
            t.Synchronize(save);
            // Restored levels count as already warned about; the limit warning then needs a level
            // completed after them.
            save.LimitWarningDismissedAtLevel = Math.Max(save.LimitWarningDismissedAtLevel, save.UnlockedRewards);
            // Starts from level 0, as the claim sets skip what was granted before. The last two
            // arguments leave out transaction tracking and the indicator update.
            for (int level = 0; level < save.UnlockedRewards; level++) GrantReward(t, save, level, false, receipt, false, false);
            // Keeps GrantAutomaticRewards from going over these levels again.
            save.AutomaticFreeCursor = save.UnlockedRewards;
            receipt.lootboxType = LootboxType.None;
            if (!silent && (receipt.items.Count > 0 || receipt.heroes.Count > 0 || receipt.spells.Count > 0)) save.PendingRewardReceipts.Insert(0, receipt);
        }
        finally { _granting = false; }
        // Comes after _granting is cleared, so a Changed listener that calls ReconcileRewards is
        // not turned away.
        SaveAndNotify();
        OWKEventManager.TriggerEvent(EventName.UpdateIndicator);
        if (!silent && CanPresentRewards) PresentPendingChest();
        return true;
    }

    // ---- presenting receipts --------------------------------------------------------------------

    bool _startupSequenceCompleted;
    /// <summary>
    /// Opening the screen and raising Changed can lead back into PresentPendingChest; this keeps
    /// the same receipt from being opened twice.
    /// </summary>
    bool _presentingReceipt;

    /// <summary>
    /// Receipts queued before this point wait for it, because CanPresentRewards is false until the
    /// flag is set.
    /// </summary>
    public void NotifyStartupSequenceCompleted()
    {
        _startupSequenceCompleted = true;
        if (CanPresentRewards) PresentPendingChest();
        _shop.Value?.RequestForgePremiumReceiptPresentation();
    }

    /// <summary>The menu's start-up sequence has completed and no menu sequence runs.</summary>
    public bool CanPresentRewards =>
        _startupSequenceCompleted && _menuSequences.Value is { IsStartupSequenceRunning: false, IsInSequence: false };

    public bool CanAdvanceStarPresentation =>
        CanPresentRewards && _uiDirector.Value is { IsInMainMenu: true, IsOnTransitionCooldown: false };

    /// <summary>Hands the first pending receipt to the reward screen; it leaves the list only once shown and saved.</summary>
    public bool PresentPendingChest()
    {
        // Needs the main menu outside a transition, which is stricter than the CanPresentRewards
        // check made by the callers.
        if (!CanAdvanceStarPresentation || _presentingReceipt || _screens.Value is not { } screens) return false;
        if (Root is not { CanSaveState: true } || GetSave() is not { PendingRewardReceipts.Count: > 0 } save) return false;
        _presentingReceipt = true;
        RewardSet receipt = save.PendingRewardReceipts[0];
        try
        {
            receipt.Receipt = new GrantReceipt();
            // A screen that does not open leaves the receipt at the front of the list for the next
            // attempt.
            if (!screens.TryOpenRewardReceipt(receipt)) return false;
            // Removed before writing, so the written save no longer contains it. If the write
            // fails, the inner catch puts it back in first place and rethrows to the outer one,
            // which returns false.
            save.PendingRewardReceipts.RemoveAt(0);
            Root.ProgressSave!.ChangeData();
            try { Root.SaveData(true); }
            catch
            {
                save.PendingRewardReceipts.Insert(0, receipt);
                throw;
            }
            Changed?.Invoke();
            OWKEventManager.TriggerEvent(EventName.UpdateRessources);
            return true;
        }
        catch (Exception e)
        {
            // A refused write is on the saving banner already; the receipt waits for the next try.
            if (e is not SaveWriteException) Log.Exception(e, "Presenting a forge pass receipt");
            return false;
        }
        finally { _presentingReceipt = false; }
    }

    /// <summary>A premium receipt waits to be shown.</summary>
    public bool HasPendingPremiumReceipt =>
        Root?.ProgressSave?.ForgePass?.PendingRewardReceipts?.Any(r => r is { RewardType: RewardContextType.ForgePassPremium }) == true;

    // ---- limit warning --------------------------------------------------------------------------

    public bool ShouldShowLimitWarning =>
        GetSave() is { } save && !IsPremiumUnlocked && RetainedPremiumCount >= ForgePassTrack.PremiumRetentionLimit
        && save.LimitWarningDismissedAtLevel < save.UnlockedRewards
        && (save.LimitWarningLastShownTick == 0 || Now - save.LimitWarningLastShownTick > TimeSpan.TicksPerDay - 1);

    /// <summary>
    /// Stores the time and the level. The next warning then needs both a newly completed level and
    /// a full day since this one.
    /// </summary>
    public void MarkLimitWarningShown()
    {
        if (GetSave() is not { } save) return;
        save.LimitWarningLastShownTick = Now;
        save.LimitWarningDismissedAtLevel = save.UnlockedRewards;
        SaveAndNotify();
    }

    /// <summary>
    /// Stores the level but leaves the time of the last showing as it was.
    /// </summary>
    public void DismissLimitWarning()
    {
        if (GetSave() is not { } save) return;
        save.LimitWarningDismissedAtLevel = save.UnlockedRewards;
        SaveAndNotify();
    }

    // ---- grants ---------------------------------------------------------------------------------

    internal bool GrantAutomaticRewards(ForgePassSave save, int from, RewardSet? premiumReceipt)
    {
        // The from argument is the first level completed by the current call, or -1 when the call
        // only catches up on owed rewards.
        if (_granting || GetTrack() is not { } t || _inventory.Value is null) return false;
        _granting = true;
        try
        {
            bool premium = IsPremiumUnlocked;
            // True as soon as the cursor is behind, even if those levels hold no reward, because
            // the cursor moves and the caller has to save that.
            bool granted = save.AutomaticFreeCursor < save.UnlockedRewards;
            for (int level = save.AutomaticFreeCursor; level < save.UnlockedRewards; level++)
            {
                // Premium is paid together with the free reward for newly completed levels. With
                // the cursor at 3, from at 5 and 7 unlocked, levels 3 and 4 get the free reward
                // here, and 5 and 6 get both while premium runs.
                GrantLevelRewards(t, save, level, from >= 0 && level >= from && premium);
                // Advances level by level, so an exception leaves the cursor at the level that
                // failed rather than past it.
                save.AutomaticFreeCursor = level + 1;
            }
            if (premium)
            {
                // Covers new levels the cursor had already passed, which the loop above skips.
                // Rewards paid there are in the claim set and are refused here.
                if (from >= 0)
                    for (int level = from; level < save.UnlockedRewards; level++)
                        granted |= GrantReward(t, save, level, true, null, true, true);
                // Older retained levels follow. Without a premium receipt, each chest among them
                // is queued as its own receipt.
                foreach (int level in EligiblePremiumRewards(t, save))
                    granted |= GrantReward(t, save, level, true, premiumReceipt, true, true);
            }
            return granted;
        }
        finally { _granting = false; }
    }

    /// <summary>
    /// Grants the free and premium reward of one level in a single step, so that two chests share a
    /// receipt and two amounts are added at once. Returns false when nothing was left to claim.
    /// </summary>
    bool GrantLevelRewards(ForgePassTrack t, ForgePassSave save, int level, bool premium)
    {
        long id = t.RewardId(level);
        switch (t.GetRewardType(level))
        {
            case ForgePassRewardType.Chest:
            {
                bool free = t.HasReward(level, false) && !save.FreeClaimSet.Contains(id);
                bool paid = premium && t.HasReward(level, true) && !save.PremiumClaimSet.Contains(id);
                if (!free && !paid) return false;
                // Claims are recorded before the chests are granted, so a repeated call for this
                // level finds them taken.
                if (free) save.FreeClaimSet.Add(id);
                if (paid) save.PremiumClaimSet.Add(id);
                Root!.ProgressSave!.ChangeData();
                PlayerInventory inventory = _inventory.Value!;
                RewardSet? set = free ? inventory.GrantChestRewards((LootboxType)t.GetRewardValue(level, false), TriggerContext.ForgePassFree, true, true) : null;
                RewardSet? premiumSet = paid ? inventory.GrantChestRewards((LootboxType)t.GetRewardValue(level, true), TriggerContext.ForgePassPremium, true, true) : null;
                // The free set absorbs the premium one, so the player sees one receipt per level.
                // With one side granted, that set is queued alone.
                if (set is not null && premiumSet is not null) Merge(set, premiumSet);
                save.PendingRewardReceipts.Add(set ?? premiumSet!);
                return true;
            }
            case ForgePassRewardType.Special:
                // The single | evaluates both sides; with || a granted free reward would skip the
                // premium one.
                return GrantReward(t, save, level, false, null, true, true) | (premium && GrantReward(t, save, level, true, null, true, true));
            default:
            {
                // An amount is 0 when the level has no such reward or it was claimed before, so
                // the sum below contains just what is new.
                int freeAmount = t.HasReward(level, false) && !save.FreeClaimSet.Contains(id) ? t.GetRewardValue(level, false) : 0;
                int paidAmount = premium && t.HasReward(level, true) && !save.PremiumClaimSet.Contains(id) ? t.GetRewardValue(level, true) : 0;
                if (freeAmount == 0 && paidAmount == 0) return false;
                if (freeAmount > 0) save.FreeClaimSet.Add(id);
                if (paidAmount > 0) save.PremiumClaimSet.Add(id);
                Root!.ProgressSave!.ChangeData();
                InventoryItemType item = ForgePassTrack.GetItemType(t.GetRewardType(level));
                PlayerInventory.AddItem(Root?.InventoryData, item, checked(freeAmount + paidAmount), true);
                IProgressionAnalytics? analytics = _analytics.Value;
                // The inventory gets one sum, but the analytics get the free and premium shares
                // under their own placements: 100 free and 300 premium are added as 400 and
                // reported apart.
                analytics?.SendItemTransaction(item, freeAmount, true, FreePlacement, "");
                analytics?.SendItemTransaction(item, paidAmount, true, PremiumPlacement, "");
                return true;
            }
        }
    }

    bool GrantReward(ForgePassTrack t, ForgePassSave save, int level, bool premium, RewardSet? receipt, bool trackTransactions, bool updateIndicator)
    {
        // Add returns false for an id already in the set, so this tests and claims in one step.
        // HasReward comes first so that a level without a reward leaves no claim behind.
        if (!t.HasReward(level, premium) || !(premium ? save.PremiumClaimSet : save.FreeClaimSet).Add(t.RewardId(level))) return false;
        Root!.ProgressSave!.ChangeData();
        int value = t.GetRewardValue(level, premium);
        if (t.GetRewardType(level) == ForgePassRewardType.Chest)
        {
            RewardSet set = _inventory.Value!.GrantChestRewards((LootboxType)value, premium ? TriggerContext.ForgePassPremium : TriggerContext.ForgePassFree,
                trackTransactions, updateIndicator);
            // A given receipt collects the chest's contents; without one the chest is queued for
            // its own presentation.
            if (receipt is not null) Merge(receipt, set);
            else save.PendingRewardReceipts.Add(set);
            return true;
        }
        InventoryItemType item = ForgePassTrack.GetItemType(t.GetRewardType(level));
        PlayerInventory.AddItem(Root?.InventoryData, item, value, updateIndicator);
        // Plain items are listed on a given receipt. Without one they go into the inventory and
        // nothing is queued for the reward screen.
        if (receipt is not null)
        {
            // Amounts of the same item add up in one entry, so 100 and 50 coins show as 150.
            // Entries that came from a chest are kept separate.
            StandardReward? entry = receipt.items.FirstOrDefault(i => i.Type == item && !i.LootboxReward);
            if (entry is not null) entry.Amount = checked(entry.Amount + value);
            else receipt.items.Add(new StandardReward(item, value));
        }
        if (trackTransactions)
            _analytics.Value?.SendItemTransaction(item, value, true, premium ? PremiumPlacement : FreePlacement, "");
        return true;
    }

    /// <summary>
    /// Moves the contents alone; the reward type, context and chest type stay those of the
    /// receiving set.
    /// </summary>
    static void Merge(RewardSet into, RewardSet from)
    {
        into.heroes.AddRange(from.heroes);
        into.spells.AddRange(from.spells);
        into.items.AddRange(from.items);
    }

    /// <summary>
    /// Catches up on free rewards behind the cursor and on retained premium rewards while premium
    /// runs. It writes the save just when the run reports a change, so calling it again is cheap.
    /// </summary>
    public void ReconcileRewards()
    {
        if (GetSave() is not { } save || _granting || !PassIsOn) return;
        if (GrantAutomaticRewards(save, -1, null)) SaveAndNotify();
    }

    internal void SaveAndNotify()
    {
        if (Root is not { } root) return;
        root.ProgressSave?.ChangeData();
        // A failed write is logged and not passed on. The listeners below are still told, as the
        // pass has changed in memory.
        try { root.TrySaveData(true); }
        catch (Exception e) { Log.Exception(e, "Saving the forge pass"); }
        Changed?.Invoke();
        OWKEventManager.TriggerEvent(EventName.UpdateRessources);
    }
}
