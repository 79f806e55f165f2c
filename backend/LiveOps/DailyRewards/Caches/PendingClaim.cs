namespace Bastionfray.Backend.LiveOps.DailyRewards.Caches;

/// <summary>A claim journaled before it was sent; it stays until a snapshot shows its goal claimed.</summary>
public sealed class PendingClaim
{
    public string ContainerId { get; set; } = "";

    public string TrackId { get; set; } = "";

    public int StepNum { get; set; }
}
