using System.Data.Common;
using Bastionfray.Server.Data;

namespace Bastionfray.Server.LavaQuest;

/// <summary>Each player's lava quest per container, one JSON row.</summary>
internal sealed class LavaQuestStore(ServerDatabase database) : IUserRows
{
    const string Table = "lava_quest_states";

    public static readonly SchemaFamily Schema = new("lava_quest", [new SchemaStep(1, JsonStateRows<LavaQuestState>.CreateTable(Table))]);

    readonly JsonStateRows<LavaQuestState> _rows = new(database, Table);

    public Task<T> ChangeAsync<T>(string userId, string containerId, Func<LavaQuestState, T> change, CancellationToken cancellationToken) =>
        _rows.ChangeAsync(userId, containerId, change, cancellationToken);

    public Task DeleteUserAsync(DbConnection connection, DbTransaction transaction, string userId) => _rows.DeleteUserAsync(connection, transaction, userId);

    /// <summary>What the merged-away account reached here pairs with its save, which the merge sets aside: it is kept aside too.</summary>
    public Task MergeUserAsync(UserMerge merge) => merge.KeepAsideAsync(Table);

    public Task BringBackAsync(MergeBringBack back) => back.SwapAsync(Table, "container_id");
}
