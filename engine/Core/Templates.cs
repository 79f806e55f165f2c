using System.Collections.Concurrent;

namespace Bastionfray.Engine.Core;

/// <summary>
/// Templates by name: a builder makes the object tree once, on first use, under a hidden inactive
/// holder (so no callback runs on the template itself); <see cref="Instantiate(string, Transform?)"/> clones it.
/// </summary>
public static class Templates
{
    static readonly ConcurrentDictionary<string, Func<SceneObject>> s_builders = new(StringComparer.Ordinal);

    public static void Register(string name, Func<SceneObject> builder)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        s_builders[name] = builder ?? throw new ArgumentNullException(nameof(builder));
        World.Current.BuiltTemplates.Remove(name);
    }

    public static bool IsRegistered(string name) => s_builders.ContainsKey(name);

    /// <summary>The template <paramref name="name"/>, registered with <paramref name="builder"/> on first ask.</summary>
    public static SceneObject Get(string name, Func<SceneObject> builder)
    {
        if (!IsRegistered(name)) Register(name, builder);
        return Get(name);
    }

    /// <summary>The template object (inactive; never change it at run time), built on first use.</summary>
    public static SceneObject Get(string name)
    {
        World world = World.Current;
        Dictionary<string, SceneObject> built = world.BuiltTemplates;
        if (built.TryGetValue(name, out SceneObject? made) && made.IsAlive) return made;
        if (!s_builders.TryGetValue(name, out Func<SceneObject>? builder))
            throw new KeyNotFoundException($"No template named '{name}' is registered.");
        SceneObject holder = world.TemplateHolder;
        world.BeginTemplateBuild();
        SceneObject root;
        try { root = builder(); }
        finally { world.EndTemplateBuild(); }
        if (!ReferenceEquals(root.Transform.Parent, holder.Transform)) root.Transform.SetParent(holder.Transform, false);
        root.IsHidden = true;
        built[name] = root;
        return root;
    }

    public static SceneObject Instantiate(string name, Transform? parent = null) =>
        SceneObject.Instantiate(Get(name), parent);

    public static SceneObject Instantiate(string name, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null) =>
        SceneObject.Instantiate(Get(name), position, rotation, parent);
}
