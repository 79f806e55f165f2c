using System.Text.Json.Serialization;

namespace Bastionfray.Game.Core.Tracking;

/// <summary>Match analytics counters that run across matches.</summary>
public class TrackingStatData
{
    /// <summary>The arena in which <see cref="game_count_in_arena"/> counts.</summary>
    [JsonPropertyName("GCA"), JsonInclude] public int game_count_arena { get; internal set; }
    [JsonPropertyName("GCIA"), JsonInclude] public int game_count_in_arena { get; internal set; }
    /// <summary>Positive: wins in a row; negative: losses in a row.</summary>
    [JsonPropertyName("PS"), JsonInclude] public int pvpstreak { get; internal set; }
    [JsonPropertyName("RT"), JsonInclude] public int rival_trophies { get; internal set; }
    /// <summary>The running match's turn; -1 when no match runs.</summary>
    [JsonPropertyName("CTN"), JsonInclude] public int CurrentTurnNumber { get; internal set; } = -1;
}
