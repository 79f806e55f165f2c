using Bastionfray.Game.Tests.Architecture;

namespace Bastionfray.Tests.Shared.Architecture;

/// <summary>
/// The rooms of one assembly (the first namespace part after its prefix) and the directions their
/// references may run in, checked against the references the compiled assembly makes.
/// </summary>
public sealed class RoomDirections(string prefix, IReadOnlyDictionary<string, string[]> mayUse, string? composer)
{
    /// <summary>The room of a type: its first namespace part after the prefix, the composer for a type
    /// straight in the prefix namespace, null for a type outside the assembly's namespaces.</summary>
    public string? RoomOf(string type)
    {
        if (!type.StartsWith(prefix + ".", StringComparison.Ordinal)) return null;
        string rest = type[(prefix.Length + 1)..].Split('+')[0];
        int dot = rest.IndexOf('.');
        return dot >= 0 ? rest[..dot] : composer;
    }

    /// <summary>Every type reference against the directions, as "FromRoom -> ToRoom: FromType -> ToType".</summary>
    public SortedSet<string> Breaks(string assemblyPath)
    {
        var breaks = new SortedSet<string>(StringComparer.Ordinal);
        foreach (TypeReferenceEdge edge in TypeReferenceReader.Read(assemblyPath))
        {
            string from = TopLevel(edge.From), to = TopLevel(edge.To);
            if (from == to || RoomOf(from) is not { } room || RoomOf(to) is not { } target || room == target) continue;
            if (room == composer) continue;
            if (mayUse.TryGetValue(room, out string[]? allowed) && allowed.Contains(target)) continue;
            breaks.Add($"{room} -> {target}: {Short(from)} -> {Short(to)}");
        }
        return breaks;
    }

    /// <summary>Fails naming every break that is not in the known list, and every known one that is gone.</summary>
    public void AssertOnly(string assemblyPath, IEnumerable<string> known, Action<string> print)
    {
        SortedSet<string> breaks = Breaks(assemblyPath);
        foreach (string line in breaks) print(line);
        var knownSet = new SortedSet<string>(known, StringComparer.Ordinal);
        string[] added = breaks.Except(knownSet).ToArray(), gone = knownSet.Except(breaks).ToArray();
        Assert.True(added.Length == 0 && gone.Length == 0,
            (added.Length == 0 ? "" : $"References against the directions (move the type to the room that owns it):\n  {string.Join("\n  ", added)}\n")
            + (gone.Length == 0 ? "" : $"Known references that no longer exist (take them off the list):\n  {string.Join("\n  ", gone)}"));
    }

    static string TopLevel(string type) => type.Split('+')[0];

    string Short(string type) => type[(prefix.Length + 1)..];
}
