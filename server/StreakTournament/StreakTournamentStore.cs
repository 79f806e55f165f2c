using System.Data.Common;
using Bastionfray.Server.Data;

namespace Bastionfray.Server.StreakTournament;

/// <summary>Each player's streak tournament per container, one JSON row.</summary>
internal sealed class StreakTournamentStore(ServerDatabase database) : IUserRows
{
    const string Table = "streak_tournament_states";

    public static readonly SchemaFamily Schema = new("streak_tournament", [new SchemaStep(1, JsonStateRows<StreakTournamentState>.CreateTable(Table))]);

    readonly JsonStateRows<StreakTournamentState> _rows = new(database, Table);

    public Task<T> ChangeAsync<T>(string userId, string containerId, Func<StreakTournamentState, T> change, CancellationToken cancellationToken) =>
        _rows.ChangeAsync(userId, containerId, change, cancellationToken);

    public Task DeleteAsync(string userId, string containerId, CancellationToken cancellationToken) => _rows.DeleteAsync(userId, containerId, cancellationToken);

    public Task DeleteUserAsync(DbConnection connection, DbTransaction transaction, string userId) => _rows.DeleteUserAsync(connection, transaction, userId);

    /// <summary>What the merged-away account reached here pairs with its save, which the merge sets aside: it is kept aside too.</summary>
    public Task MergeUserAsync(UserMerge merge) => merge.KeepAsideAsync(Table);

    public Task BringBackAsync(MergeBringBack back) => back.SwapAsync(Table, "container_id");
}
