using System.Collections.Concurrent;

namespace Bastionfray.Server.Data;

/// <summary>
/// A statement with "@name" parameters written with PostgreSQL's "$1" placeholders instead, worked
/// out once per text. Npgsql sends a statement with unnamed parameters as it stands; with named
/// ones it parses and rewrites the text on every run (under multiplexing with a new parser each
/// time). <see cref="Order"/> gives, for each placeholder, the index of its value among the
/// statement's parameters. A text this cannot be sure of (quoted strings with escapes, dollar
/// quotes, several statements) is left to Npgsql.
/// </summary>
internal sealed class PositionalSql
{
    /// <summary>Past this many texts further ones are translated each time, uncached.</summary>
    private const int MaxKept = 1024;

    private static readonly ConcurrentDictionary<string, PositionalSql?> s_kept = new(SqlTextComparer.Instance);

    private readonly string[] _names;

    private PositionalSql(string text, int[] order, string[] names)
    {
        Text = text;
        Order = order;
        _names = names;
    }

    public string Text { get; }

    public int[] Order { get; }

    /// <summary>The positional form of a statement run with these parameters; null where it is to go as written.</summary>
    public static PositionalSql? Of(string sql, (string Name, object? Value)[] parameters)
    {
        if (parameters.Length == 0)
            return null;
        if (s_kept.TryGetValue(sql, out var kept))
            return kept is null || kept.Fits(parameters) ? kept : Translate(sql, parameters);
        var made = Translate(sql, parameters);
        if (s_kept.Count < MaxKept)
            s_kept.TryAdd(sql, made);
        return made;
    }

    /// <summary>Whether the parameters carry the names this was worked out for, in the same order.</summary>
    private bool Fits((string Name, object? Value)[] parameters)
    {
        if (parameters.Length != _names.Length)
            return false;
        for (int i = 0; i < parameters.Length; i++)
        {
            if (!string.Equals(parameters[i].Name, _names[i], StringComparison.Ordinal))
                return false;
        }
        return true;
    }

    private static PositionalSql? Translate(string sql, (string Name, object? Value)[] parameters)
    {
        var text = new System.Text.StringBuilder(sql.Length);
        var order = new List<int>(parameters.Length);
        int i = 0;
        while (i < sql.Length)
        {
            char c = sql[i];
            if (c == '\'' || c == '"')
            {
                // A string or a quoted name, to its closing quote (a doubled quote stays inside).
                // An escape string (E'...') may hide a quote behind a backslash: not ours to read.
                if (c == '\'' && i > 0 && (sql[i - 1] == 'E' || sql[i - 1] == 'e') && (i == 1 || !IsNameChar(sql[i - 2])))
                    return null;
                int end = sql.IndexOf(c, i + 1);
                while (end >= 0 && end + 1 < sql.Length && sql[end + 1] == c)
                    end = sql.IndexOf(c, end + 2);
                if (end < 0)
                    return null;
                text.Append(sql, i, end + 1 - i);
                i = end + 1;
            }
            else if (c == '-' && i + 1 < sql.Length && sql[i + 1] == '-')
            {
                int end = sql.IndexOf('\n', i);
                end = end < 0 ? sql.Length : end;
                text.Append(sql, i, end - i);
                i = end;
            }
            else if (c == '/' && i + 1 < sql.Length && sql[i + 1] == '*')
            {
                // Block comments nest in PostgreSQL; a comment holding another is left to Npgsql.
                int end = sql.IndexOf("*/", i + 2, StringComparison.Ordinal);
                if (end < 0 || sql.IndexOf("/*", i + 2, end - i - 2, StringComparison.Ordinal) >= 0)
                    return null;
                text.Append(sql, i, end + 2 - i);
                i = end + 2;
            }
            else if (c == '$')
            {
                // Dollar quotes or placeholders of its own.
                return null;
            }
            else if (c == ';')
            {
                if (!sql.AsSpan(i + 1).IsWhiteSpace())
                    return null;
                text.Append(c);
                i++;
            }
            else if (c == ':' && i + 1 < sql.Length && IsNameChar(sql[i + 1]) && (i == 0 || sql[i - 1] != ':'))
            {
                // Npgsql also takes ":name" for a parameter: left to it where one is meant.
                int end = i + 1;
                while (end < sql.Length && IsNameChar(sql[end]))
                    end++;
                if (IndexOf(parameters, sql.AsSpan(i + 1, end - i - 1)) >= 0)
                    return null;
                text.Append(sql, i, end - i);
                i = end;
            }
            else if (c == '@' && i + 1 < sql.Length && IsNameChar(sql[i + 1]) && (i == 0 || !IsNameChar(sql[i - 1])))
            {
                int end = i + 1;
                while (end < sql.Length && IsNameChar(sql[end]))
                    end++;
                int given = IndexOf(parameters, sql.AsSpan(i + 1, end - i - 1));
                if (given < 0)
                {
                    // Npgsql leaves an "@word" that names no parameter as written.
                    text.Append(sql, i, end - i);
                }
                else
                {
                    int position = order.IndexOf(given);
                    if (position < 0)
                    {
                        order.Add(given);
                        position = order.Count - 1;
                    }
                    text.Append('$').Append(position + 1);
                }
                i = end;
            }
            else
            {
                text.Append(c);
                i++;
            }
        }
        if (order.Count == 0)
            return null;
        return new PositionalSql(text.ToString(), order.ToArray(), parameters.Select(p => p.Name).ToArray());
    }

    private static bool IsNameChar(char c) => char.IsAsciiLetterOrDigit(c) || c == '_';

    /// <summary>The parameter a placeholder names; like Npgsql, without its "@" or ":" and whatever the case.</summary>
    private static int IndexOf((string Name, object? Value)[] parameters, ReadOnlySpan<char> name)
    {
        for (int i = 0; i < parameters.Length; i++)
        {
            if (parameters[i].Name.AsSpan().TrimStart("@:").Equals(name, StringComparison.OrdinalIgnoreCase))
                return i;
        }
        return -1;
    }
}
