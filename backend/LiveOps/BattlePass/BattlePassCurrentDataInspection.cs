using Bastionfray.Backend.LiveOps.BattlePass.Model;

namespace Bastionfray.Backend.LiveOps.BattlePass;

/// <summary>The inspection queries on the battle pass service's current data (the active container's).</summary>
public interface IBattlePassDataInspection
{
    IReadOnlyList<(string TrackId, int MilestoneNum, BattlePassMilestoneData Milestone)> GetMilestonesByStatus(string? trackId, BattlePassMilestoneStatus status);
    int? GetNextUnclaimedMilestone(string? trackId);
    int? GetHighestSatisfiedMilestoneByTokens(string? trackId, IReadOnlyDictionary<string, int>? balance);
    IReadOnlyList<string> ListBlockingReasonsForClaim(string? trackId, int milestoneNum);
}

public sealed class BattlePassCurrentDataInspection(IBattlePassService service) : IBattlePassDataInspection
{
    public IReadOnlyList<(string TrackId, int MilestoneNum, BattlePassMilestoneData Milestone)> GetMilestonesByStatus(string? trackId, BattlePassMilestoneStatus status) =>
        BattlePassDataInspection.GetMilestonesByStatus(service.CurrentData, trackId, status);

    public int? GetNextUnclaimedMilestone(string? trackId) => BattlePassDataInspection.GetNextUnclaimedMilestone(trackId, service.CurrentData);

    public int? GetHighestSatisfiedMilestoneByTokens(string? trackId, IReadOnlyDictionary<string, int>? balance) =>
        BattlePassDataInspection.GetHighestSatisfiedMilestoneByTokens(trackId, balance, service.CurrentData);

    public IReadOnlyList<string> ListBlockingReasonsForClaim(string? trackId, int milestoneNum) =>
        BattlePassDataInspection.ListBlockingReasonsForClaim(trackId, milestoneNum, service.CurrentData);
}
