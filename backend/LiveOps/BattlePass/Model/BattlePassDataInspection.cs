/*
 * Answers read-only questions about one battle pass snapshot: which milestones hold a status,
 * which one comes next, how far a balance reaches and what stands against a claim. The methods
 * keep no state and work only on their arguments. Reaching a milestone is a comparison of two
 * helper results, the token threshold in its requirements and the balance under the matching key,
 * so both helpers must choose the key by the same rules. Milestone numbers are dictionary keys
 * with possible gaps, so order comes from sorting or comparing them, not from counting.
 */
using System.Globalization;

namespace Bastionfray.Backend.LiveOps.BattlePass.Model;

/// <summary>Questions about a <see cref="BattlePassData"/>; tolerates absent data and missing entries, never throws.</summary>
public static class BattlePassDataInspection
{
    public const string TokensKey = "tokens";
    public const string NoDataReason = "No battle pass data.";
    public const string UnknownTrackReason = "Unknown track.";
    public const string TrackLockedReason = "Track is locked.";
    public const string UnknownMilestoneReason = "Unknown milestone.";
    public const string AlreadyClaimedReason = "Milestone already claimed.";
    public const string InsufficientTokensPrefix = "Insufficient tokens (balance ";
    public const string EarlierUnclaimedPrefix = "Earlier milestone ";
    public const string EarlierUnclaimedSuffix = " is still unclaimed (heuristic; server rules may differ).";

    /// <summary>
    /// A null or empty track id searches all tracks in ordinal id order, and an unknown id gives an
    /// empty list. The tuples carry the snapshot's own milestone objects, not clones, so changing
    /// one changes the data.
    /// </summary>
    public static IReadOnlyList<(string TrackId, int MilestoneNum, BattlePassMilestoneData Milestone)> GetMilestonesByStatus(
        BattlePassData? data, string? trackId, BattlePassMilestoneStatus status)
    {
        var found = new List<(string, int, BattlePassMilestoneData)>();
        if (data?.Tracks is null) return found;
        IEnumerable<string> ids = string.IsNullOrEmpty(trackId)
            ? data.Tracks.Keys.Order(StringComparer.Ordinal)
            : data.Tracks.ContainsKey(trackId) ? [trackId] : [];
        foreach (string id in ids)
        {
            if (data.Tracks[id]?.Milestones is not { } milestones) continue;
            foreach (var (number, milestone) in milestones.OrderBy(m => m.Key))
                if (milestone is not null && milestone.Status == status) found.Add((id, number, milestone));
        }
        return found;
    }

    /// <summary>
    /// Looks at status alone; a locked track or a short balance does not matter here. Null means no
    /// such track or nothing left unclaimed.
    /// </summary>
    public static int? GetNextUnclaimedMilestone(string? trackId, BattlePassData? data)
    {
        if (Milestones(trackId, data) is not { } milestones) return null;
        int? next = null;
        // Dictionary order is not guaranteed, so the minimum is tracked: with 1 claimed and 5 and
        // 2 unclaimed, the result is 2.
        foreach (var (number, milestone) in milestones)
            if (milestone is { Status: BattlePassMilestoneStatus.Unclaimed } && (next is null || number < next)) next = number;
        return next;
    }

    /// <summary>The highest-numbered milestone the balance reaches; an unreached one below it does not stop the walk.</summary>
    public static int? GetHighestSatisfiedMilestoneByTokens(string? trackId, IReadOnlyDictionary<string, int>? balance, BattlePassData? data)
    {
        if (Milestones(trackId, data) is not { Count: > 0 } milestones) return null;
        int? highest = null;
        foreach (var (number, milestone) in milestones.OrderBy(m => m.Key))
        {
            if (milestone is null) continue;
            // The walk ascends, so the last match is the highest: with milestones 1, 2 and 3
            // requiring 10, 20 and 30 tokens, a balance of 25 gives 2. A milestone without
            // requirements compares 0 with 0 and counts as reached.
            if (GetBalanceForRequirementKey(balance, milestone.Requirements) >= GetTokenRequirementThreshold(milestone.Requirements)) highest = number;
        }
        return highest;
    }

    /// <summary>
    /// Reasons add up in a fixed order, and an empty list means nothing was found against the
    /// claim. Absent data or an unknown track returns alone, since the later checks need a track to
    /// read.
    /// </summary>
    public static IReadOnlyList<string> ListBlockingReasonsForClaim(string? trackId, int milestoneNum, BattlePassData? data)
    {
        if (data is null) return [NoDataReason];
        if (string.IsNullOrEmpty(trackId) || data.Tracks is null || !data.Tracks.TryGetValue(trackId, out BattlePassTrackData? track) || track is null)
            return [UnknownTrackReason];
        var reasons = new List<string>();
        if (track.Locked) reasons.Add(TrackLockedReason);
        if (track.Milestones is null || !track.Milestones.TryGetValue(milestoneNum, out BattlePassMilestoneData? milestone) || milestone is null)
        {
            // There is no status or requirement left to check, so the list ends here, after the
            // locked reason if there was one.
            reasons.Add(UnknownMilestoneReason);
            return reasons;
        }
        if (milestone.Status == BattlePassMilestoneStatus.Claimed) reasons.Add(AlreadyClaimedReason);
        int threshold = GetTokenRequirementThreshold(milestone.Requirements);
        int have = GetBalanceForRequirementKey(data.Balance, milestone.Requirements);
        // The prefix opens the parenthesis that this format closes: a balance of 40 against 100
        // reads "Insufficient tokens (balance 40, required 100)."
        if (have < threshold)
            reasons.Add(string.Format(CultureInfo.InvariantCulture, "{0}{1}, required {2}).", InsufficientTokensPrefix, have, threshold));
        // Only the lowest earlier gap is named: asking for 5 while 2 and 4 are unclaimed reports
        // 2.
        int? earlier = null;
        foreach (var (number, other) in track.Milestones)
            if (number < milestoneNum && other is { Status: BattlePassMilestoneStatus.Unclaimed } && (earlier is null || number < earlier)) earlier = number;
        if (earlier is { } n)
            reasons.Add(string.Format(CultureInfo.InvariantCulture, "{0}{1}{2}", EarlierUnclaimedPrefix, n, EarlierUnclaimedSuffix));
        return reasons;
    }

    /// <summary>The "tokens" amount (any letter case); else the only requirement's; else 0.</summary>
    public static int GetTokenRequirementThreshold(IReadOnlyDictionary<string, int>? requirements)
    {
        if (requirements is null || requirements.Count == 0) return 0;
        foreach (var (key, amount) in requirements)
            if (string.Equals(key, TokensKey, StringComparison.OrdinalIgnoreCase)) return amount;
        // Several requirements with no tokens entry give 0, and the balance helper gives 0 for
        // them too, so the comparison passes.
        return requirements.Count == 1 ? requirements.First().Value : 0;
    }

    /// <summary>The balance under the requirement's own key text: a "Tokens" requirement reads "Tokens", not "tokens".</summary>
    public static int GetBalanceForRequirementKey(IReadOnlyDictionary<string, int>? balance, IReadOnlyDictionary<string, int>? requirements)
    {
        if (balance is null || balance.Count == 0 || requirements is null || requirements.Count == 0) return 0;
        // Must pick the same key as the threshold helper, or one currency's balance would be
        // compared with another's amount. A key the balance lacks counts as 0.
        foreach (string key in requirements.Keys)
            if (string.Equals(key, TokensKey, StringComparison.OrdinalIgnoreCase)) return balance.GetValueOrDefault(key);
        return requirements.Count == 1 ? balance.GetValueOrDefault(requirements.First().Key) : 0;
    }

    static Dictionary<int, BattlePassMilestoneData>? Milestones(string? trackId, BattlePassData? data) =>
        data?.Tracks is null || string.IsNullOrEmpty(trackId) || !data.Tracks.TryGetValue(trackId, out BattlePassTrackData? track) ? null : track?.Milestones;
}
