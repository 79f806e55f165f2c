using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Bastionfray.Backend.LiveOps.BattlePass.Model;

namespace Bastionfray.Game.SeasonPass;

/// <summary>
/// A season pass built on the device from a JSON body and a time window, with no server. The game
/// keeps it off; tests use the body as a compact way to write a pass.
/// </summary>
public static class BattlePassLocalTestFeature
{
    public const string ContainerId = "local-test-battle-pass";

    static readonly JsonSerializerOptions s_milestone = new() { PropertyNameCaseInsensitive = true, Converters = { new System.Text.Json.Serialization.JsonStringEnumConverter() } };

    public static BattlePassCachedFeature Parse(string bodyJson, string startUtc, string endUtc, int tokens, bool premiumOwned)
    {
        if (!TryTime(startUtc, out DateTimeOffset start) || !TryTime(endUtc, out DateTimeOffset end) || end <= start)
            throw new ArgumentException("Test feature requires valid UTC start/end times with end after start.");
        JsonNode? body = JsonNode.Parse(bodyJson);
        if (body is JsonValue text && text.TryGetValue(out string? inner)) body = JsonNode.Parse(inner);
        if (body is not JsonObject root) throw new ArgumentException("Test feature body must be a JSON object.");
        if (Member(root, "tracks", "Tracks") is not JsonObject tracks || tracks.Count == 0)
            throw new ArgumentException("Test feature body requires a non-empty tracks object.");

        var data = new BattlePassData();
        if (Member(root, "tags", "Tags") is JsonObject tags)
            foreach (var (key, value) in tags) data.Tags[key] = value!.GetValue<string>();
        data.Balance["tokens"] = Math.Max(0, tokens);
        foreach (var (trackId, node) in tracks)
        {
            if (node is not JsonObject track) throw new ArgumentException("Invalid test track: " + trackId + ".");
            bool premium = Member(track, "is_premium", "Locked", "locked") is JsonValue flag ? flag.GetValue<bool>() : trackId == BattlePassManager.PremiumTrackId;
            var parsed = new BattlePassTrackData { Locked = premium && !premiumOwned };
            if (Member(track, "milestones", "Milestones") is JsonObject milestones)
                foreach (var (number, milestone) in milestones)
                {
                    int step = int.Parse(number, NumberStyles.Integer, CultureInfo.InvariantCulture);
                    if (step < 0 || milestone is null) throw new ArgumentException("Invalid test milestone in track " + trackId + ".");
                    parsed.Milestones[step] = milestone.Deserialize<BattlePassMilestoneData>(s_milestone)!;
                }
            data.Tracks[trackId] = parsed;
        }
        if (Member(root, "infinite_reward", "InfiniteReward") is JsonObject infinite)
            data.InfiniteReward = new BattlePassInfiniteRewardConfig
            {
                Enabled = Member(infinite, "enabled", "Enabled") is JsonValue enabled && enabled.TryGetValue(out bool on) && on,
                MaxClaims = Member(infinite, "max_claims", "MaxClaims") is JsonValue max ? max.GetValue<int>() : 0,
                Requirements = Amounts(Member(infinite, "requirements", "Requirements")),
                Rewards = Amounts(Member(infinite, "rewards", "Rewards")),
            };

        string identity = root.ToJsonString() + start.ToString("O", CultureInfo.InvariantCulture) + end.ToString("O", CultureInfo.InvariantCulture);
        return new BattlePassCachedFeature
        {
            FeatureId = "battle_pass",
            ContainerId = ContainerId,
            InstanceId = "local-test-" + Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(identity))),
            ConfigVersion = Member(root, "config_version", "ConfigVersion") switch
            {
                JsonValue v when v.TryGetValue(out string? s) => s,
                JsonValue v => v.ToJsonString(),
                _ => "local-test",
            },
            StartUtc = start.UtcDateTime,
            EndUtc = end.UtcDateTime,
            Data = data,
        };
    }

    /// <summary>The first of the names that is present; a null value counts as absent.</summary>
    static JsonNode? Member(JsonObject node, params string[] names)
    {
        foreach (string name in names)
            if (node.TryGetPropertyValue(name, out JsonNode? value)) return value;
        return null;
    }

    static Dictionary<string, int> Amounts(JsonNode? node) =>
        node is JsonObject map ? map.ToDictionary(p => p.Key, p => p.Value!.GetValue<int>(), StringComparer.Ordinal) : new(StringComparer.Ordinal);

    static bool TryTime(string text, out DateTimeOffset time)
    {
        bool ok = DateTimeOffset.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out time);
        time = time.ToUniversalTime();
        return ok;
    }
}
