using System.Data.Common;
using Bastionfray.Server.Data;
using Google.Protobuf;
using Grpc.Core;
using Nakama.Api;

namespace Bastionfray.Server.Gifts;

/// <summary>
/// Every gift with its receiver and the step it is at (pending, claimed and not yet acknowledged,
/// acknowledged), and the debug list of reward items. A claim or an acknowledgement is one conditional
/// update per gift in one transaction, so two servers never claim the same gift twice.
/// </summary>
internal sealed class GiftStore(ServerDatabase database) : IUserRows
{
    public const int Pending = 0;
    public const int Claimed = 1;
    public const int Acked = 2;

    public static readonly SchemaFamily Schema = new("gifts",
    [
        new SchemaStep(1, """
            CREATE TABLE gifts (
                gift_id TEXT PRIMARY KEY,
                user_id TEXT NOT NULL,
                gift TEXT NOT NULL,
                state INTEGER NOT NULL,
                sent_at BIGINT NOT NULL,
                claimed_at BIGINT NOT NULL
            );
            CREATE INDEX gifts_by_user ON gifts (user_id, state, sent_at);
            CREATE TABLE gift_reward_items (
                identifier TEXT PRIMARY KEY,
                description TEXT NOT NULL
            )
            """),
    ]);

    public Task AddAsync(string userId, IReadOnlyList<Gift> gifts, CancellationToken cancellationToken) =>
        database.WriteAsync(async (connection, transaction) =>
        {
            foreach (Gift gift in gifts)
                await connection.ExecuteAsync("""
                    INSERT INTO gifts (gift_id, user_id, gift, state, sent_at, claimed_at) VALUES (@id, @user, @gift, 0, @sent, 0)
                    """, transaction, ("@id", gift.Id), ("@user", userId), ("@gift", Convert.ToBase64String(gift.ToByteArray())), ("@sent", (long)gift.SentAtUnixSecs));
        }, cancellationToken);

    /// <summary>The user's gifts at <paramref name="state"/>, oldest first.</summary>
    public Task<List<Gift>> ListAsync(string userId, int state, CancellationToken cancellationToken) =>
        database.ReadAsync(connection => connection.QueryAsync(
            "SELECT gift, claimed_at FROM gifts WHERE user_id = @user AND state = @state ORDER BY sent_at, gift_id", null,
            r => Read(r.GetString(0), r.GetInt64(1)), ("@user", userId), ("@state", state)), cancellationToken);

    /// <summary>Moves every listed gift of the user from <paramref name="from"/> on; an id that is not there fails the whole call with NotFound.</summary>
    public Task MoveAsync(string userId, IReadOnlyList<string> giftIds, int from, int to, long nowUnix, CancellationToken cancellationToken) =>
        database.WriteAsync(async (connection, transaction) =>
        {
            foreach (string id in giftIds)
            {
                string set = to == Claimed ? "state = @to, claimed_at = @now" : "state = @to";
                int moved = await connection.ExecuteAsync($"UPDATE gifts SET {set} WHERE gift_id = @id AND user_id = @user AND state = @from", transaction,
                    ("@to", to), ("@now", nowUnix), ("@id", id), ("@user", userId), ("@from", from));
                if (moved == 0)
                    throw new RpcException(new Status(StatusCode.NotFound, $"gift '{id}' is not {(from == Pending ? "pending" : "claimed")} for this user"));
            }
        }, cancellationToken);

    public Task<List<RewardItem>> RewardItemsAsync(CancellationToken cancellationToken) =>
        database.ReadAsync(connection => ReadItems(connection, null), cancellationToken);

    /// <summary>Runs <paramref name="change"/> on the reward-item list in one transaction and answers the list it leaves.</summary>
    public Task<List<RewardItem>> ChangeRewardItemsAsync(Func<DbConnection, DbTransaction, Task> change, CancellationToken cancellationToken) =>
        database.WriteAsync(async (connection, transaction) =>
        {
            await change(connection, transaction);
            return await ReadItems(connection, transaction);
        }, cancellationToken);

    public async Task DeleteUserAsync(DbConnection connection, DbTransaction transaction, string userId) =>
        await connection.ExecuteAsync("DELETE FROM gifts WHERE user_id = @user", transaction, ("@user", userId));

    /// <summary>
    /// Every gift of the merged-away account goes to the surviving one. What it had claimed went into a save
    /// the merge sets aside, so an acknowledged gift is claimed again for the surviving account, whose game
    /// grants it (once: the save keeps the ids of the gifts it holds) and acknowledges it.
    /// </summary>
    public Task MergeUserAsync(UserMerge merge) =>
        merge.ExecuteAsync($"UPDATE gifts SET user_id = @into, state = CASE WHEN state = {Acked} THEN {Claimed} ELSE state END WHERE user_id = @from");

    /// <summary>The gifts went to the surviving account whole: none was kept aside.</summary>
    public Task BringBackAsync(MergeBringBack back) => Task.CompletedTask;

    private static Task<List<RewardItem>> ReadItems(DbConnection connection, DbTransaction? transaction) =>
        connection.QueryAsync("SELECT identifier, description FROM gift_reward_items ORDER BY identifier", transaction,
            r => new RewardItem { Identifier = r.GetString(0), Description = r.GetString(1) });

    private static Gift Read(string stored, long claimedAt)
    {
        Gift gift = Gift.Parser.ParseFrom(Convert.FromBase64String(stored));
        gift.ClaimedAtUnixSecs = (int)Math.Clamp(claimedAt, 0, int.MaxValue);
        return gift;
    }
}
