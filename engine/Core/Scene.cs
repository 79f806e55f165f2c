using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using Bastionfray.Engine.Storage;

namespace Bastionfray.Engine.Core;

/// <summary>A loaded scene: a name and its root objects in order.</summary>
public sealed class Scene
{
    readonly List<SceneObject> _roots = new();

    internal Scene(string name) => Name = name;

    public string Name { get; }

    public bool IsLoaded { get; internal set; } = true;

    public SceneObject[] GetRootObjects() => _roots.Where(r => r.IsAlive).ToArray();

    internal void AddRoot(SceneObject so) => _roots.Add(so);
    internal void RemoveRoot(SceneObject so) => _roots.Remove(so);
    internal bool ContainsRoot(SceneObject so) => _roots.Contains(so);
    internal int RootIndexOf(SceneObject so) => _roots.IndexOf(so);

    internal void MoveRoot(SceneObject so, int index)
    {
        if (!_roots.Remove(so)) return;
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), so);
    }

    public override string ToString() => Name;
}

/// <summary>
/// Scenes by name. A scene is built by a registered builder; loading one destroys every object
/// not kept with <see cref="SceneObject.DontDestroyOnLoad"/>. Loads happen at the start of the next frame.
/// </summary>
public static class Scenes
{
    static readonly ConcurrentDictionary<string, Action<World>> s_builders = new(StringComparer.Ordinal);

    /// <summary>Raised after a scene of the current world was built and became its active scene.</summary>
    public static event Action<Scene>? Loaded { add => World.Current.SceneLoaded += value; remove => World.Current.SceneLoaded -= value; }

    /// <summary>Raised before the objects of the current world's outgoing scene are destroyed.</summary>
    public static event Action<Scene>? Unloading { add => World.Current.SceneUnloading += value; remove => World.Current.SceneUnloading -= value; }

    public static void Register(string name, Action build)
    {
        ArgumentNullException.ThrowIfNull(build);
        Register(name, _ => build());
    }

    /// <summary>Registers a scene whose builder is handed the world it builds into.</summary>
    public static void Register(string name, Action<World> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        s_builders[name] = build ?? throw new ArgumentNullException(nameof(build));
    }

    /// <summary>Registers a scene only <paramref name="world"/> knows (a test's scene, built with what that test holds);
    /// in that world it comes before a scene of the same name registered for every world.</summary>
    public static void Register(World world, string name, Action<World> build)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentException.ThrowIfNullOrEmpty(name);
        world.OwnScenes[name] = build ?? throw new ArgumentNullException(nameof(build));
    }

    public static bool IsRegistered(string name) => TryGetBuilder(World.Current, name, out _);

    static bool TryGetBuilder(World world, string name, [NotNullWhen(true)] out Action<World>? build) =>
        world.OwnScenes.TryGetValue(name, out build) || s_builders.TryGetValue(name, out build);

    public static IReadOnlyCollection<string> Names => s_builders.Keys.Union(World.Current.OwnScenes.Keys).ToArray();

    public static Scene Active => World.Current.ActiveScene;

    /// <summary>Asks for <paramref name="name"/> to replace the active scene at the start of the next frame.</summary>
    public static void Load(string name)
    {
        if (!IsRegistered(name)) throw new ArgumentException($"No scene named '{name}' is registered.", nameof(name));
        World.Current.PendingSceneLoad = name;
    }

    /// <summary>Replaces the active scene now (the host uses this for the first scene).</summary>
    public static Scene LoadNow(string name)
    {
        World world = World.Current;
        if (!TryGetBuilder(world, name, out Action<World>? build)) throw new ArgumentException($"No scene named '{name}' is registered.", nameof(name));
        Scene old = world.ActiveScene;
        try { world.SceneUnloading?.Invoke(old); }
        catch (Exception e) { Log.Exception(e, "Scene unloading handler"); }
        foreach (SceneObject root in old.GetRootObjects()) EngineObject.Destroy(root);
        old.IsLoaded = false;
        Scene scene = new(name);
        world.ActiveScene = scene;
        try { build(world); }
        catch (Exception e) { Log.Exception(e, $"Building scene '{name}'"); }
        try { world.SceneLoaded?.Invoke(scene); }
        catch (Exception e) { Log.Exception(e, "Scene loaded handler"); }
        return scene;
    }
}
