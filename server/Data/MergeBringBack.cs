using System.Data.Common;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Bastionfray.Server.Data;

/// <summary>
/// What a merge kept aside of one merged-away account, brought back for the account it was merged into,
/// inside one transaction. Each family swaps the rows kept aside in for the surviving account's rows of
/// the same key, which are kept aside in their place, so that bringing back either loses nothing and a
/// second bring-back puts back what the first replaced.
/// </summary>
internal sealed class MergeBringBack(DbConnection connection, DbTransaction transaction, string fromUserId, string intoUserId, long nowUnix)
{
    private readonly SortedDictionary<string, long> _brought = new(StringComparer.Ordinal);

    public DbConnection Connection => connection;

    public DbTransaction Transaction => transaction;

    public string FromUserId => fromUserId;

    public string IntoUserId => intoUserId;

    public long NowUnix => nowUnix;

    /// <summary>How many rows or objects each source brought back.</summary>
    public IReadOnlyDictionary<string, long> Brought => _brought;

    public void Count(string source, long count)
    {
        if (count > 0)
            _brought[source] = _brought.GetValueOrDefault(source) + count;
    }

    /// <summary>A statement with "@from", "@into" and "@now" bound to this bring-back.</summary>
    public Task<int> ExecuteAsync(string sql) =>
        connection.ExecuteAsync(sql, transaction, ("@from", fromUserId), ("@into", intoUserId), ("@now", nowUnix));

    public Task<List<T>> QueryAsync<T>(string sql, Func<DbDataReader, T> read) =>
        connection.QueryAsync(sql, transaction, read, ("@from", fromUserId), ("@into", intoUserId), ("@now", nowUnix));

    /// <summary>
    /// Puts the rows of <paramref name="table"/> kept aside of the merged-away account in for the surviving one (by its
    /// "user_id"), each in place of the surviving account's row with the same <paramref name="key"/> columns, which is kept
    /// aside instead. Answers each row brought in with the row it replaced (null: none).
    /// </summary>
    public async Task<List<(JsonObject In, JsonObject? Replaced)>> SwapAsync(string table, params string[] key)
    {
        var kept = await connection.QueryAsync("SELECT data FROM merged_rows WHERE from_user_id = @from AND into_user_id = @into AND source = @source ORDER BY ordinal",
            transaction, r => JsonNode.Parse(r.GetString(0)) as JsonObject ?? throw new InvalidDataException($"a row of {table} kept aside is not a JSON object"),
            ("@from", fromUserId), ("@into", intoUserId), ("@source", table));
        if (kept.Count == 0)
            return [];
        List<string> names = await ColumnsAsync(table);
        var live = await connection.QueryAsync($"SELECT * FROM {table} WHERE user_id = @into", transaction, UserMerge.ReadRow, ("@into", intoUserId));
        string match = string.Concat(key.Select((k, i) => $" AND {k} = @k{i}"));
        string insert = $"INSERT INTO {table} ({string.Join(", ", names)}) VALUES ({string.Join(", ", names.Select((_, i) => "@c" + i))})";
        var swapped = new List<(JsonObject, JsonObject?)>();
        foreach (JsonObject row in kept)
        {
            JsonObject? replaced = live.FirstOrDefault(l => key.All(k => Equals(ValueOf(l[k]), ValueOf(row[k]))));
            if (replaced is not null)
            {
                live.Remove(replaced);
                await connection.ExecuteAsync($"DELETE FROM {table} WHERE user_id = @into{match}", transaction,
                    [("@into", intoUserId), .. key.Select((k, i) => ("@k" + i, ValueOf(row[k])))]);
            }
            await connection.ExecuteAsync(insert, transaction, [.. names.Select((n, i) => ("@c" + i, n == "user_id" ? intoUserId : ValueOf(row[n])))]);
            swapped.Add((row, replaced));
        }
        await connection.ExecuteAsync("DELETE FROM merged_rows WHERE from_user_id = @from AND into_user_id = @into AND source = @source", transaction,
            ("@from", fromUserId), ("@into", intoUserId), ("@source", table));
        long ordinal = 0;
        foreach (JsonObject replaced in swapped.Select(s => s.Item2).OfType<JsonObject>())
        {
            await connection.ExecuteAsync("""
                INSERT INTO merged_rows (from_user_id, source, ordinal, into_user_id, data, merged_at) VALUES (@from, @source, @number, @into, @data, @now)
                """, transaction, ("@from", fromUserId), ("@source", table), ("@number", ++ordinal), ("@into", intoUserId), ("@data", replaced.ToJsonString()), ("@now", nowUnix));
        }
        Count(table, kept.Count);
        return swapped;
    }

    /// <summary>Keeps <paramref name="row"/> aside of the merged-away account under <paramref name="source"/>, after what is kept there already.</summary>
    public async Task KeepAsync(string source, JsonObject row)
    {
        long last = Convert.ToInt64(await connection.ScalarAsync("SELECT COALESCE(MAX(ordinal), 0) FROM merged_rows WHERE from_user_id = @from AND source = @source",
            transaction, ("@from", fromUserId), ("@source", source)), System.Globalization.CultureInfo.InvariantCulture);
        await connection.ExecuteAsync("""
            INSERT INTO merged_rows (from_user_id, source, ordinal, into_user_id, data, merged_at) VALUES (@from, @source, @number, @into, @data, @now)
            """, transaction, ("@from", fromUserId), ("@source", source), ("@number", last + 1), ("@into", intoUserId), ("@data", row.ToJsonString()), ("@now", nowUnix));
    }

    /// <summary>The table's columns, as the database names them: no name in a statement comes from a row kept aside.</summary>
    private async Task<List<string>> ColumnsAsync(string table)
    {
        await using var command = connection.CreateCommand();
        command.CommandText = $"SELECT * FROM {table} WHERE 1 = 0";
        command.Transaction = transaction;
        await using var reader = await command.ExecuteReaderAsync();
        return [.. Enumerable.Range(0, reader.FieldCount).Select(reader.GetName)];
    }

    private static object? ValueOf(JsonNode? node) => node switch
    {
        null => null,
        JsonValue value when value.GetValueKind() == JsonValueKind.String => value.GetValue<string>(),
        JsonValue value when value.TryGetValue(out long number) => number,
        JsonValue value when value.GetValueKind() == JsonValueKind.Number => value.GetValue<double>(),
        JsonValue value when value.GetValueKind() is JsonValueKind.True or JsonValueKind.False => value.GetValue<bool>(),
        _ => throw new InvalidDataException("a column kept aside holds " + node.GetValueKind()),
    };
}
