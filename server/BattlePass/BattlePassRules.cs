using Bastionfray.Server.LiveOps;
using Nakama.Api;

namespace Bastionfray.Server.BattlePass;

/// <summary>
/// The battle pass state of one player and instance against its definition. The stored state holds
/// what the player changed (balance, claims, claim count, lock overrides); the answer is the
/// definition with that state laid over it.
/// </summary>
internal static class BattlePassRules
{
    public const string TokensKey = "tokens";
    private const string LockTagPrefix = "lock/";

    public static bool IsLocked(BattlePassData state, string trackId, BattlePassTrackDefinition track) =>
        state.Tags.TryGetValue(LockTagPrefix + trackId, out string? value) ? value == "1" : track.ProductId is not null;

    public static void SetLocked(BattlePassData state, string trackId, bool locked) => state.Tags[LockTagPrefix + trackId] = locked ? "1" : "0";

    /// <summary>The tracks the state holds unlocked over their definition: the paid ones it bought.</summary>
    public static List<string> UnlockedTracks(BattlePassData state) =>
        [.. state.Tags.Where(t => t.Key.StartsWith(LockTagPrefix, StringComparison.Ordinal) && t.Value == "0").Select(t => t.Key[LockTagPrefix.Length..])];

    public static bool IsClaimed(BattlePassData state, string trackId, int number) =>
        state.Tracks.TryGetValue(trackId, out var track) && track.Milestones.TryGetValue(number, out var milestone) && milestone.Claimed;

    public static void SetClaimed(BattlePassData state, string trackId, int number, bool claimed)
    {
        if (!state.Tracks.TryGetValue(trackId, out var track)) state.Tracks[trackId] = track = new BattlePassTrackData();
        if (claimed) track.Milestones[number] = new BattlePassMilestoneData { Claimed = true };
        else track.Milestones.Remove(number);
    }

    /// <summary>Claims the milestone when it is unclaimed, its track unlocked and the server's balance reaches it; its rewards join the balance.</summary>
    public static bool TryClaim(BattlePassData state, BattlePassInstanceDefinition definition, string trackId, int number)
    {
        if (!definition.Tracks.TryGetValue(trackId, out var track) || !track.Milestones.TryGetValue(number, out var milestone)) return false;
        if (IsLocked(state, trackId, track) || IsClaimed(state, trackId, number)) return false;
        if (Balance(state, milestone.Requirements) < Threshold(milestone.Requirements)) return false;
        SetClaimed(state, trackId, number, true);
        Add(state, milestone.Rewards, 1);
        return true;
    }

    /// <summary>One claim of the repeatable reward, paid from the server's balance; false when not offered, capped or not affordable.</summary>
    public static bool TryClaimInfinite(BattlePassData state, BattlePassInstanceDefinition definition)
    {
        if (definition.InfiniteReward is not { } reward) return false;
        if (reward.MaxClaims >= 1 && state.InfiniteClaimCount >= reward.MaxClaims) return false;
        if (reward.Requirements.Any(r => r.Value > state.Balance.GetValueOrDefault(r.Key))) return false;
        Add(state, reward.Requirements, -1);
        Add(state, reward.Rewards, 1);
        state.InfiniteClaimCount++;
        return true;
    }

    /// <summary>The tokens one won match earns: the tag "TokensGain", 0 without one.</summary>
    public static int TokensGain(BattlePassInstanceDefinition definition) =>
        definition.Tags.TryGetValue("TokensGain", out string? text) && int.TryParse(text, System.Globalization.NumberStyles.Integer,
            System.Globalization.CultureInfo.InvariantCulture, out int gain) ? Math.Max(0, gain) : 0;

    public static void Credit(BattlePassData state, int tokens) =>
        state.Balance[TokensKey] = (int)Math.Min(int.MaxValue, (long)state.Balance.GetValueOrDefault(TokensKey) + Math.Max(0, tokens));

    /// <summary>
    /// What the player held in <paramref name="from"/>, another account's state of the same pass, joins <paramref name="into"/>:
    /// a paid track either unlocked is unlocked, the balances are added, each milestone either claimed is claimed and the
    /// repeatable reward's claims are added.
    /// </summary>
    public static void Combine(BattlePassData into, BattlePassData from)
    {
        foreach (string trackId in UnlockedTracks(from))
            SetLocked(into, trackId, false);
        foreach (var (key, amount) in from.Balance)
            into.Balance[key] = (int)Math.Clamp((long)into.Balance.GetValueOrDefault(key) + amount, int.MinValue, int.MaxValue);
        foreach (var (trackId, track) in from.Tracks)
            foreach (var (number, milestone) in track.Milestones)
                if (milestone.Claimed) SetClaimed(into, trackId, number, true);
        into.InfiniteClaimCount = (int)Math.Min(int.MaxValue, (long)into.InfiniteClaimCount + from.InfiniteClaimCount);
    }

    public static BattlePassData Answer(BattlePassData state, BattlePassInstanceDefinition definition)
    {
        var data = new BattlePassData { InfiniteClaimCount = state.InfiniteClaimCount };
        data.Balance.Add(state.Balance);
        if (!data.Balance.ContainsKey(TokensKey)) data.Balance[TokensKey] = 0;
        data.Tags.Add(definition.Tags.ToDictionary());
        foreach (var (trackId, track) in definition.Tracks)
        {
            var wire = new BattlePassTrackData { Locked = IsLocked(state, trackId, track) };
            foreach (var (number, milestone) in track.Milestones)
            {
                var entry = new BattlePassMilestoneData { Claimed = IsClaimed(state, trackId, number) };
                entry.Requirements.Add(milestone.Requirements.ToDictionary());
                entry.Rewards.Add(milestone.Rewards.ToDictionary());
                entry.Tags.Add(milestone.Tags.ToDictionary());
                wire.Milestones[number] = entry;
            }
            data.Tracks[trackId] = wire;
        }
        if (definition.InfiniteReward is { } reward)
        {
            data.InfiniteReward = new BattlePassInfiniteRewardConfig { Enabled = true, MaxClaims = reward.MaxClaims };
            data.InfiniteReward.Requirements.Add(reward.Requirements.ToDictionary());
            data.InfiniteReward.Rewards.Add(reward.Rewards.ToDictionary());
        }
        return data;
    }

    public static void Reset(BattlePassData state)
    {
        state.Balance.Clear();
        state.Tracks.Clear();
        state.InfiniteClaimCount = 0;
    }

    /// <summary>The "tokens" requirement (any case), else the only one, else none.</summary>
    private static int Threshold(IReadOnlyDictionary<string, int> requirements)
    {
        foreach (var (key, amount) in requirements)
            if (string.Equals(key, TokensKey, StringComparison.OrdinalIgnoreCase)) return amount;
        return requirements.Count == 1 ? requirements.First().Value : 0;
    }

    private static int Balance(BattlePassData state, IReadOnlyDictionary<string, int> requirements)
    {
        foreach (string key in requirements.Keys)
            if (string.Equals(key, TokensKey, StringComparison.OrdinalIgnoreCase)) return state.Balance.GetValueOrDefault(key);
        return requirements.Count == 1 ? state.Balance.GetValueOrDefault(requirements.First().Key) : 0;
    }

    private static void Add(BattlePassData state, IReadOnlyDictionary<string, int> amounts, int sign)
    {
        foreach (var (key, amount) in amounts)
            state.Balance[key] = (int)Math.Clamp((long)state.Balance.GetValueOrDefault(key) + sign * (long)amount, int.MinValue, int.MaxValue);
    }
}
