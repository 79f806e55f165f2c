using System.Data.Common;
using System.Text.Json;

namespace Bastionfray.Server.Data;

/// <summary>
/// One JSON state per user and container in a table of (user_id, container_id, state): the row is
/// taken by an update before it is read, so concurrent changes of one state on two servers queue up.
/// </summary>
internal sealed class JsonStateRows<TState>(ServerDatabase database, string table) where TState : class, new()
{
    public static string CreateTable(string table) => $"""
        CREATE TABLE {table} (
            user_id TEXT NOT NULL,
            container_id TEXT NOT NULL,
            state TEXT NOT NULL,
            PRIMARY KEY (user_id, container_id)
        )
        """;

    /// <summary>Runs <paramref name="change"/> on the state (a new one when there is none) and stores what it leaves, in one transaction.</summary>
    public Task<T> ChangeAsync<T>(string userId, string containerId, Func<TState, T> change, CancellationToken cancellationToken) =>
        database.WriteAsync(async (connection, transaction) =>
        {
            await connection.ExecuteAsync($"""
                INSERT INTO {table} (user_id, container_id, state) VALUES (@user, @container, '') ON CONFLICT (user_id, container_id) DO NOTHING
                """, transaction, ("@user", userId), ("@container", containerId));
            var rows = await connection.QueryAsync($"UPDATE {table} SET state = state WHERE user_id = @user AND container_id = @container RETURNING state", transaction,
                r => r.GetString(0), ("@user", userId), ("@container", containerId));
            TState state = rows[0].Length == 0 ? new TState() : JsonSerializer.Deserialize<TState>(rows[0]) ?? new TState();
            T result = change(state);
            await connection.ExecuteAsync($"UPDATE {table} SET state = @state WHERE user_id = @user AND container_id = @container", transaction,
                ("@user", userId), ("@container", containerId), ("@state", JsonSerializer.Serialize(state)));
            return result;
        }, cancellationToken);

    public Task DeleteAsync(string userId, string containerId, CancellationToken cancellationToken) =>
        database.WriteAsync(async (connection, transaction) =>
        {
            await connection.ExecuteAsync($"DELETE FROM {table} WHERE user_id = @user AND container_id = @container", transaction,
                ("@user", userId), ("@container", containerId));
        }, cancellationToken);

    public async Task DeleteUserAsync(DbConnection connection, DbTransaction transaction, string userId) =>
        await connection.ExecuteAsync($"DELETE FROM {table} WHERE user_id = @user", transaction, ("@user", userId));
}
