using System.Data.Common;
using System.Text.Json.Nodes;

namespace Bastionfray.Server.Data;

/// <summary>
/// One account being merged away into another, inside the merge's transaction. Each family carries into
/// the surviving account what combines (what was bought, what the server granted) and keeps the rest of
/// the merged-away account's rows aside in "merged_rows", whole, under the surviving account, so that
/// nothing the player held goes with the account that ends.
/// </summary>
internal sealed class UserMerge(DbConnection connection, DbTransaction transaction, string fromUserId, string intoUserId, long nowUnix)
{
    public DbConnection Connection => connection;

    public DbTransaction Transaction => transaction;

    public string FromUserId => fromUserId;

    public string IntoUserId => intoUserId;

    public long NowUnix => nowUnix;

    /// <summary>A statement with "@from", "@into" and "@now" bound to this merge.</summary>
    public Task<int> ExecuteAsync(string sql) =>
        connection.ExecuteAsync(sql, transaction, ("@from", fromUserId), ("@into", intoUserId), ("@now", nowUnix));

    public Task<List<T>> QueryAsync<T>(string sql, Func<DbDataReader, T> read) =>
        connection.QueryAsync(sql, transaction, read, ("@from", fromUserId), ("@into", intoUserId), ("@now", nowUnix));

    /// <summary>Keeps aside every row of the merged-away user still in <paramref name="tables"/> (by their "user_id").</summary>
    public async Task KeepAsideAsync(params string[] tables)
    {
        foreach (string table in tables)
            await KeepAsideAsync(table, "user_id");
    }

    public async Task KeepAsideAsync(string table, string userColumn)
    {
        var rows = await connection.QueryAsync($"SELECT * FROM {table} WHERE {userColumn} = @from", transaction, ReadRow, ("@from", fromUserId));
        long number = 0;
        foreach (JsonObject row in rows)
        {
            await connection.ExecuteAsync("""
                INSERT INTO merged_rows (from_user_id, source, ordinal, into_user_id, data, merged_at) VALUES (@from, @source, @number, @into, @data, @now)
                """, transaction, ("@from", fromUserId), ("@source", table), ("@number", ++number), ("@into", intoUserId), ("@data", row.ToJsonString()), ("@now", nowUnix));
        }
    }

    /// <summary>What the merged-away account kept of earlier merges stays with the account it now joins.</summary>
    public Task<int> HandOnEarlierMergesAsync() => ExecuteAsync("UPDATE merged_rows SET into_user_id = @into WHERE into_user_id = @from");

    public static Task<int> DeleteKeptForAsync(DbConnection connection, DbTransaction transaction, string intoUserId) =>
        connection.ExecuteAsync("DELETE FROM merged_rows WHERE into_user_id = @user", transaction, ("@user", intoUserId));

    /// <summary>A row as a JSON object of its columns, as it is kept aside.</summary>
    public static JsonObject ReadRow(DbDataReader reader)
    {
        var row = new JsonObject();
        for (int i = 0; i < reader.FieldCount; i++)
        {
            row[reader.GetName(i)] = reader.IsDBNull(i) ? null : reader.GetValue(i) switch
            {
                string text => JsonValue.Create(text),
                long number => JsonValue.Create(number),
                int number => JsonValue.Create((long)number),
                short number => JsonValue.Create((long)number),
                double number => JsonValue.Create(number),
                bool flag => JsonValue.Create(flag),
                byte[] bytes => JsonValue.Create(Convert.ToBase64String(bytes)),
                var other => JsonValue.Create(Convert.ToString(other, System.Globalization.CultureInfo.InvariantCulture)),
            };
        }
        return row;
    }
}
