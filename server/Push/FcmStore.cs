/*
 * Stores one token row per user, one row per push and one row per opened notification. Token
 * writes read their row back inside the same transaction, through the reader that plain lookups
 * use, so the reply shows what was stored. A push and its opening are separate rows, joined
 * through msg_id only when events are read. Deleting a token keeps its row, so the last action can
 * still be reported.
 */
using System.Data.Common;
using Bastionfray.Server.Core;
using Bastionfray.Server.Data;
using Google.Protobuf;
using Nakama.Api;

namespace Bastionfray.Server.Push;

/// <summary>Push records on SQLite or PostgreSQL. A push token is a credential: the database keeps it
/// sealed, and a keyed hash to tell a token sent again from a new one.</summary>
internal sealed class FcmStore(ServerDatabase database, IdentitySealer sealer) : IFcmStore, IUserRows
{
    /// <summary>
    /// fcm_tokens is keyed by user, so registering another device replaces the earlier token. token
    /// and token_lookup may be NULL because that is how a deleted token is kept. The key of
    /// fcm_consumptions allows one opening per user and message. The index matches the filter and
    /// leading sort column of EventsAsync.
    /// </summary>
    public static readonly SchemaFamily Schema = new("fcm",
    [
        new SchemaStep(1, """
            CREATE TABLE fcm_tokens (user_id TEXT PRIMARY KEY, token TEXT, token_lookup TEXT, platform BIGINT NOT NULL DEFAULT 0,
                created BIGINT NOT NULL DEFAULT 0, last_action BIGINT NOT NULL, last_action_at BIGINT NOT NULL);
            CREATE TABLE fcm_pushes (push_id TEXT PRIMARY KEY, user_id TEXT NOT NULL, push TEXT NOT NULL,
                enqueued BIGINT NOT NULL, scheduled BIGINT NOT NULL, send_event TEXT NOT NULL, msg_id TEXT NOT NULL);
            CREATE INDEX fcm_pushes_user ON fcm_pushes (user_id, enqueued);
            CREATE TABLE fcm_consumptions (user_id TEXT NOT NULL, message_id TEXT NOT NULL, consumption_type BIGINT NOT NULL,
                server_unix BIGINT NOT NULL, client_unix BIGINT NOT NULL, PRIMARY KEY (user_id, message_id))
            """),
    ]);

    public Task<FcmTokenData> TokenAsync(string userId, CancellationToken cancellationToken) =>
        database.ReadAsync(connection => ReadTokenAsync(connection, null, userId), cancellationToken);

    /// <summary>
    /// Only the same token on the same platform counts as a resend, which keeps the created time. A
    /// token first sent at 100 is a Create with created 100; sent again at 200 it is a Resend,
    /// still created 100, with the action at 200; a different token at 300 is a Create with created
    /// 300.
    /// </summary>
    public Task<FcmTokenData> UpdateTokenAsync(string userId, string token, MobilePlatform platform, long nowUnix, CancellationToken cancellationToken) =>
        database.WriteAsync(async (connection, transaction) =>
        {
            string lookup = sealer.Lookup(TokenKind, token);
            // Matching goes by the lookup value, so the stored token need not be unsealed. After a
            // deletion token_lookup is NULL, which equals nothing in SQL, so the same token then
            // counts as a new one.
            var held = (await connection.QueryAsync("SELECT created FROM fcm_tokens WHERE user_id = @user AND token_lookup = @lookup AND platform = @platform",
                transaction, r => r.Number(0), ("@user", userId), ("@lookup", lookup), ("@platform", (long)platform))).ToList();
            bool same = held.Count > 0;
            var action = same ? FcmTokenAction.Types.TokenActionType.Resend : FcmTokenAction.Types.TokenActionType.Create;
            long created = same ? held[0] : nowUnix;
            await connection.ExecuteAsync("""
                INSERT INTO fcm_tokens (user_id, token, token_lookup, platform, created, last_action, last_action_at)
                VALUES (@user, @token, @lookup, @platform, @created, @action, @now)
                ON CONFLICT (user_id) DO UPDATE SET token = excluded.token, token_lookup = excluded.token_lookup, platform = excluded.platform,
                    created = excluded.created, last_action = excluded.last_action, last_action_at = excluded.last_action_at
                """, transaction, ("@user", userId), ("@token", sealer.Seal(token)), ("@lookup", lookup), ("@platform", (long)platform),
                ("@created", created), ("@action", (long)action), ("@now", nowUnix));
            return await ReadTokenAsync(connection, transaction, userId);
        }, cancellationToken);

    /// <summary>
    /// Writes a marker instead of removing the row, so a user who never had a token also ends up
    /// with a row whose last action is Delete. On an existing row platform and created keep their
    /// old values, but ReadTokenAsync does not report them while token is NULL.
    /// </summary>
    public Task<FcmTokenData> DeleteTokenAsync(string userId, long nowUnix, CancellationToken cancellationToken) =>
        database.WriteAsync(async (connection, transaction) =>
        {
            await connection.ExecuteAsync("""
                INSERT INTO fcm_tokens (user_id, token, last_action, last_action_at) VALUES (@user, NULL, @action, @now)
                ON CONFLICT (user_id) DO UPDATE SET token = NULL, token_lookup = NULL, last_action = excluded.last_action, last_action_at = excluded.last_action_at
                """, transaction, ("@user", userId), ("@action", (long)FcmTokenAction.Types.TokenActionType.Delete), ("@now", nowUnix));
            return await ReadTokenAsync(connection, transaction, userId);
        }, cancellationToken);

    /// <summary>
    /// The first report of a message stands: a later one changes neither its type nor its times.
    /// The batch is one transaction, so a failure part-way leaves none of it stored.
    /// </summary>
    public Task ConsumedAsync(string userId, IReadOnlyList<FcmNotificationConsumption> consumptions, long nowUnix, CancellationToken cancellationToken) =>
        database.WriteAsync(async (connection, transaction) =>
        {
            foreach (var consumption in consumptions)
            {
                await connection.ExecuteAsync("""
                    INSERT INTO fcm_consumptions (user_id, message_id, consumption_type, server_unix, client_unix) VALUES (@user, @message, @type, @now, @opened)
                    ON CONFLICT DO NOTHING
                    """, transaction, ("@user", userId), ("@message", consumption.MessageId), ("@type", (long)consumption.ConsumptionType),
                    ("@now", nowUnix), ("@opened", consumption.OpenedUnix));
            }
        }, cancellationToken);

    /// <summary>
    /// The push and the send event are stored whole as encoded text. The times and msg_id are also
    /// kept as columns, because EventsAsync sorts by enqueued and joins on msg_id, which SQL cannot
    /// do inside the encoding.
    /// </summary>
    public Task AddPushAsync(string userId, FcmPush push, FcmQueueEvent queued, FcmSendEvent sent, CancellationToken cancellationToken) =>
        database.WriteAsync((connection, transaction) => connection.ExecuteAsync("""
            INSERT INTO fcm_pushes (push_id, user_id, push, enqueued, scheduled, send_event, msg_id) VALUES (@id, @user, @push, @enqueued, @scheduled, @sent, @msg)
            """, transaction, ("@id", push.Id), ("@user", userId), ("@push", Encode(push)), ("@enqueued", queued.EnqueuedUnix),
            ("@scheduled", queued.ScheduledUnix), ("@sent", Encode(sent)), ("@msg", sent.MsgId)), cancellationToken);

    /// <summary>
    /// The LEFT JOIN keeps pushes that were never opened, and the consumption key allows at most
    /// one match for each. Pushes recorded without a token share an empty msg_id, so the last join
    /// condition keeps them unmatched. Pushes queued in the same second are ordered by push_id,
    /// which keeps the order stable.
    /// </summary>
    public async Task<IReadOnlyList<FcmPushEvent>> EventsAsync(string userId, CancellationToken cancellationToken) =>
        await database.ReadAsync(connection => connection.QueryAsync("""
            SELECT p.push_id, p.enqueued, p.scheduled, p.send_event, c.consumption_type, c.server_unix, c.client_unix
            FROM fcm_pushes p LEFT JOIN fcm_consumptions c ON c.user_id = p.user_id AND c.message_id = p.msg_id AND p.msg_id <> ''
            WHERE p.user_id = @user ORDER BY p.enqueued, p.push_id
            """, null, ReadEvent, ("@user", userId)), cancellationToken);

    /// <summary>
    /// Looks the push up by its id alone, whichever user it belongs to, and returns null when there
    /// is none.
    /// </summary>
    public async Task<FcmPush?> PushAsync(string pushId, CancellationToken cancellationToken)
    {
        string? encoded = (string?)await database.ReadAsync(connection => connection.ScalarAsync(
            "SELECT push FROM fcm_pushes WHERE push_id = @id", null, ("@id", pushId)), cancellationToken);
        return encoded is null ? null : FcmPush.Parser.ParseFrom(Convert.FromBase64String(encoded));
    }

    public async Task DeleteUserAsync(DbConnection connection, DbTransaction transaction, string userId)
    {
        // A table name cannot be bound as a parameter, so the names come from this fixed list. A
        // new table with rows per user has to be added here, or its rows outlive the account.
        foreach (string table in new[] { "fcm_tokens", "fcm_pushes", "fcm_consumptions" })
            await connection.ExecuteAsync($"DELETE FROM {table} WHERE user_id = @user", transaction, ("@user", userId));
    }

    /// <summary>
    /// The pushes meant for the merged-away account and what its devices did with them go to the surviving
    /// account, whose devices they now are; its push token, a credential of one device, ends with the account,
    /// and that device registers it again once it logs in.
    /// </summary>
    public async Task MergeUserAsync(UserMerge merge)
    {
        // The key is push_id alone, so changing the owner cannot collide with a row of the
        // surviving account.
        await merge.ExecuteAsync("UPDATE fcm_pushes SET user_id = @into WHERE user_id = @from");
        // Here user_id is part of the key, so a message that both accounts opened would collide.
        // If the old account has m1 and m2 and the surviving one has m1, only m2 moves, and the
        // surviving account's own record of m1 stands.
        await merge.ExecuteAsync("""
            UPDATE fcm_consumptions SET user_id = @into WHERE user_id = @from
                AND NOT EXISTS (SELECT 1 FROM fcm_consumptions kept WHERE kept.user_id = @into AND kept.message_id = fcm_consumptions.message_id)
            """);
    }

    /// <summary>The pushes went to the surviving account: none was kept aside.</summary>
    public Task BringBackAsync(MergeBringBack back) => Task.CompletedTask;

    /// <summary>
    /// The column numbers follow the SELECT in EventsAsync.
    /// </summary>
    private static FcmPushEvent ReadEvent(DbDataReader r)
    {
        var pushEvent = new FcmPushEvent
        {
            PushId = r.GetString(0),
            QueueEvent = new FcmQueueEvent { EnqueuedUnix = r.Number(1), ScheduledUnix = r.Number(2) },
            SendEvent = FcmSendEvent.Parser.ParseFrom(Convert.FromBase64String(r.GetString(3))),
        };
        // consumption_type is NOT NULL in its table, so a NULL here can only mean that the join
        // found no opening. ConsumedEvent then stays unset.
        if (!r.IsDBNull(4))
            pushEvent.ConsumedEvent = new FcmConsumedEvent { ConsumptionType = (FcmConsumptionType)r.Number(4), ServerUnix = r.Number(5), ClientUnix = r.Number(6) };
        return pushEvent;
    }

    /// <summary>
    /// Writers pass their own transaction so that this read sees the row they have just changed; a
    /// plain lookup passes null.
    /// </summary>
    private async Task<FcmTokenData> ReadTokenAsync(DbConnection connection, DbTransaction? transaction, string userId)
    {
        var rows = await connection.QueryAsync(
            "SELECT token, platform, created, last_action, last_action_at FROM fcm_tokens WHERE user_id = @user", transaction, r =>
            {
                var data = new FcmTokenData
                {
                    LastAction = new FcmTokenAction { ActionType = (FcmTokenAction.Types.TokenActionType)r.Number(3), Unix = r.Number(4) },
                };
                // A NULL token marks a deleted one: Token stays unset while LastAction still tells
                // when it went.
                if (!r.IsDBNull(0))
                    data.Token = new FcmToken { Token = sealer.Unseal(r.GetString(0)), Platform = (MobilePlatform)r.Number(1), CreatedUnix = r.Number(2) };
                return data;
            }, ("@user", userId));
        // A user without a row gets an empty record with a default action, so callers need no null
        // check on the result itself.
        return rows.Count > 0 ? rows[0] : new FcmTokenData { LastAction = new FcmTokenAction() };
    }

    private const string TokenKind = "fcm";

    /// <summary>
    /// Base64 lets the binary message fit a TEXT column. Readers must decode it before they call
    /// the protobuf parser.
    /// </summary>
    private static string Encode(IMessage message) => Convert.ToBase64String(message.ToByteArray());
}
