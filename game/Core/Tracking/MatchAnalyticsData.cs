/*
 * Carries the facts of one match for analytics and copies the opponent's part of them into an
 * event's values. LevelTracking refers to it through a property left out of its own JSON, so these
 * facts are serialized only apart from that record. Setters are internal, and JsonInclude lets the
 * serializer fill them all the same.
 */
using System.Text.Json.Serialization;

namespace Bastionfray.Game.Core.Tracking;

public enum MatchEndReason
{
    castle_destroyed = 0,
    units_destroyed = 1,
    rounds_ended = 2,
    opponent_disconnected = 3,
    local_disconnected = 4,
    game_abandoned = 5,
}

/// <summary>The analytics facts of one match, kept beside its <see cref="LevelTracking"/> record.</summary>
public sealed class MatchAnalyticsData
{
    [JsonInclude] public string? Id { get; internal set; }
    [JsonInclude] public string? DevozoRoundId { get; internal set; }
    /// <summary>Matches played before this one.</summary>
    [JsonInclude] public int Level { get; internal set; }
    [JsonInclude] public string? BotName { get; internal set; }
    [JsonInclude] public int RivalRating { get; internal set; }
    [JsonInclude] public int StreakOffset { get; internal set; }
    [JsonInclude] public string? AiTier { get; internal set; }
    [JsonInclude] public bool AdvancedRules { get; internal set; }
    [JsonInclude] public float EnemyDamageMultiplier { get; internal set; }
    [JsonInclude] public string? Result { get; internal set; }
    [JsonInclude] public bool ScriptedWin { get; internal set; }
    /// <summary>
    /// Null means no end is recorded yet, which stays distinct from castle_destroyed (0); once set,
    /// LevelTracking.TrackDamage counts no more damage.
    /// </summary>
    [JsonInclude] public MatchEndReason? EndReason { get; internal set; }
    [JsonInclude] public int Turns { get; internal set; }
    [JsonInclude] public float PlayerCastleHealth { get; internal set; }
    [JsonInclude] public float EnemyCastleHealth { get; internal set; }
    /// <summary>
    /// Written only when true; JSON without it reads back as false.
    /// </summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingDefault), JsonInclude] public bool FinishSent { get; internal set; }

    /// <summary>
    /// Computed at each read, so a DevozoRoundId set later replaces Id from then on.
    /// </summary>
    [JsonIgnore] public string? AnalyticsRoundId => string.IsNullOrEmpty(DevozoRoundId) ? Id : DevozoRoundId;

    /// <summary>Adds the opponent's parameters to an analytics event's values.</summary>
    public static void AddBotParameters(MatchAnalyticsData? data, IDictionary<string, object?> values)
    {
        values["is_bot_opponent"] = true;
        // Without a bot name the other values are left out too, and the event carries only the
        // flag set above.
        if (data is null || string.IsNullOrEmpty(data.BotName)) return;
        values["bot_name"] = data.BotName;
        values["rival_rating"] = data.RivalRating;
        values["streak_offset"] = data.StreakOffset;
        values["ai_tier"] = data.AiTier;
        values["advanced_rules"] = data.AdvancedRules;
        values["enemy_damage_multiplier"] = data.EnemyDamageMultiplier;
    }
}
