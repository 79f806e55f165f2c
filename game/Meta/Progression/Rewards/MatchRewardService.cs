using System.Globalization;
using System.Runtime.CompilerServices;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Storage;
using Bastionfray.Game.Core.Balancing;
using Bastionfray.Game.Core.Castles;
using Bastionfray.Game.Core.Ports.Progression;
using Bastionfray.Game.Core.Ports.Screens;
using Bastionfray.Game.Core.Rewards;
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

/// <summary>A booked match: whether it counts as won, what it paid out (none for the first matches, which pay
/// nothing), the season pass tokens it counted, whether the disk holds the booking yet, and the day's chest a win
/// opened (granted with it; the menu shows it). One not saved yet is kept in the save's model and written by the
/// saving indicator once the disk allows.</summary>
public sealed record MatchBooking(bool Won, MatchPayout? Payout, BattlePassMatchAward? PassTokens, bool Saved, RewardSet? DailyChest = null)
{
    public bool PaysOut => Payout is not null;
}

/// <summary>A doubling asked of a booking: whether it was booked (false when refused, with nothing credited or
/// counted), the season pass tokens counted once more (none when not) and whether the disk holds it.</summary>
public sealed record DoubledReward(bool Booked, BattlePassMatchAward? PassTokens, bool Saved)
{
    public static readonly DoubledReward Refused = new(false, null, false);
}

/// <summary>
/// Books a match into the player's progress in one call, the moment its outcome is decided: the counters
/// and streaks, the match's analytics end, the league, the trophies, the coins and build materials with
/// their analytics, the season pass tokens, the day's chest a win opens, and the save that puts it all on
/// disk (on a full disk with the room of the reserve kept for it). A match the last run decided or left
/// without its booking on disk is booked here too, at the next start. The result screens only show the
/// booking; the doubling by a rewarded video is booked here as well.
/// </summary>
public sealed class MatchRewardService : Behaviour, IMatchBooking
{
    public const string WinPlacement = "win_game_free";
    public const string LosePlacement = "lose_game_free";
    public const string WinDoubledPlacement = "win_game_rv";
    public const string LoseDoubledPlacement = "lose_game_rv";

    /// <summary>How many results a rewarded video doubles a day, wins and losses counted apart.</summary>
    public const int DailyDoubleLimit = 3;

    [Needs] readonly ServiceRef<ProgressManager> _progress = default;
    [Needs] readonly ServiceRef<GameDataManager> _gameData = default;
    [Needs] readonly ServiceRef<TutorialRecord> _tutorials = default;
    [Needs] readonly ServiceRef<RankingManager> _league = default;
    [Needs] readonly ServiceRef<BalancingDataHandler> _balancing = default;
    [Needs] readonly ServiceRef<Wallet> _wallet = default;
    [Needs] readonly ServiceRef<IFinishedMatch> _match = default;
    [Needs] readonly ServiceRef<ISeasonPassTokens> _seasonPassTokens = default;
    [Needs] readonly ServiceRef<DailyChestRow> _dailyChests = default;
    [Needs] readonly ServiceRef<BookingReserve> _reserve = default;

    /// <summary>How much of a booking a match takes.</summary>
    enum Share
    {
        /// <summary>The running match: all of it, on disk at once.</summary>
        Played,
        /// <summary>Decided in the last run, its booking not on disk: what it paid, without the running match's
        /// records or its season pass tokens; the start-up writes the save.</summary>
        Recovered,
        /// <summary>Left in the last run after its first turn: a loss with its league and trophy steps and nothing
        /// paid; the start-up writes the save.</summary>
        Abandoned,
    }

    (string? MatchId, MatchBooking Booking)? _finished;

    /// <summary>The bookings doubled already, each at most once.</summary>
    [NoClone] readonly ConditionalWeakTable<MatchBooking, object> _doubled = new();

    /// <summary>The booking of the match that just ended; null while its outcome is not decided.</summary>
    public MatchBooking? FinishedMatchBooking =>
        _finished is { } finished && finished.MatchId == _match.Value?.MatchSessionId ? finished.Booking : null;

    void IMatchBooking.BookDecidedMatch(bool hasWon) => BookMatch(hasWon);

    /// <summary>Books the running match, once; null, with an error logged, when there is no progress to book
    /// into. The first four matches always count as won; the first one is the tutorial's, counted and won only.</summary>
    internal MatchBooking? BookMatch(bool hasWon)
    {
        IFinishedMatch? match = _match.Value;
        if (match is not null && FinishedMatchBooking is { } booked) return booked;
        if (Book(hasWon, Share.Played, match) is not { } booking) return null;
        _finished = (match?.MatchSessionId, booking);
        Log.Info(Describe(booking));
        return booking;
    }

    /// <summary>Books the match the last run decided whose booking never reached the disk, with its outcome.</summary>
    internal MatchBooking? BookRecoveredMatch(bool hasWon) => Book(hasWon, Share.Recovered, null);

    /// <summary>Books a match the last run left after its first turn as a loss: nothing while the first four
    /// matches always count as won (null then, as without progress).</summary>
    internal MatchBooking? BookAbandonedLoss() => _progress.Value?.AlwaysCanWin() == true ? null : Book(false, Share.Abandoned, null);

    MatchBooking? Book(bool hasWon, Share share, IFinishedMatch? match)
    {
        if (_progress.Value is not { } progress)
        {
            Log.Error("Match rewards: no progress manager; the result is not booked.");
            return null;
        }
        if (progress.GetPlayedMatches() == 0) return BookFirstMatch(progress, match, share == Share.Played);
        bool won = hasWon || progress.AlwaysCanWin();
        CountMatch(progress, won);
        match?.KeepResult(won);
        CountStreaks(won);
        MatchPayout? payout = null;
        if (PaysOut)
        {
            payout = BookTrophies(won);
            if (share == Share.Abandoned) payout = payout with { Coins = 0, Materials = 0 };
            else
            {
                // The menu's resource flight reads these when the grant announces the new resources.
                match?.KeepGain(payout.HeldBefore, new RessourceInfo { GoldValue = payout.Coins, MaterialValue = payout.Materials });
                _wallet.Required.Grant(payout.Coins, payout.Materials, won ? WinPlacement : LosePlacement);
            }
        }
        BattlePassMatchAward? tokens = match is not null ? _seasonPassTokens.Value?.AwardMatchTokens(match.MatchSessionId, match.SeasonPassMatchOwnerId, won) : null;
        // From the fifth match on a win opens the day's next chest.
        // Its screen is kept with the booking: the menu's return shows it, or the next start.
        RewardSet? chest = progress.CheckDailyChestUIReward() ? _dailyChests.Value?.OpenAfterMatch(won) : null;
        return new MatchBooking(won, payout, tokens, share == Share.Played && SaveDecidedMatch(), chest);
    }

    // The tutorial's match: counted and won, nothing paid, and the tutorial done with it, so that the save
    // never holds the one without the other.
    MatchBooking BookFirstMatch(ProgressManager progress, IFinishedMatch? match, bool save)
    {
        progress.IncreasePlayedMatches();
        progress.GetTrackingData().game_count_in_arena++;
        match?.KeepResult(true);
        if (_gameData.Value?.TutorialSave is not null) _tutorials.Value?.Complete(TutorialID.INTRO);
        return new MatchBooking(true, null, null, save && SaveDecidedMatch());
    }

    /// <summary>The doubles left today for results of this kind; none without progress.</summary>
    public int DoublesLeft(bool won) =>
        _progress.Value is { } progress ? Math.Max(0, DailyDoubleLimit - progress.GetDailyDoubleMatchRewardCount(won)) : 0;

    /// <summary>Whether this booking was doubled already.</summary>
    public bool IsDoubled(MatchBooking booking) => _doubled.TryGetValue(booking, out _);

    /// <summary>Whether a rewarded video may double this booking: it paid resources out, was not doubled yet, and a
    /// double of its result kind is left today.</summary>
    public bool CanDouble(MatchBooking? booking) =>
        booking is { Payout: { } payout } && (payout.Coins > 0 || payout.Materials > 0) && !IsDoubled(booking) && DoublesLeft(booking.Won) > 0;

    /// <summary>The resources once more after a rewarded video, counted against the day's doubles of this
    /// result kind and saved at once; a fully watched video counts the match's tokens once more too. Refused,
    /// with nothing credited or counted, when <see cref="CanDouble"/> does not hold.</summary>
    /// <param name="placement">The transaction key the video's reward gives the doubled placement.</param>
    internal DoubledReward BookDoubled(MatchBooking booking, string placement, bool fullyWatched)
    {
        if (!CanDouble(booking))
        {
            Log.Info("Match rewards: the doubling is refused (" + (IsDoubled(booking) ? "doubled already" : "nothing left to double today") + ").");
            return DoubledReward.Refused;
        }
        _doubled.Add(booking, booking);
        MatchPayout payout = booking.Payout!;
        IFinishedMatch? match = _match.Value;
        match?.AddGain(payout.Coins, payout.Materials);
        _wallet.Required.Grant(payout.Coins, payout.Materials, placement);
        ProgressManager progress = _progress.Required;
        progress.IncreaseDailyDoubleMatchRewardCount(booking.Won);
        progress.IncreaseWatchedAdAmount(AdRWType.DoubleMatchReward);
        bool saved = SaveBooking();
        BattlePassMatchAward? tokens = booking.PassTokens is { } original && match is not null
            ? _seasonPassTokens.Value?.AwardMatchTokens(match.MatchSessionId, match.SeasonPassMatchOwnerId, true, original, fullyWatched)
            : null;
        return new DoubledReward(true, tokens, saved);
    }

    bool PaysOut => _progress.Value is { } progress && !progress.GetFirstGamesNoRewardState();

    static void CountMatch(ProgressManager progress, bool won)
    {
        TrackingStatData tracking = progress.GetTrackingData();
        tracking.pvpstreak = won ? Math.Max(tracking.pvpstreak, 0) + 1 : Math.Min(tracking.pvpstreak, 0) - 1;
        if (won) progress.IncreaseOverallWonMatches();
        tracking.game_count_in_arena++;
        progress.IncreasePlayedMatches();
    }

    // The shadow trophies, the heroes' wins, and the league's streak, which a loss ends.
    void CountStreaks(bool won)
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

    // The league and the trophies, and the resources the match grants.
    MatchPayout BookTrophies(bool won)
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

    // A quit or a crash right after the result shows must not lose it: the booking goes to disk at once.
    bool SaveBooking()
    {
        GameDataManager? data = _gameData.Value;
        data?.ProgressSave?.ChangeData();
        return data?.TrySaveData(true) ?? false;
    }

    /// <summary>Writes a decided match's booking, the one the start books for the last run too: on a disk without room
    /// into the reserve's room. Whether the disk holds it.</summary>
    internal bool SaveDecidedMatch()
    {
        if (!SaveWriteFailures.IsDiskFull && SaveBooking()) return true;
        return SaveWriteFailures.IsDiskFull && _reserve.Value is { } reserve && reserve.WriteBooking(SaveBooking);
    }

    public static string Describe(MatchBooking booking) => string.Format(CultureInfo.InvariantCulture,
        "Match result booked: {0}, {1} trophies, {2} coins, {3} build materials{4}; {5}",
        booking.Won ? "won" : "lost", booking.Payout?.TrophyChange ?? 0, booking.Payout?.Coins ?? 0, booking.Payout?.Materials ?? 0,
        booking.DailyChest is { } chest
            ? string.Format(CultureInfo.InvariantCulture, ", the daily {0} chest of {1} coins", chest.lootboxType, chest.Granted(InventoryItemType.Coins))
            : "",
        booking.Saved ? "saved." : "not saved yet, kept until the disk allows.");
}
