using Bastionfray.Backend.LiveOps.BattlePass.Handler;

namespace Bastionfray.Backend.LiveOps.BattlePass.Caches;

/// <summary>A paid unlock the server has not confirmed yet, with the store's receipt that pays for it.</summary>
public sealed class PendingTrackUnlock
{
    public string ContainerId { get; set; } = "";

    public string TrackId { get; set; } = "";

    /// <summary>The handler's backend instance at purchase time.</summary>
    public string InstanceId { get; set; } = "";

    public BattlePassReceipt? Receipt { get; set; }
}
