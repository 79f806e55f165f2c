using System.Data.Common;
using Bastionfray.Server.Data;
using Google.Protobuf;
using Nakama.Api;

namespace Bastionfray.Server.BattlePass;

/// <summary>
/// Each player's battle pass state per instance (balance, unlocked tracks, claims, claim count), as one
/// protobuf row taken by an update before it is read, so concurrent calls on two servers queue up on it;
/// every store receipt ever used, so a receipt pays for one unlock only; every token delivery and
/// match receipt credited, so neither is credited twice; and each account's play clock, which keeps
/// the tokens credited within what play can have earned.
/// </summary>
internal sealed class BattlePassStore(ServerDatabase database) : IBattlePassStore, IUserRows
{
    public static readonly SchemaFamily Schema = new("battle_pass",
    [
        new SchemaStep(1, """
            CREATE TABLE battle_pass_states (
                user_id TEXT NOT NULL,
                instance_id TEXT NOT NULL,
                state TEXT NOT NULL,
                PRIMARY KEY (user_id, instance_id)
            );
            CREATE TABLE battle_pass_receipts (
                transaction_id TEXT PRIMARY KEY,
                user_id TEXT NOT NULL,
                instance_id TEXT NOT NULL,
                track_id TEXT NOT NULL,
                used_at BIGINT NOT NULL
            )
            """),
        new SchemaStep(2, """
            CREATE TABLE battle_pass_deliveries (
                user_id TEXT NOT NULL,
                instance_id TEXT NOT NULL,
                delivery_id TEXT NOT NULL,
                PRIMARY KEY (user_id, instance_id, delivery_id)
            );
            CREATE TABLE battle_pass_token_receipts (
                user_id TEXT NOT NULL,
                instance_id TEXT NOT NULL,
                receipt_id TEXT NOT NULL,
                PRIMARY KEY (user_id, instance_id, receipt_id)
            )
            """),
        new SchemaStep(3, """
            CREATE TABLE battle_pass_play (
                user_id TEXT PRIMARY KEY,
                credited_until BIGINT NOT NULL
            )
            """),
    ]);

    public Task<T> ChangeAsync<T>(string userId, string instanceId, Func<BattlePassData, T> change, CancellationToken cancellationToken) =>
        database.WriteAsync(async (connection, transaction) =>
        {
            BattlePassData state = await TakeAsync(connection, transaction, userId, instanceId);
            T result = change(state);
            await SaveAsync(connection, transaction, userId, instanceId, state);
            return result;
        }, cancellationToken);

    public Task<T> SyncAsync<T>(string userId, string instanceId, IReadOnlyList<TokenDelivery> deliveries, TokenPace pace, long seasonStartUnix, long nowMs,
        Func<BattlePassData, DeliveryOutcome, T> change, CancellationToken cancellationToken) =>
        database.WriteAsync(async (connection, transaction) =>
        {
            BattlePassData state = await TakeAsync(connection, transaction, userId, instanceId);
            var recorded = new HashSet<string>(StringComparer.Ordinal);
            long? played = null;
            int held = 0;
            long retryAfter = 0;
            foreach (TokenDelivery delivery in deliveries)
            {
                var known = await connection.QueryAsync(
                    "SELECT 1 FROM battle_pass_deliveries WHERE user_id = @user AND instance_id = @instance AND delivery_id = @delivery", transaction,
                    r => r.GetInt32(0), ("@user", userId), ("@instance", instanceId), ("@delivery", delivery.DeliveryId));
                if (known.Count > 0)
                {
                    recorded.Add(delivery.DeliveryId);
                    continue;
                }
                if (delivery.Awards.Count == 0) continue;
                long until = played ??= await TakeClockAsync(connection, transaction, userId, seasonStartUnix);
                bool whole = true;
                foreach (var (receiptId, amount) in delivery.Awards)
                {
                    int tokens = Math.Clamp(amount, 0, Math.Max(0, pace.TokensGain));
                    long play = pace.PlayFor(tokens);
                    if (until + play > pace.ReachAt(nowMs))
                    {
                        if (await IsCreditedAsync(connection, transaction, userId, instanceId, receiptId)) continue;
                        whole = false;
                        held = (int)Math.Min(int.MaxValue, (long)held + tokens);
                        long wait = until + play - pace.ReachAt(nowMs);
                        retryAfter = retryAfter == 0 ? wait : Math.Min(retryAfter, wait);
                        continue;
                    }
                    int counted = await connection.ExecuteAsync("""
                        INSERT INTO battle_pass_token_receipts (user_id, instance_id, receipt_id) VALUES (@user, @instance, @receipt)
                        ON CONFLICT (user_id, instance_id, receipt_id) DO NOTHING
                        """, transaction, ("@user", userId), ("@instance", instanceId), ("@receipt", receiptId));
                    if (counted == 0) continue;
                    BattlePassRules.Credit(state, tokens);
                    until += play;
                }
                played = until;
                if (!whole) continue;
                await connection.ExecuteAsync("""
                    INSERT INTO battle_pass_deliveries (user_id, instance_id, delivery_id) VALUES (@user, @instance, @delivery)
                    ON CONFLICT (user_id, instance_id, delivery_id) DO NOTHING
                    """, transaction, ("@user", userId), ("@instance", instanceId), ("@delivery", delivery.DeliveryId));
                recorded.Add(delivery.DeliveryId);
            }
            if (played is { } creditedUntil)
                await connection.ExecuteAsync("UPDATE battle_pass_play SET credited_until = @until WHERE user_id = @user", transaction,
                    ("@user", userId), ("@until", creditedUntil));
            T result = change(state, new DeliveryOutcome(recorded, held, retryAfter));
            await SaveAsync(connection, transaction, userId, instanceId, state);
            return result;
        }, cancellationToken);

    public Task<ReceiptOutcome> UseReceiptAsync(string transactionId, ReceiptUse use, Func<BattlePassData, bool> owned, Action<BattlePassData> change, long nowUnix,
        CancellationToken cancellationToken) =>
        database.WriteAsync(async (connection, transaction) =>
        {
            async Task<ReceiptOutcome?> EarlierUseAsync()
            {
                var first = await connection.QueryAsync("SELECT user_id, instance_id, track_id FROM battle_pass_receipts WHERE transaction_id = @tx", transaction,
                    r => new ReceiptUse(r.GetString(0), r.GetString(1), r.GetString(2)), ("@tx", transactionId));
                return first.Count == 0 ? null : first[0] == use ? ReceiptOutcome.Replayed : ReceiptOutcome.UsedElsewhere;
            }
            if (await EarlierUseAsync() is { } earlier) return earlier;
            // Taken before the receipt is recorded, so a concurrent unlock of the same state waits for this one and sees it owned.
            BattlePassData state = await TakeAsync(connection, transaction, use.UserId, use.InstanceId);
            if (owned(state)) return ReceiptOutcome.AlreadyOwned;
            int added = await connection.ExecuteAsync("""
                INSERT INTO battle_pass_receipts (transaction_id, user_id, instance_id, track_id, used_at) VALUES (@tx, @user, @instance, @track, @now)
                ON CONFLICT (transaction_id) DO NOTHING
                """, transaction, ("@tx", transactionId), ("@user", use.UserId), ("@instance", use.InstanceId), ("@track", use.TrackId), ("@now", nowUnix));
            // Another call took the receipt between the look-up and the insert.
            if (added == 0) return await EarlierUseAsync() ?? ReceiptOutcome.UsedElsewhere;
            change(state);
            await SaveAsync(connection, transaction, use.UserId, use.InstanceId, state);
            return ReceiptOutcome.Used;
        }, cancellationToken);

    public async Task DeleteUserAsync(DbConnection connection, DbTransaction transaction, string userId)
    {
        foreach (string table in new[] { "battle_pass_states", "battle_pass_deliveries", "battle_pass_token_receipts", "battle_pass_play" })
            await connection.ExecuteAsync("DELETE FROM " + table + " WHERE user_id = @user", transaction, ("@user", userId));
    }

    /// <summary>
    /// The pass follows the player: the receipts are carried, and each pass of the merged-away account joins
    /// the surviving account's state of it (<see cref="BattlePassRules.Combine"/>: a paid track either
    /// unlocked, the tokens of both, the claims of both; what a claim paid reaches the save played with the
    /// grants of the save set aside). The records of the match receipts it was credited are carried, so those
    /// matches are not credited again. Its state, as it was, and its play clock are kept aside as well.
    /// </summary>
    public async Task MergeUserAsync(UserMerge merge)
    {
        await merge.ExecuteAsync("UPDATE battle_pass_receipts SET user_id = @into WHERE user_id = @from");
        var states = await merge.QueryAsync("SELECT instance_id, state FROM battle_pass_states WHERE user_id = @from AND state <> ''",
            r => (Instance: r.GetString(0), State: BattlePassData.Parser.ParseFrom(Convert.FromBase64String(r.GetString(1)))));
        foreach (var (instanceId, from) in states)
        {
            BattlePassData into = await TakeAsync(merge.Connection, merge.Transaction, merge.IntoUserId, instanceId);
            BattlePassRules.Combine(into, from);
            await SaveAsync(merge.Connection, merge.Transaction, merge.IntoUserId, instanceId, into);
        }
        await merge.ExecuteAsync("""
            UPDATE battle_pass_deliveries SET user_id = @into WHERE user_id = @from AND NOT EXISTS (SELECT 1 FROM battle_pass_deliveries kept
                WHERE kept.user_id = @into AND kept.instance_id = battle_pass_deliveries.instance_id AND kept.delivery_id = battle_pass_deliveries.delivery_id)
            """);
        await merge.ExecuteAsync("""
            UPDATE battle_pass_token_receipts SET user_id = @into WHERE user_id = @from AND NOT EXISTS (SELECT 1 FROM battle_pass_token_receipts kept
                WHERE kept.user_id = @into AND kept.instance_id = battle_pass_token_receipts.instance_id AND kept.receipt_id = battle_pass_token_receipts.receipt_id)
            """);
        await merge.KeepAsideAsync("battle_pass_states", "battle_pass_play", "battle_pass_deliveries", "battle_pass_token_receipts");
    }

    /// <summary>Each pass's state kept aside is swapped in with the play clock and the records of what it was credited; a paid
    /// track the state it replaces had unlocked stays unlocked.</summary>
    public async Task BringBackAsync(MergeBringBack back)
    {
        foreach (var (brought, replaced) in await back.SwapAsync("battle_pass_states", "instance_id"))
        {
            if (replaced?["state"]?.GetValue<string>() is { Length: > 0 } state)
                await UnlockWhatWasBoughtAsync(back.Connection, back.Transaction, back.IntoUserId, brought["instance_id"]!.GetValue<string>(),
                    BattlePassData.Parser.ParseFrom(Convert.FromBase64String(state)));
        }
        await back.SwapAsync("battle_pass_play");
        await back.SwapAsync("battle_pass_deliveries", "instance_id", "delivery_id");
        await back.SwapAsync("battle_pass_token_receipts", "instance_id", "receipt_id");
    }

    /// <summary>The paid tracks <paramref name="from"/> had unlocked are unlocked in the user's state of the pass.</summary>
    private static async Task UnlockWhatWasBoughtAsync(DbConnection connection, DbTransaction transaction, string userId, string instanceId, BattlePassData from)
    {
        var unlocked = BattlePassRules.UnlockedTracks(from);
        if (unlocked.Count == 0) return;
        BattlePassData into = await TakeAsync(connection, transaction, userId, instanceId);
        foreach (string trackId in unlocked)
            BattlePassRules.SetLocked(into, trackId, false);
        await SaveAsync(connection, transaction, userId, instanceId, into);
    }

    /// <summary>
    /// The account's play clock, taken by an update so concurrent syncs of its passes queue up on it: the
    /// instant (Unix milliseconds) up to which play at the best pace earns what it was credited, never
    /// before the account could first play for the season.
    /// </summary>
    private static async Task<long> TakeClockAsync(DbConnection connection, DbTransaction transaction, string userId, long seasonStartUnix)
    {
        await connection.ExecuteAsync("INSERT INTO battle_pass_play (user_id, credited_until) VALUES (@user, 0) ON CONFLICT (user_id) DO NOTHING", transaction,
            ("@user", userId));
        var until = await connection.QueryAsync("UPDATE battle_pass_play SET credited_until = credited_until WHERE user_id = @user RETURNING credited_until",
            transaction, r => r.Number(0), ("@user", userId));
        var created = await connection.QueryAsync("SELECT created FROM users WHERE id = @user", transaction, r => r.Number(0), ("@user", userId));
        long firstPlay = Math.Max(created.Count > 0 ? created[0] : long.MaxValue / 2000, seasonStartUnix);
        return Math.Max(until[0], Math.Clamp(firstPlay, 0, long.MaxValue / 2000) * 1000);
    }

    private static async Task<bool> IsCreditedAsync(DbConnection connection, DbTransaction transaction, string userId, string instanceId, string receiptId) =>
        (await connection.QueryAsync(
            "SELECT 1 FROM battle_pass_token_receipts WHERE user_id = @user AND instance_id = @instance AND receipt_id = @receipt", transaction,
            r => r.GetInt32(0), ("@user", userId), ("@instance", instanceId), ("@receipt", receiptId))).Count > 0;

    private static async Task<BattlePassData> TakeAsync(DbConnection connection, DbTransaction transaction, string userId, string instanceId)
    {
        await connection.ExecuteAsync("""
            INSERT INTO battle_pass_states (user_id, instance_id, state) VALUES (@user, @instance, '') ON CONFLICT (user_id, instance_id) DO NOTHING
            """, transaction, ("@user", userId), ("@instance", instanceId));
        var rows = await connection.QueryAsync(
            "UPDATE battle_pass_states SET state = state WHERE user_id = @user AND instance_id = @instance RETURNING state", transaction,
            r => r.GetString(0), ("@user", userId), ("@instance", instanceId));
        return rows[0].Length == 0 ? new BattlePassData() : BattlePassData.Parser.ParseFrom(Convert.FromBase64String(rows[0]));
    }

    private static Task<int> SaveAsync(DbConnection connection, DbTransaction transaction, string userId, string instanceId, BattlePassData state) =>
        connection.ExecuteAsync("UPDATE battle_pass_states SET state = @state WHERE user_id = @user AND instance_id = @instance", transaction,
            ("@user", userId), ("@instance", instanceId), ("@state", Convert.ToBase64String(state.ToByteArray())));
}
