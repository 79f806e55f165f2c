/*
 * Carries a league week from its end to the reward the player sees. EnsureCurrentLeague ranks the
 * player, stores a receipt and starts the next week; GrantPendingLeagueRewards then puts the
 * contents into inventory and progress, and TryAdvanceLeagueReceipt removes the receipt once its
 * screen is done. The saved PendingLeagueRewards list links these stages, so a restart between
 * them resumes where it stopped; receipts join at the end and are shown from the front.
 * CheckLigaState drives the path on each Update and StartupSequence from the menu, and both grant
 * before they show.
 */
using System.Collections;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Routines;
using Bastionfray.Engine.Storage;
using Bastionfray.Engine.Timing;
using Bastionfray.Game.Core.Balancing;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Ports.Progression;
using Bastionfray.Game.Core.Ports.Startup;
using Bastionfray.Game.Core.Rewards;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Progression.Inventory;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Meta.Startup;
using Bastionfray.Game.Meta.Startup.Clock;
using Bastionfray.Game.Meta.Startup.Loading;
using Bastionfray.Game.Meta.Startup.Saving;

namespace Bastionfray.Game.Meta.Progression.League;

// Settling an ended week into a reward receipt, granting receipts, presenting and consuming them.
// Settlement and grants are checkpoints: the inventory, progress and league sections are stored and
// the file written at once, and a failure puts every copy back.
public sealed partial class RankingManager
{
    [Needs] readonly ServiceRef<LoadingManager> _loadingManager = default;
    [Needs] readonly ServiceRef<IMenuSequences> _menuSequences = default;
    [Needs] readonly ServiceRef<PlayerInventory> _playerInventory = default;
    [Needs] readonly ServiceRef<ProgressManager> _progressManager = default;
    [Needs] readonly ServiceRef<IProgressionAnalytics> _progressionAnalytics = default;
    [Needs] readonly ServiceRef<IProgressionScreens> _progressionScreens = default;
    [Needs] readonly ServiceRef<IUiDirector> _uiDirector = default;
    [Needs] readonly WorldState<NoticeGains> _noticeGains = default;

    const float SettlementRetrySeconds = 5f;

    /// <summary>
    /// True for the whole settlement, the grants at its end included. A nested call to
    /// EnsureCurrentLeague, for instance from an UpdateRessources listener, then gets false instead
    /// of settling the same week again.
    /// </summary>
    bool _settlingLeague;
    float _nextLeagueSettlementRetry;

    /// <summary>No settlement is tried before this real time (seconds since start).</summary>
    public float NextLeagueSettlementRetry => _nextLeagueSettlementRetry;

    /// <summary>Settles a finished week; true when a week runs and nothing is left to grant.</summary>
    public bool EnsureCurrentLeague()
    {
        if (_gameDataManager.Value is not { IsSaveLoaded: true } || Section is null || _settlingLeague) return false;
        // Receipts left by an earlier run or a failed grant go first. While one cannot be granted
        // the week is not settled either, and AddLeagueVictory books new wins as
        // PendingLeagueWins.
        if (!GrantPendingLeagueRewards()) return false;
        RankingSave save = Save;
        // Tick 0 means no week end has been set. It needs its own test, because 0 lies before any
        // current time and would otherwise be settled at once.
        if (save.LeagueResetTick == 0 || ProgressManager.NowTicks(_gameDataManager.Value?.unbiasedTime) < save.LeagueResetTick) return true;
        if (!FileBasedPrefs.CanSave || Time.RealtimeSinceStartup < _nextLeagueSettlementRetry) return false;

        _settlingLeague = true;
        try
        {
            // A failed checkpoint puts back only the saved sections, so this manager field is
            // remembered here and restored by hand below.
            int victories = _collectedSessionVictories;
            long endedAt = save.LeagueResetTick;
            // The place has to be computed before the checkpoint replaces the opponent list, or
            // the reward would follow the new week's ranking. It is 0-based: the winner of the
            // week has place 0.
            UpdatePlayerIndex();
            if (PlayerIndex < 0) throw new InvalidOperationException("Weekly leaderboard has no player rank.");
            BalancingDataHandler balancing = _balancingDataHandler.Required;
            LigaCategory category = balancing.GetLigaCategory(PlayerIndex);
            LigaRewardInfoData row = balancing.GetLigaRewardInfoData((int)category)
                ?? throw new InvalidOperationException("Weekly leaderboard rewards are unavailable.");
            // The chest is rolled here and stored inside the receipt, so a grant repeated after a
            // failure hands out the same contents.
            RewardSet receipt = BuildLeagueReceipt(row, endedAt, PlayerIndex);

            bool saved = TrySaveLeagueCheckpoint(() =>
            {
                RankingSave current = Save;
                // Adding a receipt only for a later end than the last settled one gives each week
                // at most one receipt and keeps the list in rising order of end tick, which
                // TryAdvanceLeagueReceipt relies on when it compares with the first entry.
                if (current.LastSettledLeagueEndTick < endedAt) (current.PendingLeagueRewards ??= []).Add(receipt);
                current.LastSettledLeagueEndTick = Math.Max(current.LastSettledLeagueEndTick, endedAt);
                // The next end comes from the current clock, not from endedAt plus a week.
                current.LeagueResetTick = UnbiasedTime.GetLocalResetWeeklyTime(_gameDataManager.Value?.unbiasedTime).Ticks;
                // Wins gained while the old week was waiting to be settled open the new one: with
                // 4 pending, the player starts at 4 and the pending count returns to 0.
                Player!.LeaderBoardVictory = current.PendingLeagueWins;
                current.PendingLeagueWins = 0;
                generateNewList();
            });
            if (saved)
            {
                UpdatePlayerIndex();
                return GrantPendingLeagueRewards();
            }
            // The sections are back in the old week, so the fields outside them must follow: the
            // hot players are dropped to be rolled again, the session wins restored and the place
            // recomputed. A failure at 100 seconds of real time blocks the next try until 105.
            _hotPlayerIndices = null;
            _collectedSessionVictories = victories;
            _nextLeagueSettlementRetry = Time.RealtimeSinceStartup + SettlementRetrySeconds;
            UpdatePlayerIndex();
            return false;
        }
        catch (Exception e)
        {
            _nextLeagueSettlementRetry = Time.RealtimeSinceStartup + SettlementRetrySeconds;
            Log.Exception(e, "League settlement");
            return false;
        }
        finally
        {
            _settlingLeague = false;
        }
    }

    RewardSet BuildLeagueReceipt(LigaRewardInfoData row, long endedAt, int place)
    {
        var receipt = new RewardSet
        {
            ligaRewardData = row,
            LeagueEndTick = endedAt,
            LigaRank = place,
            Receipt = null,
            RewardType = RewardContextType.LigaReward,
            TriggerContext = TriggerContext.LigaReward,
        };
        // This entry only announces the chest, hence amount 0; what is inside travels in
        // GrantedLigaChest. A row with a chest, 500 gold and no materials gives two items, this
        // one and the coins, plus the chest batch.
        if (row.Chest != 0) receipt.items.Add(new StandardReward { LootboxReward = true, LootboxType = (LootboxType)row.Chest, Amount = 0 });
        if (row.Gold >= 1) receipt.items.Add(new StandardReward(InventoryItemType.Coins, row.Gold));
        if (row.Materials >= 1) receipt.items.Add(new StandardReward(InventoryItemType.BuildMaterials, row.Materials));
        if (row.Chest != 0 && _playerInventory.Value is { } inventory)
        {
            RewardSet chest = inventory.CreateChestRewards((LootboxType)row.Chest, TriggerContext.LigaReward);
            // The chest shares the receipt's end tick because it later takes the receipt's place
            // in the list and is matched by that tick.
            chest.LeagueEndTick = endedAt;
            // Amounts are adjusted once, at settlement, and stored that way, so progress made
            // before the grant does not alter them.
            foreach (StandardReward item in chest.items)
                if (!item.LootboxReward) item.Amount = PlayerInventory.GetRewardAmount(_progressManager.Value, item.Type, item.Amount);
            receipt.GrantedLigaChest = chest;
        }
        return receipt;
    }

    /// <summary>
    /// Applies a change to the inventory, progress and league sections as one step: stored and written
    /// at once, or, when anything fails, all three sections and the save model put back as they were.
    /// </summary>
    internal bool TrySaveLeagueCheckpoint(Action apply)
    {
        if (!FileBasedPrefs.CanSave || _gameDataManager.Value is not { } root) return false;
        InventoryData inventoryCopy;
        ProgressSave progressCopy;
        RankingSave rankingCopy;
        FileBasedPrefsSaveFileModel modelCopy;
        try
        {
            // The copies are taken before anything changes; if one cannot be made, the method
            // returns false with the live data untouched.
            inventoryCopy = Copy(root.InventoryData!);
            progressCopy = Copy(root.ProgressSave!);
            rankingCopy = Copy(root.RankingSave!);
            modelCopy = FileBasedPrefs.GetFileFromString(FileBasedPrefs.GetFileToString());
        }
        catch (Exception e)
        {
            Log.Exception(e, "League checkpoint snapshot");
            return false;
        }
        try
        {
            // The action has to report failure by throwing, since only an exception starts the
            // rollback. Whatever it changes outside the three sections, such as fields of this
            // manager, is the caller's to undo.
            apply();
            FileBasedPrefs.SetString(InventoryData.SAVE_KEY, SaveSectionJson.Serialize(root.InventoryData!), false);
            FileBasedPrefs.SetString(ProgressSave.SAVE_KEY, SaveSectionJson.Serialize(root.ProgressSave!), false);
            FileBasedPrefs.SetString(RankingSave.SAVE_KEY, SaveSectionJson.Serialize(root.RankingSave!), false);
            FileBasedPrefs.ManualySave(true);
            // The flags are cleared only after the file write has returned, so a failed write
            // never leaves a section marked as stored.
            root.InventoryData!.m_isDirty = false;
            root.ProgressSave!.m_isDirty = false;
            root.RankingSave!.m_isDirty = false;
            return true;
        }
        catch (Exception e)
        {
            // The live StartUp value is carried over by hand, so the rollback does not set it back
            // to what the copy holds.
            inventoryCopy.StartUp = root.InventoryData?.StartUp ?? false;
            // The root now points to different objects. A section or receipt reference taken
            // before the call is stale after a failure and must be read again through Save or
            // Section.
            root.InventoryData = inventoryCopy;
            root.ProgressSave = progressCopy;
            root.RankingSave = rankingCopy;
            FileBasedPrefs.SetLatestData(modelCopy);
            inventoryCopy.m_isDirty = true;
            progressCopy.m_isDirty = true;
            rankingCopy.m_isDirty = true;
            Log.Exception(e, "League checkpoint");
            return false;
        }
    }

    /// <summary>
    /// Copies by a round trip through JSON, so the result shares no objects with the live section
    /// but holds only what the serializer writes.
    /// </summary>
    static T Copy<T>(T section) where T : BaseSave => SaveSectionJson.Deserialize<T>(SaveSectionJson.Serialize(section));

    /// <summary>Grants every receipt not yet granted, each in its own checkpoint; false when one failed. Every granted receipt
    /// keeps its currencies from the counters until its reward screen shows it, one of an earlier run too.</summary>
    bool GrantPendingLeagueRewards()
    {
        if (Section?.PendingLeagueRewards is null) return true;
        for (int i = 0; i < (Section?.PendingLeagueRewards?.Count ?? 0); i++)
        {
            if (Save.PendingLeagueRewards![i].RewardsAlreadyGranted)
            {
                // Reached again on each Update while the receipt waits for its screen, so Hold
                // must tolerate being given the same receipt repeatedly.
                HoldForItsScreen(Save.PendingLeagueRewards[i]);
                continue;
            }
            int index = i;
            // A failed checkpoint puts back copies of the sections, so the receipt is looked up in the live one.
            bool saved = TrySaveLeagueCheckpoint(() =>
            {
                RewardSet live = Save.PendingLeagueRewards![index];
                GrantLeagueRewardContents(live);
                // The chest is granted in the same checkpoint as its receipt. When it later moves
                // up to be the list entry itself, it already counts as granted and is not paid out
                // twice.
                if (live.GrantedLigaChest is { } chest) GrantLeagueRewardContents(chest);
            });
            // Earlier receipts stay granted, as each had its own checkpoint. If the second of
            // three fails, the next call skips the first and resumes at the second.
            if (!saved) return false;
            RewardSet granted = Save.PendingLeagueRewards![index];
            // The hold is placed before the event, so a counter that refreshes on UpdateRessources
            // already finds it.
            HoldForItsScreen(granted);
            Try(() => OWKEventManager.TriggerEvent(EventName.UpdateRessources), "UpdateRessources");
            Try(() => OWKEventManager.TriggerEvent(EventName.UpdateIndicator), "UpdateIndicator");
            Try(() => TrackLeagueReward(granted), "League reward analytics");
        }
        return true;
    }

    void HoldForItsScreen(RewardSet receipt)
    {
        _noticeGains.Value.Hold(receipt);
        if (receipt.GrantedLigaChest is { } chest) _noticeGains.Value.Hold(chest);
    }

    /// <summary>
    /// Used for work after the save: an exception in a listener or in analytics is logged here and
    /// cannot make a stored grant look failed or stop the receipts after it.
    /// </summary>
    static void Try(Action action, string context)
    {
        try { action(); }
        catch (Exception e) { Log.Exception(e, context); }
    }

    /// <summary>
    /// Must run inside a checkpoint, as it changes the inventory and progress and marks the reward
    /// as granted; only together can these be saved or rolled back without loss or double payment.
    /// </summary>
    void GrantLeagueRewardContents(RewardSet reward)
    {
        if (reward.RewardsAlreadyGranted) return;
        // Untracked here: the transactions are sent once the checkpoint is saved.
        PlayerInventory.AddRewardItems(_gameDataManager.Value?.InventoryData, reward, starterBonusOf: null, updateIndicator: false, analytics: null, placement: "");
        if (_progressManager.Value is { } progress)
        {
            progress.AddRewardCards(reward, analytics: null, placement: "");
            // Counts the chest batch only; the league receipt around it has the type LigaReward.
            if (reward.RewardType == RewardContextType.Chest) progress.IncreaseOverallCollectedChest();
        }
        reward.Receipt = new GrantReceipt();
    }

    void TrackLeagueReward(RewardSet receipt)
    {
        if (_progressionAnalytics.Value is not { } analytics) return;
        string placement = analytics.GetRewardSuffix(TriggerContext.LigaReward);
        // The chest announcement is left out, because the chest's contents are reported one by one
        // below.
        foreach (StandardReward item in receipt.items)
            if (!item.LootboxReward && item.Amount > 0) analytics.SendItemTransaction(item.Type, item.Amount, true, placement, "");
        if (receipt.GrantedLigaChest is not { } chest) return;
        foreach (HeroReward hero in chest.heroes) analytics.SendItemHeroCardTransaction(hero.HeroType, hero.Amount, true, placement, "");
        foreach (SpellReward spell in chest.spells) analytics.SendItemSpellCardTransaction(spell.SpellId, spell.Amount, true, placement, "");
        foreach (StandardReward item in chest.items) analytics.SendItemTransaction(item.Type, item.Amount, true, placement, "");
    }

    // ---- presenting and consuming receipts ------------------------------------------------------

    public bool TryPresentLeagueReceipt()
    {
        // Shows the oldest receipt and leaves it in the list; it goes only through
        // TryAdvanceLeagueReceipt, so one whose screen was interrupted can be shown again.
        if (Section?.PendingLeagueRewards is not { Count: > 0 } receipts || _progressionScreens.Value is not { } screens) return false;
        return screens.TryOpenRewardReceipt(receipts[0]);
    }

    void CheckLigaState()
    {
        // Settling and granting come before the menu checks, so a running sequence or a busy
        // screen delays only the presentation.
        if (_loadingManager.Value?.IsLoadingComplete != true || !EnsureCurrentLeague()) return;
        if (_menuSequences.Value is { IsInSequence: true }) return;
        if (_progressionScreens.Value is not { CanGiveLigaReward: true }) return;
        TryPresentLeagueReceipt();
    }

    /// <summary>A step of the menu's presentation sequences: shows a pending receipt, input locked around it.</summary>
    public IEnumerator StartupSequence()
    {
        IProgressionScreens? screens = _progressionScreens.Value;
        screens?.SetLockState(-2);
        if (!EnsureCurrentLeague() || Section?.PendingLeagueRewards is not { Count: > 0 })
        {
            screens?.SetLockState(-2);
            yield break;
        }
        yield return new WaitForSeconds(0.5f);
        screens?.SetLockState(-1);
        // The list is read anew after the wait, so a receipt consumed in the meantime is not
        // shown.
        TryPresentLeagueReceipt();
        while (_uiDirector.Value is { IsInLootboxUI: true }) yield return null;
        screens?.SetLockState(-2);
    }

    /// <summary>
    /// The reward screen is done with <paramref name="receipt"/>: drops its stage from the first pending
    /// receipt (in a checkpoint) and gives the chest batch to show next. Asking again for a consumed
    /// receipt is true without changes.
    /// </summary>
    public bool TryAdvanceLeagueReceipt(RewardSet? receipt, out RewardSet? next)
    {
        next = null;
        if (receipt is null || receipt.LeagueEndTick < 1) return false;
        if (Section?.PendingLeagueRewards is not { Count: > 0 } receipts) return true;
        RewardSet current = receipts[0];
        // The list rises by end tick, so a receipt older than the first entry was consumed before,
        // while a newer one is not yet due.
        if (receipt.LeagueEndTick < current.LeagueEndTick) return true;
        if (receipt.LeagueEndTick > current.LeagueEndTick) return false;
        // Same week, but the receipt has already given way to its chest: a repeated request gets
        // that chest again without another save.
        if (receipt.RewardType == RewardContextType.LigaReward && current.RewardType == RewardContextType.Chest)
        {
            next = current;
            return true;
        }
        if (receipt.RewardType != current.RewardType) return false;
        bool saved = TrySaveLeagueCheckpoint(() =>
        {
            List<RewardSet> live = Save.PendingLeagueRewards!;
            // The chest takes the receipt's place at the front, so each week leaves in up to two
            // steps. From [week 1 with chest, week 2], the first call leaves [chest 1, week 2] and
            // returns the chest; the call for the chest leaves [week 2] and returns null in next.
            if (live[0].GrantedLigaChest is { } chest) live[0] = chest;
            else live.RemoveAt(0);
        });
        if (!saved) return false;
        next = current.GrantedLigaChest;
        return true;
    }
}
