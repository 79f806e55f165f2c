using System.Collections.Concurrent;
using System.Reflection;
using Bastionfray.Backend.Core.Registry;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Hosting;
using Bastionfray.Engine.Threading;
using Bastionfray.Engine.Storage;
using Bastionfray.Engine.UI.Controls;
using Bastionfray.Game.Battle.Match.Setup;
using Bastionfray.Game.Battle.Match.Turns;
using Bastionfray.Game.Core.Balancing;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Ports.Screens;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Demo;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Meta.Shop.Purchases;
using Bastionfray.Game.Meta.Startup;
using Bastionfray.Game.Meta.Startup.Loading;
using Bastionfray.Game.SceneSetup;
using Bastionfray.Game.Screens.Framework;
using Bastionfray.Game.Screens.Editor;
using Bastionfray.Game.Screens.Menu;
using Bastionfray.Game.Screens.Menu.Sequences;
using Bastionfray.Game.Screens.Rewards;
using Bastionfray.Game.Screens.Tutorial;
using Bastionfray.Game.Tests.Meta.Startup;
using Bastionfray.Tests;
using Bastionfray.Tests.ServerHarness;
using Xunit.Abstractions;

namespace Bastionfray.Game.Tests.Architecture;

/// <summary>
/// Every component and every declared service of the product is made by the running game: the game is
/// started as a new player, as a seasoned one offline and online (logged in to a real server), walked through
/// the menu pages and the screens they open, the shop's offers, the castle page and a match to its end, and
/// every scene is booted; what each world attached and registered is noted, and a type that nothing made fails
/// the test by name.
/// </summary>
public sealed partial class CreationCensusTests(ITestOutputHelper output)
{
    /// <summary>Types kept though the running game makes none, each with its reason.</summary>
    static readonly Dictionary<string, string> s_kept = new(StringComparer.Ordinal)
    {
        ["Bastionfray.Game.Screens.Menu.ScriptedMatchStart"] = "a test driver: a Debug run attaches it only when a test's environment asks",
        ["Bastionfray.Game.Screens.Menu.Settings.ScriptedAccountChoice"] = "a test driver: a Debug run attaches it only when a test's environment asks",
        ["Bastionfray.Game.Gifts.ScriptedGiftClaim"] = "a test driver: a Debug run attaches it only when a test's environment asks",
        ["Bastionfray.Game.SeasonPass.ScriptedBattlePass"] = "a test driver: a Debug run attaches it only when a test's environment asks",
        ["Bastionfray.Game.Meta.Shop.Purchases.ScriptedPurchases"] = "a test driver: a Debug run attaches it only when a test's environment asks",
        ["Bastionfray.Game.Debug.CloudSaveQa.CloudSaveTestPanel"] = "the cloud-save QA recorder: a Debug run makes it only when its settings file switches it on",
        ["Bastionfray.Sdk.Debugger.Debugger"] = "the SDK's debugger: a tester opens it with the debug keys of a Debug build",
        ["Bastionfray.Sdk.Debugger.HyperLinkOpener"] = "a widget of the SDK's debugger pages, which a tester opens",
#if !DEBUG
        ["Bastionfray.Sdk.Debugger.DebuggerHotkey"] = "the debugger's Ctrl+D, which only a Debug build installs",
#endif
        ["Bastionfray.Game.Core.UiHelpers.RaycastHandler+PointerSource"] = "a world's stand-in for the finger, which tests register; play reads the device",
        ["Bastionfray.Game.Core.UiHelpers.SafeAreaFitter+ScreenSource"] = "a world's stand-in for the screen, which tests register; play reads the window",
        ["Bastionfray.Game.Screens.Tutorial.Tutorial_Intro"] = "the plain first match (no cards, no wind), which a scene may give the first match instead "
            + "of the card one; the game's first match is the card one",
    };

    static readonly string[] s_productAssemblies = ["Bastionfray.Engine", "Bastionfray.Sdk", "Bastionfray.Game"];

    [Fact]
    public void EveryComponentAndDeclaredService_IsMadeOnAPlayersWayThroughTheGame()
    {
        var components = new ConcurrentDictionary<Type, string>();
        var services = new ConcurrentDictionary<Type, string>();
        TestServer server = Off(() => TestServer.StartAsync(adjust: o => o with { AndroidUpdateUrl = "https://store.example/bastionfray" }));
        try
        {
            RecommendAnUpdate(server);
            Census(components, services, server);
        }
        finally
        {
            Off(async () => { await server.DisposeAsync(); return true; });
        }
    }

    void Census(ConcurrentDictionary<Type, string> components, ConcurrentDictionary<Type, string> services, TestServer server)
    {
        List<Walk> walks =
        [
            new("new player", GameEntry.FirstScene, NewPlayer),
            new("seasoned player", GameEntry.FirstScene, SeasonedPlayer, SeasonedSave),
            OnlinePlayer(server),
            .. SceneNames().Select(scene => new Walk($"--scene {scene}", scene, f => BootScene(f, scene))),
        ];
        AddWalks(walks);
        var kept = new Dictionary<string, string>(s_kept, StringComparer.Ordinal);
        AddKept(kept);
        var failures = new ConcurrentBag<string>();
        Thread[] threads = walks.Select(walk => new Thread(() =>
        {
            try
            {
                string? save = walk.Save?.Invoke();
                // The maker's services of this world only, as each game process has its own.
                using IDisposable scope = DevozoVezarServices.UseIsolatedScope();
                using var f = new StartupFixture(walk.Scene, seed: save is null ? null : dir => CopyFiles(save, dir), beforeStart: host =>
                {
                    host.World.CreationWatch = new Watch(components, services, walk.Name);
                    walk.Prepare?.Invoke(host);
                });
                walk.Run(f);
            }
            catch (Exception e)
            {
                failures.Add($"{walk.Name}: {e.Message}");
            }
        }) { IsBackground = true, Name = walk.Name }).ToArray();
        // A world to each thread, as every host has; a few at a time, so the machine's other tests keep their share.
        foreach (Thread[] batch in threads.Chunk(Math.Clamp(Environment.ProcessorCount / 2, 2, 8)))
        {
            foreach (Thread thread in batch)
                using (ExecutionContext.SuppressFlow()) thread.Start();
            foreach (Thread thread in batch)
                Assert.True(thread.Join(TimeSpan.FromMinutes(5)), $"{thread.Name} did not end, waiting until {s_waiting.GetValueOrDefault(thread.Name!)}.");
        }

        List<Type> types = ProductTypes().ToList();
#if !DEBUG
        // A release build has none of the debug-only types: their entries are the Debug census's to check.
        foreach (string name in kept.Keys.Where(name => !types.Any(t => Name(t) == name)).ToList()) kept.Remove(name);
#endif
        var missing = new SortedSet<string>(StringComparer.Ordinal);
        foreach (Type type in types.Where(IsComponent))
            if (!components.Keys.Any(made => IsMadeAs(made, type))) missing.Add($"component {Name(type)}");
        foreach (Type service in DeclaredServices(types))
            if (!services.ContainsKey(service)) missing.Add($"service {Name(service)}");
        // A kept type the walks make, or one the product no longer has, is a stale entry of the list.
        string[] stale = [.. kept.Keys.Where(name => missing.RemoveWhere(m => m.EndsWith(" " + name, StringComparison.Ordinal)) == 0)];
        output.WriteLine($"{components.Count} component types attached, {services.Count} service types registered.");
        output.WriteLine("Not made:\n  " + string.Join("\n  ", missing));
        Assert.True(failures.IsEmpty, "Walks that did not get through:\n  " + string.Join("\n  ", failures));
        Assert.True(missing.Count == 0, "Types of the game that nothing on a player's way makes (wire them where their design puts them, "
            + "or keep them with a reason):\n  " + string.Join("\n  ", missing));
        Assert.True(stale.Length == 0, "Kept types the game makes now, or has no more (take them off the list):\n  " + string.Join("\n  ", stale));
    }

    /// <summary>One way through the game: its name, the scene it starts in, what it does there, and the save it starts
    /// from (made before it starts; none is a new player).</summary>
    /// <param name="Prepare">Sees the host before it starts (to choose its server).</param>
    sealed record Walk(string Name, string Scene, Action<StartupFixture> Run, Func<string>? Save = null, Action<HeadlessHost>? Prepare = null);

    /// <summary>Runs server work off the test's thread and waits for it, bounded.</summary>
    static T Off<T>(Func<Task<T>> work)
    {
        Task<T> task = Task.Run(work);
        Assert.True(task.Wait(HeadlessFixture.WallCeiling), "The server work did not finish in time.");
        return task.FinishedResult();
    }

    /// <summary>Walks another file of this class adds, each run in its own world beside these.</summary>
    static partial void AddWalks(List<Walk> walks);

    /// <summary>Types another file of this class keeps, each with its reason.</summary>
    static partial void AddKept(Dictionary<string, string> kept);

    sealed class Watch(ConcurrentDictionary<Type, string> components, ConcurrentDictionary<Type, string> services, string walk) : ICreationWatch
    {
        public void ComponentAttached(Type type) => components.TryAdd(type, walk);

        public void ServiceRegistered(Type key, object service) => services.TryAdd(key, walk);
    }

    static IEnumerable<string> SceneNames() =>
    [
        CastlesScene.Name, CastlesScene.DemoDamageName, CastlesScene.HeroesName, CastleEditorScene.Name, MatchScene.Name, MatchScene.ComputerName,
        CellEffectsScene.Name, TurnEffectsScene.Name, SpellsScene.Name, HudControlsScene.Name, FireShotScene.Name, HeroShotsScene.Name,
        HeroShotsScene.ComputerName, DemoScene.Name, UiGalleryScene.Name, RewardScreenScene.Name, MenuPagesScene.Name, ShopScene.Name,
        RequestProfilerScene.Name, ProfileRenameScene.Name,
    ];

    /// <summary>The types of the engine, the SDK and the game's projects, as built beside the tests.</summary>
    static IEnumerable<Type> ProductTypes()
    {
        string folder = Path.GetDirectoryName(typeof(GameWiring).Assembly.Location)!;
        return Directory.GetFiles(folder, "Bastionfray.*.dll").Select(Path.GetFileNameWithoutExtension)
            .Where(n => n is not null && IsProductName(n) && !n.Contains(".Tests", StringComparison.Ordinal))
            .SelectMany(n => Assembly.Load(n!).GetTypes());
    }

    static bool IsProductName(string name) => s_productAssemblies.Any(p => name == p || name.StartsWith(p + ".", StringComparison.Ordinal));

    static bool IsComponent(Type type) => typeof(Behaviour).IsAssignableFrom(type) && type != typeof(Behaviour) && !type.IsGenericTypeDefinition
        && !type.Name.StartsWith('<');

    static bool IsMadeAs(Type made, Type type) => type.IsAssignableFrom(made)
        || type.IsGenericTypeDefinition && made.IsGenericType && made.GetGenericTypeDefinition() == type;

    /// <summary>The product's types that a behaviour declares it needs, or a plain class reads through a need of its own.</summary>
    static IEnumerable<Type> DeclaredServices(IEnumerable<Type> types)
    {
        var found = new HashSet<Type>();
        foreach (Type type in types)
            foreach (FieldInfo field in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                Type t = field.FieldType;
                Type? service = t.IsGenericType && t.GetGenericTypeDefinition() == typeof(ServiceRef<>) ? t.GetGenericArguments()[0]
                    : field.GetCustomAttribute<NeedsAttribute>() is not null && (t.IsClass || t.IsInterface) && !t.IsGenericType ? t : null;
                if (service is not null && IsProduct(service)) found.Add(service);
            }
        return found;
    }

    static bool IsProduct(Type type) => type.Assembly.GetName().Name is { } n && IsProductName(n);

    static string Name(Type type) => type.FullName ?? type.Name;
}
