/*
 * Keeps a signed offset and two streak counters in the league section and derives from them the
 * trophy count used to look up the enemy row. A finished match first goes through the daily reset,
 * then moves one streak and adds a step from the gain or drop table, clamped to the current cap.
 * The getters answer 0 while the saves are missing or the arena is too low, so callers need no
 * check of their own. Time comes from the shared game clock, and the reset tick is stored with the
 * streaks.
 */
using System.Globalization;
using Bastionfray.Game.Core.Balancing;
using Bastionfray.Game.Core.Progress;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Meta.Startup;
using Bastionfray.Game.Meta.Startup.Clock;

namespace Bastionfray.Game.Meta.Progression.League;

/// <summary>
/// The hidden offset on the player's trophies that the opponent's strength follows: it rises with a
/// win streak and falls with a loss streak, within a cap that grows with the trophies, from arena 4
/// on, and returns to 0 at the next 03:00 of the corrected clock.
/// </summary>
public static class ShadowTrophySystem
{
    public const bool IS_SHADOW_TROPHY_ACTIV = true;
    public const int SHADOW_TROPHY_MIN_ARENA = 4;
    /// <summary>
    /// Indexed by streak length minus one, the last entry repeating: wins one to five in a row add
    /// 10, 25, 40, 60 and 60.
    /// </summary>
    public static readonly int[] WIN_STREAK_GAIN = [10, 25, 40, 60];
    public static readonly int[] LOSS_STREAK_DROP = [10, 15, 25];
    public const float MAX_OFFSET_TROPHY_SHARE = 0.4f;
    public const int MAX_OFFSET_MIN = 80;
    public const int MAX_OFFSET_MAX = 250;

    static RankingSave? League => GameDataManager.Instance?.RankingSave;

    /// <summary>
    /// Null until the progress manager exists, even if the save data is already loaded; IsReady
    /// depends on that.
    /// </summary>
    static PlayerInfo? Player => ProgressManager.Instance is not null ? GameDataManager.Instance?.ProgressSave?.PlayerInfo : null;

    static long Now => ProgressManager.NowTicks(GameDataManager.Instance?.unbiasedTime);

    public static bool IsReady => League is not null && Player is not null;

    public static bool IsUnlockedByArena => Player is { PlayerLevel: > SHADOW_TROPHY_MIN_ARENA - 1 };

    public static bool IsFrozen => !IsUnlockedByArena;

    public static int GetVisibleTrophies() => Player?.VictoryPoints ?? 0;

    /// <summary>
    /// Below the minimum arena this answers 0 whatever is stored, because the stored value is only
    /// cleared by the next match result or reset.
    /// </summary>
    public static int GetShadowOffset() => !IsReady || IsFrozen ? 0 : League!.ShadowOffset;

    /// <summary>
    /// Held at 0 or above: 50 visible trophies with an offset of -80 give 0, not -30.
    /// </summary>
    public static int GetShadowTrophies() => Math.Max(0, GetVisibleTrophies() + GetShadowOffset());

    /// <summary>40 % of the visible trophies, 80 to 250.</summary>
    public static int GetMaxOffset() =>
        (int)MathF.Round(Math.Clamp(GetVisibleTrophies() * MAX_OFFSET_TROPHY_SHARE, MAX_OFFSET_MIN, MAX_OFFSET_MAX), MidpointRounding.ToEven);

    public static float GetShadowPressure()
    {
        // The cap follows the current trophies and can drop below an offset stored earlier. An
        // offset of 200 against a cap of 160 would be 1.25 and is clamped to 1.
        int cap = GetMaxOffset();
        return cap < 1 ? 0f : Math.Clamp((float)GetShadowOffset() / cap, -1f, 1f);
    }

    public static int GetWinStreak() => IsReady ? League!.ShadowWinStreak : 0;

    public static int GetLossStreak() => IsReady ? League!.ShadowLossStreak : 0;

    /// <summary>Moves the streaks and the offset by a finished match (before its trophies are booked).</summary>
    internal static void RegisterMatchResult(bool hasWon)
    {
        if (!IsReady) return;
        // Must come before the streaks move, otherwise a match after the reset time would extend
        // the previous day's streak and then be wiped by the next check.
        CheckDailyReset();
        RankingSave league = League!;
        if (IsFrozen)
        {
            league.ShadowOffset = 0;
            league.ShadowWinStreak = 0;
            league.ShadowLossStreak = 0;
            return;
        }
        int delta;
        if (hasWon)
        {
            league.ShadowLossStreak = 0;
            league.ShadowWinStreak++;
            delta = WIN_STREAK_GAIN[Math.Min(league.ShadowWinStreak - 1, WIN_STREAK_GAIN.Length - 1)];
        }
        else
        {
            league.ShadowWinStreak = 0;
            league.ShadowLossStreak++;
            delta = -LOSS_STREAK_DROP[Math.Min(league.ShadowLossStreak - 1, LOSS_STREAK_DROP.Length - 1)];
        }
        // With 300 trophies the cap is 120, so four wins from 0 give 10, 35, 75 and then 120
        // instead of 135. A change of direction restarts only the streak; the offset continues
        // from where it stood.
        int cap = GetMaxOffset();
        league.ShadowOffset = Math.Clamp(league.ShadowOffset + delta, -cap, cap);
    }

    /// <summary>Clears offset and streaks once the reset time has passed, and schedules the next reset.</summary>
    internal static void CheckDailyReset()
    {
        if (!IsReady || GameDataManager.Instance?.unbiasedTime is null) return;
        RankingSave league = League!;
        // A tick of 0 means no reset was scheduled yet: the first call only schedules one and
        // leaves offset and streaks alone.
        if (league.ShadowResetTick != 0)
        {
            if (Now < league.ShadowResetTick) return;
            league.ShadowOffset = 0;
            league.ShadowWinStreak = 0;
            league.ShadowLossStreak = 0;
        }
        league.ShadowResetTick = GetNextResetTick();
    }

    public static long GetNextResetTick() => UnbiasedTime.GetLocalResetTime(GameDataManager.Instance?.unbiasedTime, false).Ticks;

    public static int GetSecondsUntilReset()
    {
        if (!IsReady || League!.ShadowResetTick == 0) return 0;
        // Whole seconds, cut toward zero; negative when the reset time has passed but
        // CheckDailyReset has not run since.
        return (int)((League.ShadowResetTick - Now) / TimeSpan.TicksPerSecond);
    }

    internal static void DEBUG_resetShadowTrophies()
    {
        // Clears nothing itself: it makes the reset due, and the next CheckDailyReset does the
        // clearing and schedules the following one.
        if (League is { } league) league.ShadowResetTick = Now;
    }

    public static string GetMatchmakingDebugString()
    {
        if (!IsReady) return "[ShadowTrophy] not ready";
        CultureInfo c = CultureInfo.InvariantCulture;
        string state = IsFrozen ? string.Format(c, "OFF (arena {0} < {1})", Player!.PlayerLevel, SHADOW_TROPHY_MIN_ARENA) : "active";
        BalancingDataHandler balancing = BalancingDataHandler.Instance;
        float multiplier = balancing.IsLoaded ? balancing.GetVictoryDamageMultiplier() : 0f;
        // Looks up the row by the shadow trophies, not the visible ones, so the text shows the
        // effect of the offset.
        string enemy = balancing.IsLoaded && balancing.GetPlayerEnemyInfoData(GetShadowTrophies()) is { } row
            ? string.Format(c, "enemy row RT {0}, ", row.ResourceTrophies) + string.Format(c, "hero avg {0:0.00}, ", row.BaselineHeroAverage)
              + string.Format(c, "roster budget {0:0.##}G/", row.RosterGoldBudget) + string.Format(c, "{0:0.##}C (LIVE)", row.UsableCardBudget)
            : "enemy data n/a";
        return string.Format(c, "[ShadowTrophy] Trophies: {0} | Shadow: {1} ", GetVisibleTrophies(), GetShadowTrophies())
            + string.Format(c, "(offset {0:+#;-#;0} / cap +-{1}, pressure {2:0.00}) ", GetShadowOffset(), GetMaxOffset(), GetShadowPressure())
            + string.Format(c, "streaks W{0}/L{1}, resets in {2}s, {3} ", GetWinStreak(), GetLossStreak(), GetSecondsUntilReset(), state)
            + string.Format(c, "-> enemyDmgMult {0:0.00} (LIVE), {1}", multiplier, enemy);
    }
}
