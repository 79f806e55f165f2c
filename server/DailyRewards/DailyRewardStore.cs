using System.Data.Common;
using System.Text.Json;
using Bastionfray.Server.Data;

namespace Bastionfray.Server.DailyRewards;

/// <summary>
/// Each player's daily-rewards state per container, one JSON row taken by an update before it is read,
/// so concurrent calls on two servers queue up on it.
/// </summary>
internal sealed class DailyRewardStore(ServerDatabase database) : IUserRows
{
    public static readonly SchemaFamily Schema = new("daily_rewards",
    [
        new SchemaStep(1, """
            CREATE TABLE daily_reward_states (
                user_id TEXT NOT NULL,
                container_id TEXT NOT NULL,
                state TEXT NOT NULL,
                PRIMARY KEY (user_id, container_id)
            )
            """),
    ]);

    /// <summary>Runs <paramref name="change"/> on the user's state (a new one when there is none) and stores it, in one transaction.</summary>
    public Task<T> ChangeAsync<T>(string userId, string containerId, Func<DailyRewardState, T> change, CancellationToken cancellationToken) =>
        database.WriteAsync(async (connection, transaction) =>
        {
            await connection.ExecuteAsync("""
                INSERT INTO daily_reward_states (user_id, container_id, state) VALUES (@user, @container, '') ON CONFLICT (user_id, container_id) DO NOTHING
                """, transaction, ("@user", userId), ("@container", containerId));
            var rows = await connection.QueryAsync(
                "UPDATE daily_reward_states SET state = state WHERE user_id = @user AND container_id = @container RETURNING state", transaction,
                r => r.GetString(0), ("@user", userId), ("@container", containerId));
            DailyRewardState state = rows[0].Length == 0 ? new DailyRewardState() : JsonSerializer.Deserialize<DailyRewardState>(rows[0]) ?? new DailyRewardState();
            T result = change(state);
            await connection.ExecuteAsync("UPDATE daily_reward_states SET state = @state WHERE user_id = @user AND container_id = @container", transaction,
                ("@user", userId), ("@container", containerId), ("@state", JsonSerializer.Serialize(state)));
            return result;
        }, cancellationToken);

    public Task ResetAsync(string userId, string containerId, CancellationToken cancellationToken) =>
        database.WriteAsync(async (connection, transaction) =>
        {
            await connection.ExecuteAsync("DELETE FROM daily_reward_states WHERE user_id = @user AND container_id = @container", transaction,
                ("@user", userId), ("@container", containerId));
        }, cancellationToken);

    public async Task DeleteUserAsync(DbConnection connection, DbTransaction transaction, string userId) =>
        await connection.ExecuteAsync("DELETE FROM daily_reward_states WHERE user_id = @user", transaction, ("@user", userId));
}
