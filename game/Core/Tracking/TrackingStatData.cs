using System.Text.Json.Serialization;

namespace Bastionfray.Game.Core.Tracking;

/// <summary>Match analytics counters that run across matches.</summary>
public class TrackingStatData
{
    /// <summary>The arena in which <see cref="game_count_in_arena"/> counts.</summary>
    [JsonPropertyName("GCA")] public int game_count_arena;
    [JsonPropertyName("GCIA")] public int game_count_in_arena;
    /// <summary>Positive: wins in a row; negative: losses in a row.</summary>
    [JsonPropertyName("PS")] public int pvpstreak;
    [JsonPropertyName("RT")] public int rival_trophies;
    /// <summary>The running match's turn; -1 when no match runs.</summary>
    [JsonPropertyName("CTN")] public int CurrentTurnNumber = -1;
}
