namespace Bastionfray.Server.Core;

/// <summary>Asks the database for one read, for the health call.</summary>
internal interface IDatabaseProbe
{
    /// <summary>Completes when the database answered; throws <see cref="StoreUnavailableException"/> when it did not.</summary>
    Task ProbeAsync(CancellationToken cancellationToken);
}
