using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using Bastionfray.Engine.Storage;

namespace Bastionfray.Engine.Core;

/// <summary>Maps objects of an original tree to their copies during a clone.</summary>
public sealed class CloneMap
{
    internal readonly Dictionary<object, object> m_Map = new(ReferenceEqualityComparer.Instance);

    /// <summary>The copy of <paramref name="original"/> when it lies inside the cloned tree, else the original itself.</summary>
    public object? Map(object? original) =>
        original is not null && m_Map.TryGetValue(original, out object? copy) ? copy : original;

    public T? Map<T>(T? original) where T : class => (T?)Map((object?)original);
}

/// <summary>
/// Deep copies of scene objects. Component fields are copied through the whole class chain
/// (public and private). References to objects and components inside the cloned tree point to
/// their copies; arrays, lists and [CopyOnClone] classes are copied; anything else (data assets,
/// meshes, materials) is shared. Fields marked [NoClone], declared needs (the copy resolves its own)
/// and delegates are not copied.
/// </summary>
internal static class Cloner
{
    static readonly ConcurrentDictionary<Type, FieldInfo[]> s_fields = new();

    public static SceneObject Clone(SceneObject original, Transform? parent, bool worldPositionStays, (Vector3 Position, Quaternion Rotation)? pose) =>
        Clone(original, parent, worldPositionStays, pose, out _);

    public static SceneObject Clone(SceneObject original, Transform? parent, bool worldPositionStays, (Vector3 Position, Quaternion Rotation)? pose, out CloneMap map)
    {
        if (!original.IsAlive) throw new ArgumentException("Cannot clone a destroyed object.", nameof(original));
        map = new CloneMap();
        var pairs = new List<(Component Source, Component Copy)>();

        // The copy's root stays inactive while it is assembled, so no callback sees half a copy.
        SceneObject root = new(original.Name + "(Clone)", null);
        root.SetActive(false);
        CopyObjectShell(original, root, map, pairs);
        BuildChildren(original, root, map, pairs);

        if (parent is not null) root.Transform.SetParent(parent, false);
        if (pose is { } p)
        {
            root.Transform.SetPositionAndRotation(p.Position, p.Rotation);
        }
        else if (worldPositionStays || parent is null)
        {
            root.Transform.SetPositionAndRotation(original.Transform.Position, original.Transform.Rotation);
        }

        foreach (var (source, copy) in pairs) CopyFields(source, copy, map);
        foreach (var (source, copy) in pairs)
        {
            try { copy.OnCloned(source, map); }
            catch (Exception e) { Log.Exception(e, $"Cloning {copy.GetType().Name} of '{original.Name}'"); }
        }

        if (original.ActiveSelf) root.SetActive(true);
        return root;
    }

    static void CopyObjectShell(SceneObject source, SceneObject copy, CloneMap map, List<(Component, Component)> pairs)
    {
        map.m_Map[source] = copy;
        map.m_Map[source.Transform] = copy.Transform;
        copy.Tag = source.Tag;
        copy.Layer = source.Layer;
        copy.Transform.CopyLocalFrom(source.Transform);
        foreach (Component c in source.Components)
        {
            if (c is Transform || c.m_Destroyed) continue;
            var clone = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
            if (clone is Behaviour cb && c is Behaviour sb) cb.SetEnabledRaw(sb.Enabled);
            copy.AttachRaw(clone);
            map.m_Map[c] = clone;
            pairs.Add((c, clone));
        }
    }

    static void BuildChildren(SceneObject source, SceneObject copy, CloneMap map, List<(Component, Component)> pairs)
    {
        foreach (Transform child in source.Transform.m_Children)
        {
            SceneObject s = child.SceneObject;
            if (s.m_Destroyed) continue;
            SceneObject c = new(s.Name, copy.Transform);
            if (!s.ActiveSelf) c.SetActive(false);
            CopyObjectShell(s, c, map, pairs);
            BuildChildren(s, c, map, pairs);
        }
    }

    static void CopyFields(Component source, Component copy, CloneMap map)
    {
        var seen = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        foreach (FieldInfo f in FieldsOf(source.GetType()))
            f.SetValue(copy, CopyValue(f.GetValue(source), map, seen));
    }

    static FieldInfo[] FieldsOf(Type type) => s_fields.GetOrAdd(type, static t =>
    {
        var fields = new List<FieldInfo>();
        for (Type? c = t; c is not null && c != typeof(Behaviour) && c != typeof(Component); c = c.BaseType)
        {
            foreach (FieldInfo f in c.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsDefined(typeof(NoCloneAttribute), true) || f.IsDefined(typeof(NeedsAttribute), false) || typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                fields.Add(f);
            }
        }
        return fields.ToArray();
    });

    static object? CopyValue(object? value, CloneMap map, Dictionary<object, object> seen)
    {
        if (value is null) return null;
        Type type = value.GetType();
        if (type.IsPrimitive || type.IsEnum || value is string) return value;
        if (value is EngineObject eo) return map.Map(eo);
        if (type.IsValueType) return value;   // structs are copied by value (their references stay shared)
        if (seen.TryGetValue(value, out object? done)) return done;

        if (value is Array array)
        {
            Type element = type.GetElementType()!;
            var copy = Array.CreateInstance(element, array.Length);
            seen[value] = copy;
            if (element.IsPrimitive || element.IsEnum || element == typeof(string) || element.IsValueType) Array.Copy(array, copy, array.Length);
            else for (int i = 0; i < array.Length; i++) copy.SetValue(CopyValue(array.GetValue(i), map, seen), i);
            return copy;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var source = (IList)value;
            var copy = (IList)Activator.CreateInstance(type, source.Count)!;
            seen[value] = copy;
            foreach (object? item in source) copy.Add(CopyValue(item, map, seen));
            return copy;
        }
        if (type.IsDefined(typeof(CopyOnCloneAttribute), true) && type.GetConstructor(Type.EmptyTypes) is not null)
        {
            object copy = Activator.CreateInstance(type)!;
            seen[value] = copy;
            for (Type? c = type; c is not null && c != typeof(object); c = c.BaseType)
                foreach (FieldInfo f in c.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (!f.IsDefined(typeof(NoCloneAttribute), true) && !typeof(Delegate).IsAssignableFrom(f.FieldType))
                        f.SetValue(copy, CopyValue(f.GetValue(value), map, seen));
            return copy;
        }
        return value;
    }
}

/// <summary>A component field the cloner leaves at the copy's constructor value (caches, engine handles).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NoCloneAttribute : Attribute;

/// <summary>A plain data class that a clone copies field by field instead of sharing.</summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct, Inherited = true)]
public sealed class CopyOnCloneAttribute : Attribute;
