namespace Bastionfray.Game.Tests.Architecture;

/// <summary>
/// The game's parts may only lean on the parts below them: Core on nothing of the game, Meta, Battle
/// and Online on Core, Screens on Core, Meta and Battle; only the composition root sees everything.
/// Read from the compiled assemblies, so every kind of reference counts, not only what a using shows.
/// </summary>
public sealed class HouseLayoutTests
{
    static readonly Dictionary<string, string[]> s_MayUse = new()
    {
        ["Core"] = [],
        ["Meta"] = ["Core"],
        ["Battle"] = ["Core"],
        ["Online"] = ["Core"],
        ["Screens"] = ["Core", "Meta", "Battle"],
    };

    [Fact]
    public void GameTypes_ReferOnlyToThePartsBelowThem_BeyondTheKnownBreaksThatMayOnlyShrink()
    {
        var breaks = new SortedSet<string>(StringComparer.Ordinal);
        foreach (string assembly in GameAssemblies())
            foreach (TypeReferenceEdge edge in TypeReferenceReader.Read(assembly))
            {
                string from = TopLevel(edge.From), to = TopLevel(edge.To);
                if (from == to || PartOf(from) is not { } part || PartOf(to) is not { } target || part == target) continue;
                if (!s_MayUse.TryGetValue(part, out string[]? allowed) || allowed.Contains(target)) continue;
                breaks.Add($"{from} -> {to}");
            }

        string listPath = Path.Combine(AppContext.BaseDirectory, "Architecture", "known-breaks.txt");
        var known = new SortedSet<string>(File.ReadAllLines(listPath).Where(l => l.Length > 0 && !l.StartsWith('#')), StringComparer.Ordinal);
        string[] added = breaks.Except(known).ToArray(), mended = known.Except(breaks).ToArray();
        Assert.True(added.Length == 0 && mended.Length == 0,
            (added.Length > 0 ? $"New references against the layout (go through a port in Core instead):\n  {string.Join("\n  ", added)}\n" : "")
            + (mended.Length > 0 ? $"Mended, so take them off tests/Game.Tests/Architecture/known-breaks.txt:\n  {string.Join("\n  ", mended)}\n" : ""));
    }

    [Theory]
    [InlineData("Bastionfray.Game.Core.Types.HeroType", "Core")]
    [InlineData("Bastionfray.Game.Battle.Match.Turns.TurnManager", "Battle")]
    [InlineData("Bastionfray.Game.GameWiring", null)]
    [InlineData("Bastionfray.Engine.World", null)]
    [InlineData("<PrivateImplementationDetails>", null)]
    public void PartOf_ReadsThePartFromTheNamespace_AndLeavesTheRootAndOthersOut(string type, string? part) =>
        Assert.Equal(part, PartOf(type));

    static IEnumerable<string> GameAssemblies()
    {
        string folder = Path.GetDirectoryName(typeof(GameWiring).Assembly.Location)!;
        return Directory.GetFiles(folder, "Bastionfray.Game*.dll").Where(p => !Path.GetFileName(p).Contains(".Tests", StringComparison.Ordinal));
    }

    static string TopLevel(string type) => type.Split('+')[0];

    /// <summary>Core, Meta, Battle, Screens or Online for a type of those parts; null for the root and anything else.</summary>
    static string? PartOf(string type)
    {
        const string prefix = "Bastionfray.Game.";
        if (!type.StartsWith(prefix, StringComparison.Ordinal)) return null;
        string rest = type[prefix.Length..];
        int dot = rest.IndexOf('.');
        if (dot < 0) return null;
        string part = rest[..dot];
        return s_MayUse.ContainsKey(part) ? part : null;
    }
}
