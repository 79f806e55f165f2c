/*
 * Tests that the database answers by running SELECT 1 through its read path.
 */
using Bastionfray.Server.Core;

namespace Bastionfray.Server.Data;

internal sealed class DatabaseProbe(ServerDatabase database) : IDatabaseProbe
{
    public Task ProbeAsync(CancellationToken cancellationToken) => database.ReadAsync(c => c.ScalarAsync("SELECT 1", null), cancellationToken);
}
