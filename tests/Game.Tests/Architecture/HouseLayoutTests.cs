using System.Reflection;
using System.Text.RegularExpressions;
using Xunit.Abstractions;

namespace Bastionfray.Game.Tests.Architecture;

/// <summary>
/// The game's parts may only lean on the parts below them: Core on nothing of the game, Meta, Battle
/// and Online on Core, Screens on Core, Meta and Battle, the season pass on those four and the backend;
/// only the composition root sees everything, and no part sees the root. Read from the compiled assemblies, so every kind of reference counts,
/// not only what a using shows.
/// </summary>
public sealed class HouseLayoutTests(ITestOutputHelper output)
{
    const string Root = "Root";

    static readonly Dictionary<string, string[]> s_mayUse = new()
    {
        ["Core"] = [],
        ["Meta"] = ["Core"],
        ["Battle"] = ["Core"],
        ["Online"] = ["Core"],
        ["Screens"] = ["Core", "Meta", "Battle"],
        ["SeasonPass"] = ["Core", "Meta", "Battle"],
    };

    // The projects each part's assembly may name; Screens reaches the SDK's records through Meta.
    static readonly Dictionary<string, string[]> s_mayReference = new()
    {
        ["Core"] = ["Engine"],
        ["Meta"] = ["Engine", "Sdk", "Game.Core"],
        ["Battle"] = ["Engine", "Game.Core"],
        ["Online"] = ["Backend", "Engine", "Game.Core"],
        ["Screens"] = ["Engine", "Sdk", "Game.Core", "Game.Meta", "Game.Battle"],
        ["SeasonPass"] = ["Backend", "Engine", "Game.Core", "Game.Meta", "Game.Battle"],
    };

    [Fact]
    public void GameTypes_ReferOnlyToThePartsBelowThem()
    {
        var breaks = new SortedSet<string>(StringComparer.Ordinal);
        foreach (string assembly in GameAssemblies())
            foreach (TypeReferenceEdge edge in TypeReferenceReader.Read(assembly))
            {
                string from = TopLevel(edge.From), to = TopLevel(edge.To);
                if (from == to || PartOf(from) is not { } part || PartOf(to) is not { } target || part == target) continue;
                if (!s_mayUse.TryGetValue(part, out string[]? allowed) || allowed.Contains(target)) continue;
                breaks.Add($"{from} -> {to}");
            }

        Assert.True(breaks.Count == 0, $"References against the layout (go through a port in Core instead):\n  {string.Join("\n  ", breaks)}");
    }

    /// <summary>Also prints the matrix of which game project names which, as the build made it.</summary>
    [Fact]
    public void GameProjects_NameOnlyTheProjectsBelowThem()
    {
        var wrong = new List<string>();
        foreach ((string part, string[] allowed) in s_mayReference)
        {
            string[] named = Assembly.Load($"Bastionfray.Game.{part}").GetReferencedAssemblies()
                .Select(a => a.Name!)
                .Where(n => n.StartsWith("Bastionfray.", StringComparison.Ordinal))
                .Select(n => n["Bastionfray.".Length..])
                .Order(StringComparer.Ordinal)
                .ToArray();
            output.WriteLine($"Game.{part,-8} -> {string.Join(", ", named)}");
            wrong.AddRange(named.Except(allowed).Select(n => $"Game.{part} -> {n}"));
        }
        Assert.True(wrong.Count == 0, $"Project references against the layout:\n  {string.Join("\n  ", wrong)}");
    }

    const string PortsNamespace = "Bastionfray.Game.Core.Ports.";

    /// <summary>Interfaces one part implements for another that cannot stand in Core yet, each with why.</summary>
    static readonly (string Interface, string Why)[] s_portsKept =
    [
        ("Bastionfray.Game.Battle.Ai.Emotes.IMatchEmotes", "speaks the match's own types"),
        ("Bastionfray.Game.Battle.Combat.Ports.IDragonFlightHud", "speaks the match's own types"),
        ("Bastionfray.Game.Battle.Match.Heroes.IHeroPreview", "speaks the match's own types"),
        ("Bastionfray.Game.Battle.Match.Ports.IMatchHud", "speaks the match's own types"),
        ("Bastionfray.Game.Meta.Startup.Saving.ICloudSaveTestObserver", "speaks the save file's model"),
        ("Bastionfray.Game.SeasonPass.IBattlePassHost", "speaks the backend's services"),
    ];

    [Fact]
    public void InterfacesOnePartImplementsForAnother_StandInCorePorts()
    {
        Type[] types = [.. GameAssemblies().Select(Assembly.LoadFrom).SelectMany(a => a.GetTypes())];
        string[] outside =
        [
            .. types.Where(t => !t.IsInterface)
                .SelectMany(t => t.GetInterfaces().Select(i => i.IsGenericType ? i.GetGenericTypeDefinition() : i).Where(i => i.Assembly != t.Assembly))
                .Where(i => i.FullName!.StartsWith("Bastionfray.Game.", StringComparison.Ordinal) && !i.FullName.StartsWith(PortsNamespace, StringComparison.Ordinal))
                .Select(i => i.FullName!)
                .Distinct()
                .Except(s_portsKept.Select(k => k.Interface))
                .Order(StringComparer.Ordinal),
        ];
        Assert.True(outside.Length == 0, $"Ports declared outside game/Core/Ports/<Feature>/:\n  {string.Join("\n  ", outside)}");
    }

    [Fact]
    public void CorePorts_DeclareOneInterfaceAFile_InTheirFoldersNamespace()
    {
        string ports = Path.Combine(ServiceLookupsTests.RepoRoot(), "game", "Core", "Ports");
        var wrong = new List<string>();
        foreach (string file in Directory.GetFiles(ports, "*.cs", SearchOption.AllDirectories))
        {
            string text = File.ReadAllText(file), relative = Path.GetRelativePath(ports, file).Replace('\\', '/');
            int interfaces = Regex.Matches(text, @"^\s*(public|internal)\s+(partial\s+)?interface\s", RegexOptions.Multiline).Count;
            string expected = "namespace " + PortsNamespace + Path.GetDirectoryName(relative)!.Replace('/', '.') + ";";
            if (interfaces > 1) wrong.Add($"{relative}: {interfaces} interfaces");
            if (!text.Contains(expected, StringComparison.Ordinal)) wrong.Add($"{relative}: not in {expected}");
        }
        Assert.True(wrong.Count == 0, $"Core ports out of their home:\n  {string.Join("\n  ", wrong)}");
    }

    [Theory]
    [InlineData("Bastionfray.Game.Core.Types.HeroType", "Core")]
    [InlineData("Bastionfray.Game.Battle.Match.Turns.TurnManager", "Battle")]
    [InlineData("Bastionfray.Game.SeasonPass.BattlePassManager", "SeasonPass")]
    [InlineData("Bastionfray.Game.GameWiring", Root)]
    [InlineData("Bastionfray.Game.SceneSetup.MatchScene", Root)]
    [InlineData("Bastionfray.Engine.Core.World", null)]
    [InlineData("<PrivateImplementationDetails>", null)]
    public void PartOf_ReadsThePartFromTheNamespace_AndTellsTheRootFromOthers(string type, string? part) =>
        Assert.Equal(part, PartOf(type));

    internal static IEnumerable<string> GameAssemblies()
    {
        string folder = Path.GetDirectoryName(typeof(GameWiring).Assembly.Location)!;
        return Directory.GetFiles(folder, "Bastionfray.Game*.dll").Where(p => !Path.GetFileName(p).Contains(".Tests", StringComparison.Ordinal));
    }

    static string TopLevel(string type) => type.Split('+')[0];

    /// <summary>Core, Meta, Battle, Screens, Online or SeasonPass for a type of those parts, Root for the rest of the game, null for anything else.</summary>
    static string? PartOf(string type)
    {
        const string prefix = "Bastionfray.Game.";
        if (!type.StartsWith(prefix, StringComparison.Ordinal)) return null;
        string rest = type[prefix.Length..];
        int dot = rest.IndexOf('.');
        return dot >= 0 && s_mayUse.ContainsKey(rest[..dot]) ? rest[..dot] : Root;
    }
}
