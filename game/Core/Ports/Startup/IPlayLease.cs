namespace Bastionfray.Game.Core.Ports.Startup;

/// <summary>The single-device play lease.</summary>
public interface IPlayLease
{
    /// <summary>Another device holds this account; the lease shows its own card and asks again until it is free.</summary>
    bool IsBlocked { get; }
    Task<bool> CheckAsync(CancellationToken cancellationToken);
}
