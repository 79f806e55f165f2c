/*
 * Builds the parameters of a match's start and end events. The start event splits its work into
 * three protected steps for the match, the common counters, and power with decks; the end event
 * reuses them and puts its own values in between. Callers fill the fields first, and SetParameters
 * then copies them into the inherited table.
 */
using Bastionfray.Game.Core.Tracking;

using K = Bastionfray.Game.Meta.Analytics.Events.AnalyticsZarnkKeyTable;

namespace Bastionfray.Game.Meta.Analytics.Events;

/// <summary>"gameplay_start": a match began.</summary>
public class Gameplay_Start_ZqEvent(string eventName, int playedMatches) : Devozo_Base_Event(eventName, playedMatches)
{
    public MatchAnalyticsData? Match;
    public int game_count_arena, trophies, rival_trophies, xp_level, pvpstreak;
    public string game_mode = "";
    public int userpower, rivalpower, current_league;
    public string player_deck = "", enemy_deck = "";

    public override void SetParameters()
    {
        // Without a match the played matches stay as the constructor set them and no bot
        // parameters are added.
        if (Match is not null) SetMatch(Match);
        SetCommon();
        SetPowerAndDecks();
    }

    // The played matches are the match's own, and its bots' parameters go with it.
    protected void SetMatch(MatchAnalyticsData match)
    {
        // Replaces the constructor's count: an event made with 12 for a match of Level 11 reports
        // 11.
        played_matches = match.Level;
        MatchAnalyticsData.AddBotParameters(match, dataTable);
    }

    protected void SetCommon()
    {
        SetParameter(K.Parameter_game_count_arena, game_count_arena);
        SetParameter(K.Parameter_trophies, trophies);
        SetParameter(K.Parameter_rival_trophies, rival_trophies);
        SetParameter(K.Parameter_xp_level, xp_level);
        SetParameter(K.Parameter_pvpstreak, pvpstreak);
        SetParameter(K.Parameter_game_mode, game_mode);
    }

    protected void SetPowerAndDecks()
    {
        SetParameter(K.Parameter_userpower, userpower);
        SetParameter(K.Parameter_rivalpower, rivalpower);
        SetParameter(K.Parameter_current_league, current_league);
        SetParameter(K.Parameter_player_deck, player_deck);
        // An unknown enemy deck is left out, whereas the player's deck is written even when empty.
        if (!string.IsNullOrEmpty(enemy_deck)) SetParameter(K.Parameter_enemy_deck, enemy_deck);
    }
}

/// <summary>"gameplay_end": a match ended (or, recovered, was found unfinished at the next start).</summary>
public sealed class Gameplay_End_ZqEvent(string eventName, int playedMatches) : Gameplay_Start_ZqEvent(eventName, playedMatches)
{
    public bool Recovered;
    public int nbr_rounds;
    public string? pvpresult;
    public bool hasWon;
    public string? player_spells, enemy_spells;

    public override void SetParameters()
    {
        // The end event needs its Match set before this call; unlike the start event it has no
        // branch for a missing one.
        MatchAnalyticsData match = Match!;
        SetMatch(match);
        SetParameter("is_scripted_win", match.ScriptedWin);
        SetParameter("player_castle_health_pct", match.PlayerCastleHealth);
        SetParameter("enemy_castle_health_pct", match.EnemyCastleHealth);
        // Spells are named only when there are some, so a missing entry means an empty or unknown
        // list.
        if (!string.IsNullOrEmpty(player_spells)) SetParameter(K.Parameter_player_spells, player_spells);
        if (!string.IsNullOrEmpty(enemy_spells)) SetParameter(K.Parameter_enemy_spells, enemy_spells);
        SetCommon();
        SetParameter(K.Parameter_nbr_rounds, nbr_rounds);
        SetParameter(K.Parameter_pvpresult, pvpresult);
        SetPowerAndDecks();
    }
}
