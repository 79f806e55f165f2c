using System.Data.Common;
using Bastionfray.Server.Data;

namespace Bastionfray.Server.DailyRewards;

/// <summary>Each player's daily-rewards state per container, one JSON row.</summary>
internal sealed class DailyRewardStore(ServerDatabase database) : IUserRows
{
    const string Table = "daily_reward_states";

    public static readonly SchemaFamily Schema = new("daily_rewards", [new SchemaStep(1, JsonStateRows<DailyRewardState>.CreateTable(Table))]);

    readonly JsonStateRows<DailyRewardState> _rows = new(database, Table);

    public Task<T> ChangeAsync<T>(string userId, string containerId, Func<DailyRewardState, T> change, CancellationToken cancellationToken) =>
        _rows.ChangeAsync(userId, containerId, change, cancellationToken);

    public Task ResetAsync(string userId, string containerId, CancellationToken cancellationToken) => _rows.DeleteAsync(userId, containerId, cancellationToken);

    public Task DeleteUserAsync(DbConnection connection, DbTransaction transaction, string userId) => _rows.DeleteUserAsync(connection, transaction, userId);

    /// <summary>What the merged-away account reached here pairs with its save, which the merge sets aside: it is kept aside too.</summary>
    public Task MergeUserAsync(UserMerge merge) => merge.KeepAsideAsync(Table);

    public Task BringBackAsync(MergeBringBack back) => back.SwapAsync(Table, "container_id");
}
