/*
 * Runs the pass from start to reset on state kept in the ranking save: an end tick, where 0 means
 * not started, a claim mask per track and the premium flag. While the pass runs, single rewards
 * are paid through ClaimBattlePassReward; after its end, GrantExpiredBattlePassRewards pays what
 * is left and posts one summary. Both set the same claim bits and share the chest and item
 * helpers, so a reward taken on one path is skipped on the other. TryResetBattlePass clears the
 * state only once the ended pass is settled, and EnsureBattlePassStarted can then start the next.
 */
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Storage;
using Bastionfray.Game.Core.Balancing;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Ports.Progression;
using Bastionfray.Game.Core.Ports.Screens;
using Bastionfray.Game.Core.Rewards;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Progression.Inventory;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Meta.Shop.Review;

namespace Bastionfray.Game.Meta.Progression.League;

// The older battle pass: 14 days from its first active test at arena 4, up to 32 tiers with a free
// and a premium reward each; reached but unclaimed rewards are paid once when it has ended.
public sealed partial class RankingManager
{
    [Needs] readonly ServiceRef<BalancingDataHandler> _balancingDataHandler = default;
    [Needs] readonly ServiceRef<IBattlePassTiers> _battlePassTiers = default;
    [Needs] readonly ServiceRef<IRewardScreenQueue> _rewardScreen = default;
    [Needs] readonly ServiceRef<Wallet> _wallet = default;

    /// <summary>
    /// Each claim mask is an int with one bit per tier. A shift by 32 wraps round to bit 0, so a
    /// 33rd tier would share its claim with the first.
    /// </summary>
    const int MaxBattlePassTiers = 32;
    const int BattlePassMinArena = 4;
    const long BattlePassTicks = 14 * TimeSpan.TicksPerDay;
    public const string BattlePassFreePlacement = "season_pass_free";
    public const string BattlePassIAPPlacement = "season_pass_iap";

    /// <summary>
    /// A type missing here gets index -1 from Array.IndexOf and so sorts ahead of the gems.
    /// </summary>
    static readonly InventoryItemType[] s_summaryOrder =
        [InventoryItemType.Gems, InventoryItemType.Coins, InventoryItemType.BuildMaterials, InventoryItemType.WildCards];

    /// <summary>
    /// Held in memory only, so after a restart an ended pass is gone through again; the saved claim
    /// bits then stop a second payment. Keeping the end tick instead of a flag lets a later pass,
    /// with another end, be settled in the same run.
    /// </summary>
    long _lastSettledBattlePassEndTick;

    long Now => ProgressManager.NowTicks(_gameDataManager.Value?.unbiasedTime);

    IReadOnlyList<BattlePassTierDefinitionOld> ConfiguredTiers => _battlePassTiers.Value?.GetConfiguredTiers() ?? [];

    public int GetBattlePassTierCount()
    {
        int count = _balancingDataHandler.Value is { IsLoaded: true } balancing ? balancing.GetBattlePassTierCount() : 0;
        // Without loaded balancing the count is 0 and becomes 10; a configured 40 becomes 32.
        return count < 1 ? 10 : Math.Min(count, MaxBattlePassTiers);
    }

    public bool EnsureBattlePassStarted()
    {
        if (PlayerArena < BattlePassMinArena && !ReviewMode.IsActive) return false;
        // An ended pass keeps its old tick, so this starts nothing and the method returns false
        // until TryResetBattlePass has set the tick to 0.
        if (Save.BattlePassEndTick == 0) Save.BattlePassEndTick = Now + BattlePassTicks;
        return IsBattlePassRunning();
    }

    public bool IsBattlePassRunning() => Section is { BattlePassEndTick: not 0 } save && Now < save.BattlePassEndTick;

    public long GetBattlePassEndTick() => Save.BattlePassEndTick;

    /// <summary>A free pass never runs longer than 14 days from now.</summary>
    internal void ClampFreeBattlePassDuration()
    {
        if (Section is not { } save || save.BattlePassPremiumUnlocked || save.BattlePassEndTick == 0) return;
        // The minimum can only shorten: an end 20 days ahead becomes 14, while one 3 days ahead or
        // already past stays.
        save.BattlePassEndTick = Math.Min(save.BattlePassEndTick, Now + BattlePassTicks);
    }

    internal void DebugForceEndingpassTime()
    {
        if (IsBattlePassRunning()) Save.BattlePassEndTick = Now + TimeSpan.TicksPerMinute;
    }

    public bool IsBattlePassRewardClaimed(int tierIndex, bool premium)
    {
        if (tierIndex < 0 || tierIndex >= GetBattlePassTierCount()) return false;
        int mask = premium ? Save.BattlePassPremiumClaimMask : Save.BattlePassFreeClaimMask;
        // Tier 3 tests the value 8. Tier 31 is the sign bit, which makes the masked value
        // negative, hence the test against 0 and not for a positive number.
        return (mask & (1 << tierIndex)) != 0;
    }

    /// <summary>Claims a reached tier's reward of the running pass and grants it in the same save: a chest is rolled
    /// and granted, its contents handed back to be shown; an item is granted under the track's placement. False,
    /// changing nothing, when the reward cannot be claimed.</summary>
    public bool ClaimBattlePassReward(int tierIndex, bool premium, out RewardSet? chest)
    {
        chest = null;
        IReadOnlyList<BattlePassTierDefinitionOld> tiers = ConfiguredTiers;
        if (tierIndex < 0 || tierIndex >= tiers.Count) return false;
        BattlePassTierDefinitionOld tier = tiers[tierIndex];
        // The claim comes last because it sets the bit: a missing reward or inventory has to be
        // found before that, or the tier would be used up with nothing granted.
        if ((premium ? tier.PremiumReward : tier.FreeReward) is not { Amount: >= 1 } reward || _playerInventory.Value is not { } inventory
            || !TryClaimBattlePassReward(tierIndex, premium, tier.ExperienceRequired)) return false;
        if (reward.IsChestReward) chest = GrantBattlePassChest(inventory, premium, reward.ChestType);
        else GrantBattlePassItem(premium, reward);
        // By now the bit and the reward are both in memory, so a failed save is only logged and
        // the claim still counts as made.
        try { _gameDataManager.Value?.TrySaveData(true); }
        catch (Exception e) { Log.Exception(e, "Saving a battle pass claim"); }
        return true;
    }

    /// <summary>Marks a reached tier's reward claimed, granting nothing.</summary>
    internal bool TryClaimBattlePassReward(int tierIndex, bool premium, int experienceRequired)
    {
        if (!IsBattlePassRunning() || tierIndex < 0 || experienceRequired < 0 || tierIndex >= GetBattlePassTierCount()) return false;
        if (_progressManager.Value is not { } progress || progress.GetBattlePassXP() < experienceRequired) return false;
        if (premium && !Save.BattlePassPremiumUnlocked) return false;
        if (IsBattlePassRewardClaimed(tierIndex, premium)) return false;
        SetClaimBit(tierIndex, premium);
        return true;
    }

    void SetClaimBit(int tierIndex, bool premium)
    {
        // The OR leaves the other tiers' claims alone: tier 3 on a mask of 5 gives 13.
        if (premium) Save.BattlePassPremiumClaimMask |= 1 << tierIndex;
        else Save.BattlePassFreeClaimMask |= 1 << tierIndex;
    }

    public bool IsBattlePassPremiumUnlocked() => Section?.BattlePassPremiumUnlocked == true;

    internal void SetBattlePassPremiumUnlocked(bool unlocked)
    {
        if (Save.BattlePassPremiumUnlocked == unlocked) return;
        Save.BattlePassPremiumUnlocked = unlocked;
        OWKEventManager.TriggerEvent(EventName.BattlePassPremiumUnlocked);
    }

    int PassExperience => _progressManager.Value?.GetBattlePassXP() ?? 0;

    /// <summary>
    /// A stored 50 with only 30 experience reads as 30. The inner Max keeps the upper bound from
    /// falling below the lower one, for which Math.Clamp throws.
    /// </summary>
    public int GetBattlePassPresentedXpAmount() => Math.Clamp(Save.BattlePassPresentedWins, 0, Math.Max(0, PassExperience));

    public void SetBattlePassPresentedXpAmount(int xp) => Save.BattlePassPresentedWins = Math.Clamp(xp, 0, Math.Max(0, PassExperience));

    /// <summary>Pays every reached, unclaimed reward of an ended pass once per run and shows the summary.</summary>
    public int GrantExpiredBattlePassRewards()
    {
        if (Section is not { } save || save.BattlePassEndTick == 0 || IsBattlePassRunning() || _lastSettledBattlePassEndTick == save.BattlePassEndTick)
            return 0;
        // Everything needed is checked before the first bit is set. Returning here leaves the pass
        // unsettled, so a later call tries again.
        if (_progressManager.Value is null || _playerInventory.Value is not { } inventory || _balancingDataHandler.Value is not { IsLoaded: true }
            || _loadingManager.Value?.IsLoadingComplete != true || _progressionScreens.Value is not { } screens || !screens.PrepareBattlePassFinishReward(false))
            return 0;
        // Each reward is paid as it is added; the summary only shows them.
        var summary = new RewardSet { RewardType = RewardContextType.BattlePassFinish, TriggerContext = TriggerContext.BattlePassFinish, Receipt = new GrantReceipt() };
        IReadOnlyList<BattlePassTierDefinitionOld> tiers = ConfiguredTiers;
        int granted = 0;
        for (int t = 0; t < Math.Min(tiers.Count, MaxBattlePassTiers); t++)
        {
            BattlePassTierDefinitionOld tier = tiers[t];
            // Skips instead of stopping, so the tiers need not be sorted by experience.
            if (tier.ExperienceRequired < 0 || tier.ExperienceRequired > PassExperience) continue;
            granted += GrantBattlePassReward(inventory, t, false, tier.FreeReward, summary);
            // Looks at the premium flag as it is now, so tiers reached before the unlock are paid
            // as well.
            if (save.BattlePassPremiumUnlocked) granted += GrantBattlePassReward(inventory, t, true, tier.PremiumReward, summary);
        }
        // Recorded even when nothing was owed; otherwise TryResetBattlePass could not get past
        // such a pass.
        _lastSettledBattlePassEndTick = save.BattlePassEndTick;
        if (granted <= 0) return granted;
        _gameDataManager.Value?.TrySaveData(true);
        OWKEventManager.TriggerEvent(EventName.UpdateRessources);
        OWKEventManager.TriggerEvent(EventName.UpdateIndicator);
        summary.items = summary.items.OrderBy(i => Array.IndexOf(s_summaryOrder, i.Type)).ToList();
        _rewardScreen.Value?.Post(summary);
        return granted;
    }

    /// <summary>
    /// Returns 1 for a reward paid, however many chests it holds, and 0 for one that is missing,
    /// empty or already claimed.
    /// </summary>
    int GrantBattlePassReward(PlayerInventory inventory, int tierIndex, bool premium, BattlePassRewardDefinitionOld? reward, RewardSet summary)
    {
        if (reward is null || reward.Amount < 1) return 0;
        int mask = premium ? Save.BattlePassPremiumClaimMask : Save.BattlePassFreeClaimMask;
        if ((mask & (1 << tierIndex)) != 0) return 0;
        SetClaimBit(tierIndex, premium);
        if (reward.IsChestReward)
        {
            for (int i = 0; i < reward.Amount; i++) MergeBattlePassRewards(summary, GrantBattlePassChest(inventory, premium, reward.ChestType));
        }
        else
        {
            GrantBattlePassItem(premium, reward);
            AddBattlePassResource(summary, reward.ItemType, reward.Amount);
        }
        return 1;
    }

    /// <summary>
    /// The returned contents are already granted and serve only for display. Their coin amounts
    /// include the starter bonus, which the grant writes back into the entries.
    /// </summary>
    static RewardSet GrantBattlePassChest(PlayerInventory inventory, bool premium, LootboxType chest) =>
        inventory.GrantChestRewards(chest, premium ? TriggerContext.SeasonPassPremium : TriggerContext.SeasonPassFree, true, true);

    /// <summary>
    /// The wallet adds the amount as it stands, without the starter coin bonus, so the summary can
    /// show the configured amount.
    /// </summary>
    void GrantBattlePassItem(bool premium, BattlePassRewardDefinitionOld reward) =>
        _wallet.Required.Grant(reward.ItemType, reward.Amount, premium ? BattlePassIAPPlacement : BattlePassFreePlacement);

    /// <summary>
    /// Keeps one entry per type: 100 coins followed by 50 show as 150.
    /// </summary>
    static void AddBattlePassResource(RewardSet summary, InventoryItemType type, int amount)
    {
        if (amount < 1) return;
        if (summary.items.FirstOrDefault(i => !i.LootboxReward && i.Type == type) is { } entry) entry.Amount += amount;
        else summary.items.Add(new StandardReward(type, amount));
    }

    static void MergeBattlePassRewards(RewardSet summary, RewardSet contents)
    {
        foreach (StandardReward item in contents.items)
            if (!item.LootboxReward) AddBattlePassResource(summary, item.Type, item.Amount);
        foreach (HeroReward hero in contents.heroes)
        {
            if (hero.Amount < 1) continue;
            // A hero new to the summary gets its own HeroReward, so amounts added later do not
            // change the chest's contents.
            if (summary.heroes.FirstOrDefault(h => h.HeroType == hero.HeroType) is { } entry) entry.Amount += hero.Amount;
            else summary.heroes.Add(new HeroReward(hero.HeroType, hero.Amount));
        }
        foreach (SpellReward spell in contents.spells)
        {
            if (spell.Amount < 1) continue;
            if (summary.spells.FirstOrDefault(s => s.SpellId == spell.SpellId) is { } entry) entry.Amount += spell.Amount;
            else summary.spells.Add(new SpellReward(spell.SpellId, spell.Amount));
        }
    }

    /// <summary>Settles an ended pass if needed and returns it to the state of not started.</summary>
    internal bool TryResetBattlePass()
    {
        if (Section is not { } save || save.BattlePassEndTick == 0 || IsBattlePassRunning()) return false;
        if (_progressManager.Value is not { } progress || _playerInventory.Value is null || _balancingDataHandler.Value is not { IsLoaded: true }) return false;
        if (_lastSettledBattlePassEndTick != save.BattlePassEndTick)
        {
            if (_progressionScreens.Value is not { } screens || !screens.CanPresentBattlePassFinishReward(false)) return false;
            GrantExpiredBattlePassRewards();
            // The payment may have returned early, for example while loading is incomplete, and
            // its 0 looks the same as nothing owed. Only the recorded tick proves settlement;
            // without this check the reset would wipe unpaid claims.
            if (_lastSettledBattlePassEndTick != save.BattlePassEndTick) return false;
        }
        save.BattlePassWins = 0;
        save.BattlePassPresentedWins = 0;
        // Experience is held by the progress manager and has to go together with the masks, or the
        // next pass would open with its tiers already reached and claimable again.
        progress.ResetBattlePassXP();
        save.BattlePassFreeClaimMask = 0;
        save.BattlePassPremiumClaimMask = 0;
        save.BattlePassPremiumUnlocked = false;
        save.BattlePassEndTick = 0;
        return true;
    }
}
