using System.Data.Common;
using Bastionfray.Server.Data;
using Google.Protobuf;
using Nakama.Api;

namespace Bastionfray.Server.Inventory;

internal sealed class InventoryStore(ServerDatabase database) : IInventoryStore, IUserRows
{
    public static readonly SchemaFamily Schema = new("inventory",
    [
        new SchemaStep(1, """
            CREATE TABLE inventory_item_types (id TEXT PRIMARY KEY, description TEXT NOT NULL, consumption_type BIGINT NOT NULL);
            CREATE TABLE inventory_consumables (user_id TEXT NOT NULL, item_type_id TEXT NOT NULL, quantity BIGINT NOT NULL,
                PRIMARY KEY (user_id, item_type_id));
            CREATE TABLE inventory_expiring (user_id TEXT NOT NULL, item_type_id TEXT NOT NULL, expires_at BIGINT NOT NULL,
                PRIMARY KEY (user_id, item_type_id));
            CREATE TABLE inventory_permanent (user_id TEXT NOT NULL, item_type_id TEXT NOT NULL,
                PRIMARY KEY (user_id, item_type_id));
            CREATE TABLE inventory_pending (user_id TEXT NOT NULL, ack_id TEXT NOT NULL, bundle TEXT NOT NULL, holder TEXT,
                created BIGINT NOT NULL, PRIMARY KEY (user_id, ack_id))
            """),
    ]);

    public async Task<IReadOnlyList<InventoryItemType>> ItemTypesAsync(CancellationToken cancellationToken) =>
        await database.ReadAsync(connection => connection.QueryAsync(
            "SELECT id, description, consumption_type FROM inventory_item_types ORDER BY id", null,
            r => new InventoryItemType { Id = r.GetString(0), Description = r.GetString(1), ConsumptionType = (InventoryItemType.Types.ConsumptionType)r.Number(2) }),
            cancellationToken);

    public Task AddItemTypesAsync(IReadOnlyList<InventoryItemType> itemTypes, CancellationToken cancellationToken) =>
        database.WriteAsync(async (connection, transaction) =>
        {
            foreach (var type in itemTypes)
            {
                await connection.ExecuteAsync("""
                    INSERT INTO inventory_item_types (id, description, consumption_type) VALUES (@id, @description, @type)
                    ON CONFLICT (id) DO UPDATE SET description = excluded.description, consumption_type = excluded.consumption_type
                    """, transaction, ("@id", type.Id), ("@description", type.Description), ("@type", (long)type.ConsumptionType));
            }
        }, cancellationToken);

    public Task DeleteItemTypesAsync(IReadOnlyList<string> itemTypeIds, CancellationToken cancellationToken) =>
        database.WriteAsync(async (connection, transaction) =>
        {
            foreach (string id in itemTypeIds)
                await connection.ExecuteAsync("DELETE FROM inventory_item_types WHERE id = @id", transaction, ("@id", id));
        }, cancellationToken);

    public Task<InventorySyncResp> SyncAsync(string userId, string installation, long nowUnix, CancellationToken cancellationToken) =>
        database.WriteAsync(async (connection, transaction) =>
        {
            await connection.ExecuteAsync("UPDATE inventory_pending SET holder = @installation WHERE user_id = @user AND holder IS NULL",
                transaction, ("@user", userId), ("@installation", installation));

            var reply = new InventorySyncResp { Owned = await OwnedAsync(connection, transaction, userId, nowUnix), PendingDeliveries = new InventoryPendingDeliveries() };
            var waiting = await connection.QueryAsync(
                "SELECT bundle FROM inventory_pending WHERE user_id = @user AND holder = @installation ORDER BY created, ack_id", transaction,
                r => InventoryPendingDeliveryBundle.Parser.ParseFrom(Convert.FromBase64String(r.GetString(0))),
                ("@user", userId), ("@installation", installation));
            reply.PendingDeliveries.Purchases.AddRange(waiting);
            return reply;
        }, cancellationToken);

    public Task AddAsync(string userId, string? installation, InventoryOwned owned, IReadOnlyList<InventoryPendingDeliveryBundle> deliveries,
        long nowUnix, CancellationToken cancellationToken) =>
        database.WriteAsync(async (connection, transaction) =>
        {
            foreach (var consumable in owned.Consumables.Values)
                await AddConsumableAsync(connection, transaction, userId, consumable.Item.ItemTypeId, consumable.Item.Quantity);
            foreach (var expiring in owned.Expiring.Values)
            {
                await connection.ExecuteAsync("""
                    INSERT INTO inventory_expiring (user_id, item_type_id, expires_at) VALUES (@user, @id, @at)
                    ON CONFLICT (user_id, item_type_id) DO UPDATE SET expires_at = excluded.expires_at
                    """, transaction, ("@user", userId), ("@id", expiring.ItemTypeId), ("@at", expiring.ExpiresAtUnix));
            }
            foreach (var permanent in owned.Permanent.Values)
                await AddPermanentAsync(connection, transaction, userId, permanent.ItemTypeId);
            foreach (var delivery in deliveries)
            {
                await connection.ExecuteAsync("""
                    INSERT INTO inventory_pending (user_id, ack_id, bundle, holder, created) VALUES (@user, @ack, @bundle, @holder, @now)
                    """, transaction, ("@user", userId), ("@ack", delivery.AckId), ("@bundle", Convert.ToBase64String(delivery.ToByteArray())),
                    ("@holder", installation), ("@now", nowUnix));
            }
        }, cancellationToken);

    public Task AckAsync(string userId, IReadOnlyList<string> ackIds, long nowUnix, CancellationToken cancellationToken) =>
        database.WriteAsync(async (connection, transaction) =>
        {
            foreach (string ackId in ackIds.Distinct(StringComparer.Ordinal))
            {
                var rows = await connection.QueryAsync("DELETE FROM inventory_pending WHERE user_id = @user AND ack_id = @ack RETURNING bundle", transaction,
                    r => InventoryPendingDeliveryBundle.Parser.ParseFrom(Convert.FromBase64String(r.GetString(0))),
                    ("@user", userId), ("@ack", ackId));
                foreach (var delivery in rows)
                    await DeliverAsync(connection, transaction, userId, delivery.Bundle, nowUnix);
            }
        }, cancellationToken);

    public Task UnlockAsync(string userId, CancellationToken cancellationToken) =>
        database.WriteAsync((connection, transaction) =>
            connection.ExecuteAsync("UPDATE inventory_pending SET holder = NULL WHERE user_id = @user", transaction, ("@user", userId)),
            cancellationToken);

    public async Task DeleteUserAsync(DbConnection connection, DbTransaction transaction, string userId)
    {
        foreach (string table in new[] { "inventory_consumables", "inventory_expiring", "inventory_permanent", "inventory_pending" })
            await connection.ExecuteAsync($"DELETE FROM {table} WHERE user_id = @user", transaction, ("@user", userId));
    }

    /// <summary>
    /// What the merged-away account owned is added to the surviving one's (an expiring item gains the time
    /// it had left), and its deliveries wait for the surviving account; a delivery whose id the surviving
    /// account holds already is kept aside.
    /// </summary>
    public async Task MergeUserAsync(UserMerge merge)
    {
        foreach (var (id, quantity) in await merge.QueryAsync("SELECT item_type_id, quantity FROM inventory_consumables WHERE user_id = @from",
            r => (r.GetString(0), r.Number(1))))
            await AddConsumableAsync(merge.Connection, merge.Transaction, merge.IntoUserId, id, quantity);
        foreach (var (id, left) in await merge.QueryAsync("SELECT item_type_id, expires_at - @now FROM inventory_expiring WHERE user_id = @from AND expires_at > @now",
            r => (r.GetString(0), r.Number(1))))
            await ExtendAsync(merge.Connection, merge.Transaction, merge.IntoUserId, id, merge.NowUnix, left);
        foreach (string id in await merge.QueryAsync("SELECT item_type_id FROM inventory_permanent WHERE user_id = @from", r => r.GetString(0)))
            await AddPermanentAsync(merge.Connection, merge.Transaction, merge.IntoUserId, id);
        await merge.ExecuteAsync("""
            UPDATE inventory_pending SET user_id = @into WHERE user_id = @from
                AND NOT EXISTS (SELECT 1 FROM inventory_pending kept WHERE kept.user_id = @into AND kept.ack_id = inventory_pending.ack_id)
            """);
        await merge.KeepAsideAsync("inventory_pending");
    }

    /// <summary>What was owned was added up at the merge; a delivery kept aside swaps with the surviving account's of its id.</summary>
    public Task BringBackAsync(MergeBringBack back) => back.SwapAsync("inventory_pending", "ack_id");

    private static async Task DeliverAsync(DbConnection connection, DbTransaction transaction, string userId, InventoryBundle bundle, long nowUnix)
    {
        foreach (var consumable in bundle.Consumables.Values)
            await AddConsumableAsync(connection, transaction, userId, consumable.Item.ItemTypeId, consumable.Item.Quantity);
        foreach (var expiring in bundle.Expiring.Values)
            await ExtendAsync(connection, transaction, userId, expiring.ItemTypeId, nowUnix, expiring.DurationSeconds);
        foreach (var permanent in bundle.Permanent.Values)
            await AddPermanentAsync(connection, transaction, userId, permanent.ItemTypeId);
    }

    // A second delivery of an expiring item lengthens the time left rather than restarting it.
    private static Task<int> ExtendAsync(DbConnection connection, DbTransaction transaction, string userId, string itemTypeId, long nowUnix, long durationSeconds) =>
        connection.ExecuteAsync("""
            INSERT INTO inventory_expiring (user_id, item_type_id, expires_at) VALUES (@user, @id, @now + @duration)
            ON CONFLICT (user_id, item_type_id) DO UPDATE SET expires_at =
                CASE WHEN inventory_expiring.expires_at > @now THEN inventory_expiring.expires_at + @duration ELSE @now + @duration END
            """, transaction, ("@user", userId), ("@id", itemTypeId), ("@now", nowUnix), ("@duration", durationSeconds));

    private static Task<int> AddConsumableAsync(DbConnection connection, DbTransaction transaction, string userId, string itemTypeId, long quantity) =>
        connection.ExecuteAsync("""
            INSERT INTO inventory_consumables (user_id, item_type_id, quantity) VALUES (@user, @id, @quantity)
            ON CONFLICT (user_id, item_type_id) DO UPDATE SET quantity = inventory_consumables.quantity + excluded.quantity
            """, transaction, ("@user", userId), ("@id", itemTypeId), ("@quantity", quantity));

    private static Task<int> AddPermanentAsync(DbConnection connection, DbTransaction transaction, string userId, string itemTypeId) =>
        connection.ExecuteAsync("""
            INSERT INTO inventory_permanent (user_id, item_type_id) VALUES (@user, @id) ON CONFLICT DO NOTHING
            """, transaction, ("@user", userId), ("@id", itemTypeId));

    private static async Task<InventoryOwned> OwnedAsync(DbConnection connection, DbTransaction transaction, string userId, long nowUnix)
    {
        var owned = new InventoryOwned();
        foreach (var (id, quantity) in await connection.QueryAsync(
            "SELECT item_type_id, quantity FROM inventory_consumables WHERE user_id = @user AND quantity > 0", transaction,
            r => (r.GetString(0), r.Number(1)), ("@user", userId)))
            owned.Consumables[id] = new ConsumableInventoryItem { Item = new InventoryItem { ItemTypeId = id, Quantity = quantity } };
        foreach (var (id, at) in await connection.QueryAsync(
            "SELECT item_type_id, expires_at FROM inventory_expiring WHERE user_id = @user AND expires_at > @now", transaction,
            r => (r.GetString(0), r.Number(1)), ("@user", userId), ("@now", nowUnix)))
            owned.Expiring[id] = new OwnedExpiringInventoryItem { ItemTypeId = id, ExpiresAtUnix = at };
        foreach (string id in await connection.QueryAsync(
            "SELECT item_type_id FROM inventory_permanent WHERE user_id = @user", transaction, r => r.GetString(0), ("@user", userId)))
            owned.Permanent[id] = new OwnedPermanentInventoryItem { ItemTypeId = id };
        return owned;
    }
}
