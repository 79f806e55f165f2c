namespace Bastionfray.Server.Data;

/// <summary>
/// The tables of one service family and their history. Each family keeps its own version in
/// "schema_versions"; at start the server applies, in order, every step above the stored version,
/// and refuses a database whose version (or family) it does not know, as a newer server made it.
/// A new family declares one static <see cref="SchemaFamily"/> beside its store and adds it to
/// <c>ServerComposition.SchemaFamilies</c>; a change to its tables is a new step at the end, never
/// an edit of a step that shipped. <see cref="SchemaStep.Sql"/> serves both databases when the
/// statements are portable (TEXT, BIGINT, "ON CONFLICT"); <see cref="SchemaStep.PostgresSql"/>
/// replaces it on PostgreSQL where they are not.
/// </summary>
internal sealed record SchemaFamily(string Name, IReadOnlyList<SchemaStep> Steps)
{
    public int LatestVersion => Steps.Count == 0 ? 0 : Steps[^1].Version;
}

internal sealed record SchemaStep(int Version, string Sql, string? PostgresSql = null)
{
    public string For(DatabaseKind kind) => kind == DatabaseKind.Postgres && PostgresSql is not null ? PostgresSql : Sql;
}
