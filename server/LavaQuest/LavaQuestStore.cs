using System.Data.Common;
using System.Text.Json;
using Bastionfray.Server.Data;

namespace Bastionfray.Server.LavaQuest;

/// <summary>Each player's lava quest per container, one JSON row taken by an update before it is read.</summary>
internal sealed class LavaQuestStore(ServerDatabase database) : IUserRows
{
    public static readonly SchemaFamily Schema = new("lava_quest",
    [
        new SchemaStep(1, """
            CREATE TABLE lava_quest_states (
                user_id TEXT NOT NULL,
                container_id TEXT NOT NULL,
                state TEXT NOT NULL,
                PRIMARY KEY (user_id, container_id)
            )
            """),
    ]);

    public Task<T> ChangeAsync<T>(string userId, string containerId, Func<LavaQuestState, T> change, CancellationToken cancellationToken) =>
        database.WriteAsync(async (connection, transaction) =>
        {
            await connection.ExecuteAsync("""
                INSERT INTO lava_quest_states (user_id, container_id, state) VALUES (@user, @container, '') ON CONFLICT (user_id, container_id) DO NOTHING
                """, transaction, ("@user", userId), ("@container", containerId));
            var rows = await connection.QueryAsync(
                "UPDATE lava_quest_states SET state = state WHERE user_id = @user AND container_id = @container RETURNING state", transaction,
                r => r.GetString(0), ("@user", userId), ("@container", containerId));
            LavaQuestState state = rows[0].Length == 0 ? new LavaQuestState() : JsonSerializer.Deserialize<LavaQuestState>(rows[0]) ?? new LavaQuestState();
            T result = change(state);
            await connection.ExecuteAsync("UPDATE lava_quest_states SET state = @state WHERE user_id = @user AND container_id = @container", transaction,
                ("@user", userId), ("@container", containerId), ("@state", JsonSerializer.Serialize(state)));
            return result;
        }, cancellationToken);

    public async Task DeleteUserAsync(DbConnection connection, DbTransaction transaction, string userId) =>
        await connection.ExecuteAsync("DELETE FROM lava_quest_states WHERE user_id = @user", transaction, ("@user", userId));
}
