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
    public string? Id;
    public string? DevozoRoundId;
    /// <summary>Matches played before this one.</summary>
    public int Level;
    public string? BotName;
    public int RivalRating;
    public int StreakOffset;
    public string? AiTier;
    public bool AdvancedRules;
    public float EnemyDamageMultiplier;
    public string? Result;
    public bool ScriptedWin;
    public MatchEndReason? EndReason;
    public int Turns;
    public float PlayerCastleHealth;
    public float EnemyCastleHealth;
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingDefault)] public bool FinishSent;

    [JsonIgnore] public string? AnalyticsRoundId => string.IsNullOrEmpty(DevozoRoundId) ? Id : DevozoRoundId;

    /// <summary>Adds the opponent's parameters to an analytics event's values.</summary>
    public static void AddBotParameters(MatchAnalyticsData? data, IDictionary<string, object?> values)
    {
        values["is_bot_opponent"] = true;
        if (data is null || string.IsNullOrEmpty(data.BotName)) return;
        values["bot_name"] = data.BotName;
        values["rival_rating"] = data.RivalRating;
        values["streak_offset"] = data.StreakOffset;
        values["ai_tier"] = data.AiTier;
        values["advanced_rules"] = data.AdvancedRules;
        values["enemy_damage_multiplier"] = data.EnemyDamageMultiplier;
    }
}
