using System.Collections.Concurrent;
using System.Reflection;

namespace Bastionfray.Engine.Core;

/// <summary>A field whose running value a copy made of a live object takes over: see <see cref="CarryOver.Copy"/>.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class CarryOverAttribute : Attribute;

/// <summary>
/// Hands the running state of an object to a copy of it that has already started (a shot split in
/// flight): every field marked [CarryOver] in the class chain the two share. Lists and arrays arrive as
/// new ones with the same entries, a set as the copy's own set refilled with the source's entries;
/// anything else is assigned, so references stay shared.
/// </summary>
public static class CarryOver
{
    static readonly ConcurrentDictionary<Type, FieldInfo[]> s_fields = new();
    static readonly MethodInfo s_refill = typeof(CarryOver).GetMethod(nameof(Refill), BindingFlags.NonPublic | BindingFlags.Static)!;

    public static void Copy(object source, object target)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(target);
        foreach (FieldInfo f in FieldsOf(source.GetType()))
        {
            if (!f.DeclaringType!.IsInstanceOfType(target)) continue;
            object? value = f.GetValue(source);
            if (value is not null && IsSet(value.GetType()) && f.GetValue(target) is { } own && own.GetType() == value.GetType())
            {
                s_refill.MakeGenericMethod(value.GetType().GetGenericArguments()).Invoke(null, [value, own]);
                continue;
            }
            f.SetValue(target, Fresh(value));
        }
    }

    static object? Fresh(object? value) => value switch
    {
        Array array => array.Clone(),
        not null when value.GetType() is { IsGenericType: true } t && (t.GetGenericTypeDefinition() == typeof(List<>) || IsSet(t)) =>
            Activator.CreateInstance(t, value),
        _ => value,
    };

    static bool IsSet(Type t) => t.IsGenericType && t.GetGenericTypeDefinition() == typeof(HashSet<>);

    static void Refill<T>(HashSet<T> from, HashSet<T> into)
    {
        into.Clear();
        into.UnionWith(from);
    }

    static FieldInfo[] FieldsOf(Type type) => s_fields.GetOrAdd(type, static t =>
    {
        var fields = new List<FieldInfo>();
        for (Type? c = t; c is not null && c != typeof(object); c = c.BaseType)
            foreach (FieldInfo f in c.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (f.IsDefined(typeof(CarryOverAttribute), false)) fields.Add(f);
        return fields.ToArray();
    });
}
