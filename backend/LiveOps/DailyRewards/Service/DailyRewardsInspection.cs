/*
 * Builds a view of the bound containers for a debugger page from the service, its pending-claims
 * cache and the association cache. The list is put together anew on each read, so a page has to
 * read it again to see changes.
 */
using Bastionfray.Backend.LiveOps.DailyRewards.Caches;

using Bastionfray.Backend.LiveOps.DailyRewards.Handler;
using Bastionfray.Backend.LiveOps.DailyRewards.Model;
namespace Bastionfray.Backend.LiveOps.DailyRewards.Service;

/// <summary>One bound container as a debugger page shows it.</summary>
public sealed record DailyRewardContainerView(string ContainerId, string? FeatureInstanceId, bool IsInitialized, DailyRewardData? CurrentData,
    IReadOnlyList<PendingClaim> PendingClaims);

/// <summary>A read-only look at the daily rewards for the game's debugger page; it changes nothing.</summary>
public interface IDailyRewardsInspection
{
    IReadOnlyList<DailyRewardContainerView> Containers { get; }

    bool IsPeriodicSyncActive { get; }
}

public sealed class DailyRewardsInspection(DailyRewardsService service, IDailyRewardFeatureInstanceAssociationCache associationCache) : IDailyRewardsInspection
{
    public IReadOnlyList<DailyRewardContainerView> Containers
    {
        get
        {
            // Before the caches are loaded there is no claims cache, and the views then show no
            // pending claims.
            var pending = service.PendingClaimsCache?.Claims ?? [];
            return [.. service.BoundContainerIds.Select(id =>
            {
                // Both lookups may miss. A bound id without a container still gets its row, with
                // IsInitialized false and null data, and an unknown association leaves the
                // instance id null.
                service.Containers.TryGetValue(id, out IDailyRewardContainer? container);
                associationCache.TryGetInstanceId(id, out string? instanceId);
                return new DailyRewardContainerView(id, instanceId, container?.IsInitialized == true, container?.CurrentData,
                    [.. pending.Where(c => string.Equals(c.ContainerId, id, StringComparison.Ordinal))]);
            })];
        }
    }

    public bool IsPeriodicSyncActive => service.IsPeriodicSyncActive;
}
