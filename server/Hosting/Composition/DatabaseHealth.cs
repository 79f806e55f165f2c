using Bastionfray.Server.Core;
using Bastionfray.Server.Data;
using Microsoft.Extensions.Diagnostics.HealthChecks;

namespace Bastionfray.Server.Hosting.Composition;

/// <summary>"/healthz": healthy while the database answers a read.</summary>
internal sealed class DatabaseHealth(ServerDatabase database) : IHealthCheck
{
    public async Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken cancellationToken = default)
    {
        try
        {
            await database.ReadAsync(c => c.ScalarAsync("SELECT 1", null), cancellationToken);
            return HealthCheckResult.Healthy();
        }
        catch (StoreUnavailableException)
        {
            return HealthCheckResult.Unhealthy("the database is not available");
        }
    }
}
