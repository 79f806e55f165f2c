using System.Collections.Concurrent;
using System.Reflection;

namespace Bastionfray.Engine.Core;

/// <summary>Which per-frame callbacks a behaviour type overrides, and its execution order, found once per type.</summary>
internal sealed class BehaviourTraits
{
    static readonly ConcurrentDictionary<Type, BehaviourTraits> s_cache = new();

    public readonly bool HasUpdate, HasLateUpdate, HasFixedUpdate, HasAppCallbacks;
    public readonly int Order;

    BehaviourTraits(Type type)
    {
        HasUpdate = Overrides(type, "Update");
        HasLateUpdate = Overrides(type, "LateUpdate");
        HasFixedUpdate = Overrides(type, "FixedUpdate");
        HasAppCallbacks = Overrides(type, "OnApplicationPause", typeof(bool)) || Overrides(type, "OnApplicationFocus", typeof(bool)) || Overrides(type, "OnApplicationQuit");
        Order = type.GetCustomAttribute<ExecutionOrderAttribute>(true)?.Order ?? 0;
    }

    public static BehaviourTraits Of(Type type) => s_cache.GetOrAdd(type, t => new BehaviourTraits(t));

    /// <summary>Whether <paramref name="type"/> overrides the callback (an overload of the same name does not count).</summary>
    static bool Overrides(Type type, string method, params Type[] parameters)
    {
        for (Type? t = type; t is not null && t != typeof(Behaviour); t = t.BaseType)
        {
            MethodInfo? m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, parameters);
            if (m is not null && m.GetBaseDefinition().DeclaringType == typeof(Behaviour)) return true;
        }
        return false;
    }
}
