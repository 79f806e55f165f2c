using System.Globalization;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Storage;
using Bastionfray.Game.Core.Balancing;
using Bastionfray.Game.Core.Castles;
using Bastionfray.Game.Core.Tracking;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Progression.Inventory;
using Bastionfray.Game.Meta.Progression.League;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Meta.Startup;
using Bastionfray.Game.Meta.Startup.Saving;

namespace Bastionfray.Game.Meta.Progression.Rewards;

/// <summary>What a match paid out: the trophy change and the resources granted, and what the player held
/// before them (the menu's resource flight starts from it).</summary>
public sealed record MatchPayout(int TrophyChange, int Coins, int Materials, RessourceInfo HeldBefore);

/// <summary>
/// Books a finished match into the player's progress: the counters and streaks, the league, the trophies,
/// the coins and build materials with their analytics, the doubling by a rewarded video, and the save that
/// puts the booking on disk. The result screen calls it step by step, in the order the booking has always
/// had, and only shows what it answers.
/// </summary>
public sealed class MatchRewardService : Behaviour
{
    public const string WinPlacement = "win_game_free";
    public const string LosePlacement = "lose_game_free";
    public const string WinDoubledPlacement = "win_game_rv";
    public const string LoseDoubledPlacement = "lose_game_rv";

    [Needs] readonly ServiceRef<ProgressManager> _progress = default;
    [Needs] readonly ServiceRef<GameDataManager> _gameData = default;
    [Needs] readonly ServiceRef<RankingManager> _league = default;
    [Needs] readonly ServiceRef<BalancingDataHandler> _balancing = default;
    [Needs] readonly ServiceRef<Wallet> _wallet = default;

    /// <summary>The first matches of a new player pay nothing out; their screen shows a badge instead.</summary>
    public bool PaysOut => _progress.Value is { } progress && !progress.GetFirstGamesNoRewardState();

    /// <summary>Counts the match played (and won) and moves the analytics streak; the first four matches
    /// always count as won. Null, with an error logged, when there is no progress to book into.</summary>
    public bool? CountMatch(bool hasWon)
    {
        if (_progress.Value is not { } progress)
        {
            Log.Error("GameCompletedUI: no progress manager; the result is not booked.");
            return null;
        }
        bool won = hasWon || progress.AlwaysCanWin();
        TrackingStatData tracking = progress.GetTrackingData();
        tracking.pvpstreak = won ? Math.Max(tracking.pvpstreak, 0) + 1 : Math.Min(tracking.pvpstreak, 0) - 1;
        if (won) progress.IncreaseOverallWonMatches();
        tracking.game_count_in_arena++;
        progress.IncreasePlayedMatches();
        return won;
    }

    /// <summary>The shadow trophies, the heroes' wins, and the league's streak, which a loss ends.</summary>
    public void CountStreaks(bool won)
    {
        ShadowTrophySystem.RegisterMatchResult(won);
        if (won) CountHeroWins();
        else _league.Value?.ResetStreak();
    }

    void CountHeroWins()
    {
        if (_progress.Value is not { } progress || _gameData.Value?.ProgressSave?.HeroSlotData is not { } slots) return;
        foreach (HeroSlotData slot in slots) progress.GetHeroSave(slot.HeroType).winWithHero++;
    }

    /// <summary>Books the league and the trophies and reckons the resources the match grants, which
    /// <see cref="Grant"/> then adds.</summary>
    public MatchPayout BookTrophies(bool won)
    {
        ProgressManager progress = _progress.Required;
        GameRewardInfoData row = _balancing.Required.GetGameRewardInfoData(won) ?? new GameRewardInfoData { Win = won };
        if (_league.Value is { } ranking)
        {
            bool counts = progress.GetCountingForLeaderBoard();
            if (won)
            {
                if (counts) ranking.IncreaseWins();
                ranking.UpdatePlayerIndex();
                ranking.OriginPlayerIndex = ranking.PlayerIndex;
                if (counts) ranking.AddLeagueVictory();
                ranking.UpdatePlayerIndex();
            }
            else if (counts) ranking.IncreaseWinningEnemy();
        }

        int before = progress.GetVictoryPoints();
        progress.AddVictoryPoints(row.Trophies);
        Wallet wallet = _wallet.Required;
        return new MatchPayout(progress.GetVictoryPoints() - before,
            PlayerInventory.GetRewardAmount(progress, InventoryItemType.Coins, row.Gold), row.Wood,
            new RessourceInfo { GoldValue = wallet.Coins, MaterialValue = wallet.Materials });
    }

    public void Grant(MatchPayout payout, bool won) =>
        _wallet.Required.Grant(payout.Coins, payout.Materials, won ? WinPlacement : LosePlacement);

    /// <summary>The resources once more after a rewarded video, counted against the day's doubles of this
    /// result kind, and saved at once.</summary>
    /// <param name="placement">The transaction key the video's reward gives the doubled placement.</param>
    public void GrantDoubled(MatchPayout payout, bool won, string placement)
    {
        _wallet.Required.Grant(payout.Coins, payout.Materials, placement);
        ProgressManager progress = _progress.Required;
        progress.IncreaseDailyDoubleMatchRewardCount(won);
        progress.IncreaseWatchedAdAmount(AdRWType.DoubleMatchReward);
        GameDataManager? data = _gameData.Value;
        data?.ProgressSave?.ChangeData();
        data?.SaveData(true);
    }

    /// <summary>A quit or a crash right after the result shows must not lose it: the booking is on disk first.</summary>
    public void SaveBooked()
    {
        GameDataManager? data = _gameData.Value;
        data?.ProgressSave?.ChangeData();
        try { data?.SaveData(true); }
        // A refused write is shown by the saving indicator and tried again by the autosave.
        catch (SaveWriteException) { }
        catch (Exception e) { Log.Exception(e, "Saving the match result"); }
    }

    public static string Describe(bool won, MatchPayout? payout) => string.Format(CultureInfo.InvariantCulture,
        "Match result booked: {0}, {1} trophies, {2} coins, {3} build materials.",
        won ? "won" : "lost", payout?.TrophyChange ?? 0, payout?.Coins ?? 0, payout?.Materials ?? 0);
}
