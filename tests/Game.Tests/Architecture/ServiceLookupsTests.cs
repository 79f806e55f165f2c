using System.Reflection;
using System.Text;
using System.Text.RegularExpressions;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Storage;
using Xunit.Abstractions;

namespace Bastionfray.Game.Tests.Architecture;

/// <summary>
/// Components declare what they need ([Needs]); only composition roots, code with no lifecycle to
/// resolve in, and the types listed as not yet converted look services up. Each game project's
/// AllowedServiceLookups.cs is that list, as the suppressions that let those places past the
/// banned-symbol rule. It must match the compiled game exactly: a converted type leaves it, and a new
/// look-up shows in it under its label. UPDATE_SERVICE_LOOKUPS=1 rewrites the files from the build.
/// </summary>
public sealed class ServiceLookupsTests(ITestOutputHelper output)
{
    const string FileName = "AllowedServiceLookups.cs";
    const string SceneSetup = "Bastionfray.Game.SceneSetup";

    internal const string CompositionRoot = "composition root";
    internal const string Facade = "facade";
    internal const string NotYetConverted = "not yet converted";
    static readonly string[] s_order = [CompositionRoot, Facade, "no lifecycle: static class", "no lifecycle: record",
        "no lifecycle: struct", "no lifecycle: made by static code", NotYetConverted];

    // The lists are those of a Debug build: a Release build leaves out debug-only code, so there a
    // listed place may not look up.
#if DEBUG
    static readonly bool s_exact = true;
#else
    static readonly bool s_exact = false;
#endif

    /// <summary>Prints the look-ups per project and kind, and fails naming every place that differs from its project's list.</summary>
    [Fact]
    public void ServiceLookups_HappenOnlyInTheListedPlaces()
    {
        var report = new StringBuilder("Project   Services.*  .Instance  World.Current  facades  listed not yet converted\n");
        var lists = new StringBuilder();
        var differences = new List<string>();
        bool update = Environment.GetEnvironmentVariable("UPDATE_SERVICE_LOOKUPS") == "1";
        var read = HouseLayoutTests.GameAssemblies().Order(StringComparer.Ordinal)
            .Select(a => (Assembly: a, Found: ServiceLookupReader.Read(a, IsGameType))).ToArray();
        // A type of one project may be made in another.
        List<Creation> creations = read.SelectMany(r => r.Found.Creations).ToList();
        foreach ((string assembly, (List<ServiceLookup> lookups, _)) in read)
        {
            string project = ProjectOf(assembly);
            Assembly loaded = Assembly.Load(Path.GetFileNameWithoutExtension(assembly));
            SortedSet<Allowance> allowed = Allowances(loaded, lookups, creations);

            int Count(LookupKind kind) => lookups.Count(l => l.Kind == kind && l.Facade is null);
            report.AppendLine($"{project,-9} {Count(LookupKind.Services),10} {Count(LookupKind.Instance),10} {Count(LookupKind.WorldCurrent),14}"
                + $" {lookups.Where(l => l.Facade is not null).Select(l => (l.Owner, l.Facade)).Distinct().Count(),8}"
                + $" {allowed.Count(a => a.Label == NotYetConverted),24}");

            string path = Path.Combine(RepoRoot(), "game", project == "root" ? "" : project, FileName);
            string expected = FileText(allowed);
            string actual = File.Exists(path) ? File.ReadAllText(path) : "";
            lists.Append($"--- {path} as the build has it:\n{expected}\n");
            if (actual == expected) continue;
            if (update && s_exact) AtomicFile.WriteAllText(path, expected);
            Dictionary<string, string> had = Entries(actual), now = Entries(expected);
            int before = differences.Count;
            foreach ((string target, string label) in now.OrderBy(e => e.Key, StringComparer.Ordinal))
                if (!had.TryGetValue(target, out string? was)) differences.Add($"{project}: {target} looks a service up and is not listed ({label})");
                else if (was != label) differences.Add($"{project}: {target} is listed as \"{was}\" but is \"{label}\"");
            foreach (string target in had.Keys.Where(t => !now.ContainsKey(t)).Order(StringComparer.Ordinal))
                if (s_exact) differences.Add($"{project}: {target} is listed ({had[target]}) but no longer looks a service up");
            if (differences.Count == before && s_exact) differences.Add($"{project}: {path} differs from the build only in its text");
        }
        output.WriteLine(report.ToString());
        output.WriteLine(lists.ToString());

        Assert.True(differences.Count == 0 || update && s_exact,
            "Service look-ups differ from the lists (declare the need with [Needs] instead of looking it up; a type that no longer looks up leaves its list; "
            + "UPDATE_SERVICE_LOOKUPS=1 rewrites the lists from the build):\n  " + string.Join("\n  ", differences));
    }

    /// <summary>The rule bans every static Instance facade other code can reach, so a new facade is banned too.</summary>
    [Fact]
    public void BannedSymbols_BanEveryInstanceFacadeOfTheGame()
    {
        const string Flags = "P:Bastionfray.Game.";
        string path = Path.Combine(RepoRoot(), "BannedSymbols.Game.txt");
        HashSet<string> banned = File.ReadLines(path).Where(l => l.StartsWith(Flags, StringComparison.Ordinal)).Select(l => l.Split(';')[0]).ToHashSet();
        string[] facades = HouseLayoutTests.GameAssemblies()
            .SelectMany(a => Assembly.Load(Path.GetFileNameWithoutExtension(a)).GetTypes())
            .SelectMany(t => t.GetProperties(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            .Where(p => p.Name.Equals("Instance", StringComparison.OrdinalIgnoreCase) && p.GetMethod is { IsPrivate: false })
            .Select(p => $"P:{DocName(p.DeclaringType!.FullName!)}.{p.Name}")
            .Order(StringComparer.Ordinal)
            .ToArray();
        string[] missing = facades.Where(f => !banned.Contains(f)).ToArray(), gone = banned.Where(b => !facades.Contains(b)).ToArray();
        Assert.True(missing.Length == 0 && gone.Length == 0,
            $"{path} should ban exactly the game's Instance facades:\n  missing: {string.Join("\n  missing: ", missing)}\n  gone: {string.Join("\n  gone: ", gone)}");
    }

    [Theory]
    [InlineData(typeof(GameWiring), CompositionRoot)]
    [InlineData(typeof(GameRoot), CompositionRoot)]
    [InlineData(typeof(Bastionfray.Game.Screens.UiRoot), CompositionRoot)]
    [InlineData(typeof(Bastionfray.Game.Battle.Match.Turns.TurnManager), NotYetConverted)]
    [InlineData(typeof(ServiceLookupReader), "no lifecycle: static class")]
    [InlineData(typeof(Allowance), "no lifecycle: struct")]
    [InlineData(typeof(Fixture), NotYetConverted)]
    public void LabelOf_TellsRootsAndCodeWithNoLifecycleFromTheRest(Type type, string label) =>
        Assert.Equal(label, LabelOf(type, []));

    [Theory]
    [InlineData(typeof(StaticBus), Facade)]
    [InlineData(typeof(AmbientBus), NotYetConverted)]
    public void LabelOf_CountsATypeAsAFacade_OnlyWhenItHasAnInstanceAndLooksUpInStaticCodeAlone(Type type, string label)
    {
        (List<ServiceLookup> lookups, _) = ServiceLookupReader.Read(typeof(ServiceLookupsTests).Assembly.Location, t => t.EndsWith("Bus", StringComparison.Ordinal));
        Assert.Equal(label, LabelOf(type, [], lookups));
    }

    [Fact]
    public void LabelOf_CountsAPlainClassAsMadeByStaticCode_OnlyWhenEveryNewOfItIsInStaticCode()
    {
        string name = typeof(Fixture).FullName!;
        Assert.Equal("no lifecycle: made by static code", LabelOf(typeof(Fixture), [new Creation(name, true), new Creation(name, true)]));
        Assert.Equal(NotYetConverted, LabelOf(typeof(Fixture), [new Creation(name, true), new Creation(name, false)]));
    }

    [Fact]
    public void Reader_CountsLambdasAndStateMachinesForTheTypeThatWroteThem()
    {
        (List<ServiceLookup> lookups, _) = ServiceLookupReader.Read(typeof(ServiceLookupsTests).Assembly.Location, _ => false);
        ServiceLookup[] mine = lookups.Where(l => l.Owner == typeof(Fixture).FullName).ToArray();
        Assert.Equal(2, mine.Count(l => l.Kind == LookupKind.Services));
        Assert.Equal(2, mine.Count(l => l.Kind == LookupKind.WorldCurrent));
        Assert.DoesNotContain(lookups, l => l.Owner.Contains('<'));
    }

    [Fact]
    public void Reader_TellsNewsInStaticCode_LambdasAndIteratorsIncluded_FromNewsInInstanceCode()
    {
        string byStatic = typeof(MadeByStatic).FullName!, byInstance = typeof(MadeByInstance).FullName!;
        (_, List<Creation> creations) = ServiceLookupReader.Read(typeof(ServiceLookupsTests).Assembly.Location, t => t == byStatic || t == byInstance);
        Assert.Equal([true, true, true, true], creations.Where(c => c.Type == byStatic).Select(c => c.FromStatic));
        Assert.Equal([false, false], creations.Where(c => c.Type == byInstance).Select(c => c.FromStatic));
    }

    // A lambda and an iterator that look a service up each.
    sealed class Fixture
    {
        public Func<string?> Lambda() => () => World.Current.Services.Get<string>();
        public IEnumerable<object?> Iterator() { yield return World.Current.Services.Get<string>(); }

        static readonly Func<MadeByStatic> s_make = () => new MadeByStatic();
        static MadeByStatic Make() => new();
        static IEnumerable<MadeByStatic> MakeMany() { yield return new MadeByStatic(); }
        static Func<MadeByStatic> MakeLater(int n) => () => n > 0 ? new MadeByStatic() : s_make();
        MadeByInstance MakeOwn() => new();
        Func<MadeByInstance> MakeOwnLater() => () => new MadeByInstance();
    }

    // A bus whose every operation is static, and one that also looks up from an instance member.
    sealed class StaticBus : Behaviour
    {
        public static StaticBus? Instance => World.Current.Services.Get<StaticBus>();
        public static void Trigger() => Existing()?.Enabled.ToString();
        static StaticBus? Existing() => World.Current.Services.Get<StaticBus>();
    }

    sealed class AmbientBus : Behaviour
    {
        public static AmbientBus? Instance => World.Current.Services.Get<AmbientBus>();
        public static void Trigger() => Instance?.Fire();
        void Fire() => World.Current.Services.Get<string>();
    }

    sealed class MadeByStatic;
    sealed class MadeByInstance;

    /// <summary>One suppression: a type (or a facade property, or the scene-setup namespace) and why it may look up.</summary>
    internal readonly record struct Allowance(string Label, string Scope, string Target) : IComparable<Allowance>
    {
        public string Line =>
            $"[assembly: SuppressMessage(\"ServiceLookups\", \"RS0030\", Scope = \"{Scope}\", Target = \"{Target}\", Justification = \"{Label}\")]";

        public int CompareTo(Allowance other)
        {
            int byLabel = Array.IndexOf(s_order, Label).CompareTo(Array.IndexOf(s_order, other.Label));
            return byLabel != 0 ? byLabel : string.CompareOrdinal(Target, other.Target);
        }
    }

    static SortedSet<Allowance> Allowances(Assembly assembly, List<ServiceLookup> lookups, List<Creation> creations)
    {
        var allowed = new SortedSet<Allowance>();
        foreach (ServiceLookup lookup in lookups.DistinctBy(l => (l.Owner, l.Facade)))
        {
            if (lookup.Facade is { } facade)
                allowed.Add(new Allowance(Facade, "member", $"~P:{DocName(lookup.Owner)}.{facade}"));
            else if (lookup.Owner.StartsWith(SceneSetup + ".", StringComparison.Ordinal))
                allowed.Add(new Allowance(CompositionRoot, "namespaceanddescendants", $"~N:{SceneSetup}"));
            else
            {
                Type type = assembly.GetType(lookup.Owner, throwOnError: true)!;
                allowed.Add(new Allowance(LabelOf(type, creations, lookups), "type", $"~T:{DocName(lookup.Owner)}"));
            }
        }
        return allowed;
    }

    /// <summary>Why a type that looks services up may do so.</summary>
    internal static string LabelOf(Type type, List<Creation> creations, IEnumerable<ServiceLookup>? lookups = null)
    {
        bool isStatic = type.IsAbstract && type.IsSealed;
        if (type.FullName is "Bastionfray.Game.GameWiring" or "Bastionfray.Game.BackendWiring" || (isStatic && type.Name.EndsWith("Root", StringComparison.Ordinal)))
            return CompositionRoot;
        if (isStatic) return "no lifecycle: static class";
        if (type.IsValueType) return "no lifecycle: struct";
        // A facade type: every operation is static and reaches the one shared object its Instance finds or
        // makes (the event bus), so none of its look-ups is in code with a lifecycle.
        bool hasInstance = type.GetProperty("Instance", BindingFlags.Public | BindingFlags.Static | BindingFlags.DeclaredOnly) is not null;
        ServiceLookup[] own = lookups?.Where(l => l.Owner == type.FullName && l.Facade is null).ToArray() ?? [];
        if (hasInstance && own.Length > 0 && own.All(l => l.FromStatic)) return Facade;
        if (typeof(Component).IsAssignableFrom(type)) return NotYetConverted;
        if (type.GetMethod("<Clone>$") is not null) return "no lifecycle: record";
        Creation[] made = creations.Where(c => c.Type == type.FullName).ToArray();
        return !type.IsAbstract && made.Length > 0 && made.All(c => c.FromStatic) ? "no lifecycle: made by static code" : NotYetConverted;
    }

    static string FileText(IEnumerable<Allowance> allowed)
    {
        var text = new StringBuilder()
            .Append("// Generated by ServiceLookupsTests from the build: the places of this project that still look\n")
            .Append("// services up, let past the banned-symbol rule. Do not add to it; see README, \"Declared needs\".\n")
            .Append("using System.Diagnostics.CodeAnalysis;\n\n");
        foreach (Allowance a in allowed) text.Append(a.Line).Append('\n');
        return text.ToString();
    }

    static bool IsGameType(string type) => type.StartsWith("Bastionfray.Game.", StringComparison.Ordinal);

    static string ProjectOf(string assembly)
    {
        string name = Path.GetFileNameWithoutExtension(assembly);
        return name == "Bastionfray.Game" ? "root" : name["Bastionfray.Game.".Length..];
    }

    static string DocName(string type) => type.Replace('+', '.');

    // Target -> label of each suppression in a file's text.
    static Dictionary<string, string> Entries(string text) =>
        Regex.Matches(text, "Target = \"([^\"]+)\", Justification = \"([^\"]+)\"")
            .ToDictionary(m => m.Groups[1].Value, m => m.Groups[2].Value);

    internal static string RepoRoot()
    {
        for (DirectoryInfo? dir = new(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Directory.Build.props")) && Directory.Exists(Path.Combine(dir.FullName, "game")))
                return dir.FullName;
        throw new DirectoryNotFoundException($"No repository above {AppContext.BaseDirectory}");
    }
}
