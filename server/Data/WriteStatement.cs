namespace Bastionfray.Server.Data;

/// <summary>One statement of <see cref="ServerDatabase.WriteStatementsAsync"/>, with its "@name" parameters.</summary>
internal sealed record WriteStatement(string Sql, params (string Name, object? Value)[] Parameters);
