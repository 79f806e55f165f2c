using Bastionfray.Game.Core.Balancing;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Ports.Progression;
using Bastionfray.Game.Core.Progress;
using Bastionfray.Game.Core.Tracking;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Progression.League;

namespace Bastionfray.Game.Meta.Progression.Progress;

// Arena, trophies, the arena reward track and the match counts with their thresholds.
public sealed partial class ProgressManager
{
    internal PlayerInfo Player => progressSave.PlayerInfo ?? throw new InvalidOperationException("The progress section has no player record.");

    // ---- arena and track ------------------------------------------------------------------------

    public int GetCurrentArenaStep() => Section?.PlayerInfo?.ArenaProgressStep ?? 0;

    public void IncreaseArenaStep()
    {
        Player.ArenaProgressStep++;
        progressSave.ChangeData();
    }

    public int GetMaxReachedArenaStep() => Section?.MaxReachedArenaStep ?? 0;

    /// <summary>Raises "MRAS" to the track rows the current trophies reach; it never falls within an arena.</summary>
    public void UpdateMaxReachedArenaStep()
    {
        ProgressSave save = progressSave;
        int arena = Player.PlayerLevel;
        if (BalancingDataHandler.IsInfiniteArena(arena))
        {
            save.MaxReachedArenaStep = 0;
            return;
        }
        long low = arena == 1 ? 0 : Balancing.GetMaxPoints(arena - 1);
        long high = Balancing.GetMaxPoints(arena);
        if (high - low < 1) return;
        float share = (float)(Player.VictoryPoints - low) / (high - low);
        int count = Balancing.GetPlayerProgressData(arena).Count(r => r.Percentage <= share);
        if (count > save.MaxReachedArenaStep) save.MaxReachedArenaStep = count;
    }

    public void IncreasePlayerLevel()
    {
        ProgressSave save = progressSave;
        PlayerInfo player = Player;
        int completed = player.PlayerLevel;
        if (completed >= Balancing.GetMaxArena()) return;
        player.ArenaProgressStep = 0;
        player.PlayerLevel++;
        save.MaxReachedArenaStep = 0;
        TryStartArenaUnlockPackOffer(player.PlayerLevel, out _);
        m_Ranking.Value?.UpgradeRankList();
        OWKEventManager.TriggerEventWithID(EventName.ChangeArena, player.PlayerLevel);
        if (m_Analytics.Value is { } analytics)
        {
            analytics.SendCustomEvent("arena_unlock", new Dictionary<string, object?> { ["arena_index"] = player.PlayerLevel });
            analytics.TrackAdjustArenaCompletion(completed);
        }
    }

    /// <summary>Puts the player into an arena (debug screens).</summary>
    public void SetPlayerLevel(int level)
    {
        ProgressSave save = progressSave;
        PlayerInfo player = Player;
        player.ArenaProgressStep = 0;
        player.PlayerLevel = level < 1 ? 1 : Math.Min(level, Balancing.GetMaxArena());
        save.MaxReachedArenaStep = 0;
        save.ChangeData();
        TryStartArenaUnlockPackOffer(player.PlayerLevel, out _);
        m_Ranking.Value?.UpgradeRankList();
    }

    public bool IsOnMax(int levelOffset)
    {
        PlayerInfo player = Player;
        if (BalancingDataHandler.IsInfiniteArena(player.PlayerLevel)) return true;
        int arena = player.PlayerLevel + levelOffset;
        if (arena != Balancing.GetMaxArena()) return false;
        return player.ArenaProgressStep >= Balancing.GetArenaFeatureSet(arena).Count;
    }

    public bool HadMaxCap()
    {
        PlayerInfo player = Player;
        if (BalancingDataHandler.IsInfiniteArena(player.PlayerLevel)) return false;
        if (progressSave.PreviousVictoryPoints != player.VictoryPoints || IsOnMax(0)) return false;
        return player.VictoryPoints == Balancing.GetPlayerLevelData(player.PlayerLevel).VictoryPoints;
    }

    /// <summary>The visible rewards of an arena's track as the menus show them.</summary>
    public List<ProgressInfoSet> GetArenaTrackRewards(int arena)
    {
        var rewards = new List<ProgressInfoSet>();
        foreach (PlayerProgressInfoData row in Balancing.GetPlayerProgressData(arena))
        {
            if (row.HiddenProgress != 0) continue;
            if (row.FeatureType == ProgressFeatureType.UnlockSpell && !(USE_SPELL && IsSpellAvailable((SpellId)row.ItemType))) continue;
            if (row.FeatureType == ProgressFeatureType.UnlockBuilder && !USE_BUILDING_TIME) continue;
            var set = new ProgressInfoSet(row.Percentage, row.FeatureType, row.ItemType, row.Amount);
            rewards.Add(ResolveTrackReward(set, arena, rewards.Count));
        }
        return rewards;
    }

    /// <summary>A hero unlock still ahead whose hero is owned (or whose arena pack was bought) becomes the arena's wild cards.</summary>
    public ProgressInfoSet ResolveTrackReward(ProgressInfoSet reward, int arena, int step)
    {
        PlayerInfo player = Player;
        bool ahead = arena > player.PlayerLevel || (arena == player.PlayerLevel && step >= player.ArenaProgressStep);
        if (ahead && reward.FeatureType == ProgressFeatureType.UnlockHero
            && (HasPurchasedArenaUnlockPack(arena) || IsHeroUnlockedInSave((HeroType)reward.ItemType)))
            return new ProgressInfoSet(reward.Percentage, ProgressFeatureType.Ressource, (int)InventoryItemType.WildCards,
                Balancing.GetWildCardAmountByArena(arena));
        return reward;
    }

    /// <summary>The distinct builders the tracks have unlocked so far (timed construction on or off).</summary>
    public int GetArenaBuilderUnlock()
    {
        if (Section?.PlayerInfo is not { } player || !Balancing.IsLoaded) return 0;
        var builders = new HashSet<int>();
        for (int arena = 1; arena <= player.PlayerLevel; arena++)
        {
            IReadOnlyList<PlayerProgressInfoData> rows = Balancing.GetPlayerProgressData(arena);
            int reached = arena < player.PlayerLevel ? rows.Count : Math.Min(rows.Count, Section.MaxReachedArenaStep);
            for (int i = 0; i < reached; i++)
                if (rows[i].FeatureType == ProgressFeatureType.UnlockBuilder) builders.Add(rows[i].ItemType);
        }
        return builders.Count;
    }

    // ---- trophies -------------------------------------------------------------------------------

    public int GetVictoryPoints() => Player.VictoryPoints;

    /// <summary>Books a match's trophies between the arena's floor and the limit; the previous trophies stay.</summary>
    public void AddVictoryPoints(int points)
    {
        long limit = Balancing.GetVictoryPointLimit();
        long floor = GetMinimumVictoryPoints();
        PlayerInfo player = Player;
        player.VictoryPoints = (int)Math.Max(floor, Math.Min(limit, (long)player.VictoryPoints + points));
        progressSave.ChangeData();
        ObserveTrophyPeak();
        UpdateMaxReachedArenaStep();
    }

    public void SetVictoryPoints(int amount)
    {
        int floor = GetMinimumVictoryPoints();
        int value = amount < floor ? floor : Math.Min(amount, Balancing.GetVictoryPointLimit());
        Player.VictoryPoints = value;
        progressSave.PreviousVictoryPoints = value;
        ObserveTrophyPeak();
        progressSave.ChangeData();
        UpdateMaxReachedArenaStep();
    }

    /// <summary>0 in arena 1, else the ceiling of the arena below.</summary>
    public int GetMinimumVictoryPoints()
    {
        int arena = Section?.PlayerInfo?.PlayerLevel ?? 1;
        return arena <= 1 ? 0 : Math.Max(0, Balancing.GetMaxPoints(arena - 1));
    }

    public void ObserveTrophyPeak()
    {
        PlayerInfo player = Player;
        int peak = Math.Max(player.MaxTrophies, Math.Max(player.VictoryPoints, progressSave.PreviousVictoryPoints));
        if (peak == player.MaxTrophies) return;
        player.MaxTrophies = peak;
        progressSave.ChangeData();
    }

    public int GetPreviousVictoryPoints() => Section?.PreviousVictoryPoints ?? 0;

    public void SetPreviousVictoryPoints(int PreviousVictoryPoints)
    {
        int value = Math.Clamp(PreviousVictoryPoints, 0, Math.Max(0, Balancing.GetVictoryPointLimit()));
        ProgressSave save = progressSave;
        if (value == save.PreviousVictoryPoints) return;
        save.PreviousVictoryPoints = value;
        save.ChangeData();
    }

    // ---- matches --------------------------------------------------------------------------------

    public void IncreasePlayedMatches() => progressSave.PlayedMatches++;

    public void SetPlayedMatches(int count) => progressSave.PlayedMatches = count;

    public int GetPlayedMatches() => Section?.PlayedMatches ?? 0;

    public void IncreaseOverallWonMatches() => progressSave.OverallWonMatches++;

    public int GetOverallWonMatches() => progressSave.OverallWonMatches;

    /// <summary>Won matches over played ones, the first scripted match not counted; 0 to 1.</summary>
    public float GetWinRatio()
    {
        int counted = GetPlayedMatches() - 1;
        return counted < 1 ? 0f : Math.Clamp((float)GetOverallWonMatches() / counted, 0f, 1f);
    }

    /// <summary>Books a match left without a result as a loss; the caller books its trophies.</summary>
    public void RegisterAbandonedMatchLoss()
    {
        TrackingStatData tracking = GetTrackingData();
        tracking.game_count_in_arena++;
        tracking.pvpstreak = Math.Min(tracking.pvpstreak, 0) - 1;
        IncreasePlayedMatches();
        m_Match.Value?.RecordLoss();
        ShadowTrophySystem.RegisterMatchResult(false);
        m_Ranking.Value?.ResetStreak();
        if (!GetFirstGamesNoRewardState() && GetCountingForLeaderBoard()) m_Ranking.Value?.IncreaseWinningEnemy();
        progressSave.ChangeData();
    }

    public bool IsShopUnlocked() => m_Shop.Value?.MonitorizationFeaturesActiv ?? false;

    public bool ShouldStartInMatch => GetPlayedMatches() == 0;
    public bool IsFirstMatch() => GetPlayedMatches() == 0;
    public bool GetFirstHeroUnlocked() => GetPlayedMatches() > 1;
    public bool IsProgressUIActiv() => GetPlayedMatches() > 1;
    public bool GetFirstHeroTutorialUnlock() => GetPlayedMatches() == 2;
    public bool GetPlayerProgressionState() => GetPlayedMatches() > 2;
    public bool GetFirstGamesNoRewardState() => GetPlayedMatches() < 3;
    public bool AlwaysCanWin() => GetPlayedMatches() < 4;
    public bool GetCountingForLeaderBoard() => GetPlayedMatches() > 5;
    public bool GetRateGameState() => GetPlayedMatches() > 5;
    public bool GetNotificationFeatureUnlock() => GetPlayedMatches() == 7;
    public bool IsInFixPipeline() => GetPlayedMatches() < 11;
    /// <summary>The win-chest widget is off in this version; a preview (debug builds: BASTIONFRAY_WIN_CHEST=1) shows it.</summary>
    public bool CheckWinChestUIUnlock() => WinChestPreview;

    public bool WinChestPreview { get; set; }
#if DEBUG
        = Environment.GetEnvironmentVariable("BASTIONFRAY_WIN_CHEST") == "1";
#endif
}
