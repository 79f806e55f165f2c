using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.LiveOps.BattlePass.Handler;
using Bastionfray.Backend.LiveOps.BattlePass.Model;

namespace Bastionfray.Backend.LiveOps.BattlePass.Client;

/// <summary>The server's answer to a sync: its data, and the reported claims it did not accept.</summary>
public sealed record BattlePassSyncReply(BattlePassData Data, IReadOnlyList<BattlePassClaimedMilestoneRef> RefusedClaims, bool InfiniteClaimsRefused = false)
{
    /// <summary>The ids of the sent token deliveries the server holds.</summary>
    public IReadOnlySet<string> RecordedDeliveries { get; init; } = BattlePassSyncResult.NoDeliveries;

    /// <summary>Set when the server held tokens of the sent deliveries back.</summary>
    public BattlePassDeliveriesHeld? DeliveriesHeld { get; init; }

    public static BattlePassSyncReply Of(BattlePassData data) => new(data, []);
}

/// <summary>The battle pass calls of the game server; failures are thrown.</summary>
public interface IBattlePassClient : INakamaClient
{
    /// <summary>Reports the balance, the local claims and the claim count; absent when the reply has no data.</summary>
    Task<BattlePassSyncReply?> SyncAsync(string? instanceId, IReadOnlyDictionary<string, int>? balance,
        IReadOnlyList<BattlePassClaimedMilestoneRef>? claimedMilestones, int infiniteClaimCount, CancellationToken cancellationToken);

    /// <summary>The same with match token deliveries; a client without them sends none.</summary>
    Task<BattlePassSyncReply?> SyncAsync(string? instanceId, IReadOnlyDictionary<string, int>? balance,
        IReadOnlyList<BattlePassClaimedMilestoneRef>? claimedMilestones, int infiniteClaimCount, IReadOnlyList<BattlePassTokenDelivery>? deliveries,
        CancellationToken cancellationToken) =>
        SyncAsync(instanceId, balance, claimedMilestones, infiniteClaimCount, cancellationToken);

    /// <summary>A paid track needs the store's <paramref name="receipt"/>; the server takes each receipt once.</summary>
    Task<BattlePassData?> UnlockTrackAsync(string? instanceId, string? trackId, BattlePassReceipt? receipt, CancellationToken cancellationToken);

    Task<Dictionary<string, BattlePassConfig?>> GetConfigsAsync(IReadOnlyList<string> instanceIds, CancellationToken cancellationToken);

    /// <summary>The pass of the account whose access token <paramref name="sessionToken"/> is, by a sync that reports nothing;
    /// absent when the reply has no data, or the client cannot read another account's.</summary>
    Task<BattlePassData?> ReadAsAsync(string instanceId, string sessionToken, CancellationToken cancellationToken) => Task.FromResult<BattlePassData?>(null);
}

#if DEBUG
/// <summary>The debug calls; the server answers them for admin sessions only.</summary>
public interface IBattlePassDebugClient : INakamaClient
{
    /// <summary>Resets, then syncs with the instance id alone and returns that data.</summary>
    Task<BattlePassData?> ResetAsync(string? instanceId, CancellationToken cancellationToken);

    Task<BattlePassData?> SetTokensAsync(string? instanceId, IReadOnlyDictionary<string, int> balance, CancellationToken cancellationToken);

    Task<BattlePassData?> SetMilestoneStatusAsync(string? instanceId, string? trackId, int milestoneNum, BattlePassMilestoneStatus status, CancellationToken cancellationToken);

    Task<BattlePassData?> SetTrackLockedAsync(string? instanceId, string? trackId, bool locked, CancellationToken cancellationToken);

    Task<BattlePassData?> SetInfiniteClaimCountAsync(string? instanceId, int infiniteClaimCount, CancellationToken cancellationToken);
}
#endif
