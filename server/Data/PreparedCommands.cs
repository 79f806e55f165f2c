using System.Data.Common;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Bastionfray.Server.Data;

/// <summary>
/// The commands a long-lived connection has run, one per statement text, kept with their prepared
/// statements so the next call with that text only binds and steps. A command is taken out while
/// it runs, so a statement run again before the first has finished gets a command of its own.
/// Only for connections that one call uses at a time.
/// </summary>
internal sealed class PreparedCommands
{
    /// <summary>Past this many texts a connection runs further statements unkept.</summary>
    public const int MaxCommands = 128;

    private static readonly ConditionalWeakTable<DbConnection, PreparedCommands> s_ofConnection = [];
    private readonly Dictionary<string, DbCommand> _commands = new(SqlTextComparer.Instance);
    private readonly Dictionary<string, DbParameter[]> _parameters = new(SqlTextComparer.Instance);

    public static void Attach(DbConnection connection) => s_ofConnection.AddOrUpdate(connection, new PreparedCommands());

    public static PreparedCommands? Of(DbConnection connection) =>
        s_ofConnection.TryGetValue(connection, out var commands) ? commands : null;

    /// <summary>Closes a connection and the commands it kept: a command dropped undisposed would be left to the finalizer.</summary>
    public static async ValueTask CloseAsync(DbConnection connection)
    {
        if (s_ofConnection.TryGetValue(connection, out var commands))
        {
            s_ofConnection.Remove(connection);
            foreach (var command in commands._commands.Values)
                await command.DisposeAsync();
            commands._commands.Clear();
            commands._parameters.Clear();
        }
        await connection.DisposeAsync();
    }

    public DbCommand? Take(string sql) => _commands.Remove(sql, out var command) ? command : null;

    /// <summary>Keeps the command for its text; false when it is not kept, and the caller disposes it.</summary>
    public bool Give(string sql, DbCommand command)
    {
        if (_commands.Count >= MaxCommands)
            return false;
        // No call's values stay behind in a kept command.
        foreach (DbParameter parameter in command.Parameters)
            parameter.Value = DBNull.Value;
        command.Transaction = null;
        // One look-up for both the check and the keeping.
        ref var slot = ref CollectionsMarshal.GetValueRefOrAddDefault(_commands, sql, out bool held);
        if (held)
            return false;
        slot = command;
        return true;
    }

    /// <summary>
    /// The parameters of a statement run before in a batch, where the batch itself cannot be kept:
    /// taken out while they run, like a command.
    /// </summary>
    public DbParameter[]? TakeParameters(string sql) => _parameters.Remove(sql, out var parameters) ? parameters : null;

    /// <summary>Keeps parameters for their text, holding none of the call's values; dropped past the cap or when the text has some.</summary>
    public void GiveParameters(string sql, DbParameter[] parameters)
    {
        if (_parameters.Count >= MaxCommands)
            return;
        foreach (var parameter in parameters)
            parameter.Value = DBNull.Value;
        ref var slot = ref CollectionsMarshal.GetValueRefOrAddDefault(_parameters, sql, out bool held);
        if (!held)
            slot = parameters;
    }
}
