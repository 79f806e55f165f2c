using System.Collections.Concurrent;
using System.Reflection;

namespace Bastionfray.Engine.Core;

/// <summary>
/// A field the engine fills from the world's services before the behaviour's <c>Awake</c>, so what a
/// behaviour needs shows in its declaration. A field of a service type is resolved just before
/// <c>Awake</c> and must be there (unless <see cref="Optional"/>); a <see cref="ServiceRef{T}"/> field
/// is set when the behaviour is attached and reads the registration at each use, for a service that
/// comes later than the behaviour, goes, or is replaced while it lives. A <see cref="WorldState{T}"/>
/// field is set on attach too and gives the world's own <c>T</c>, made on first use.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NeedsAttribute : Attribute
{
    /// <summary>A missing service leaves the field null instead of failing the wake-up.</summary>
    public bool Optional { get; init; }
}

/// <summary>A declared need read at each use: the service the owner's world holds now, or null.</summary>
public readonly struct ServiceRef<T> where T : class
{
    readonly ServiceRegistry? _services;
    readonly string? _owner;

    /// <summary>A need of a plain class, declared where it is made with the registry of its world.</summary>
    /// <param name="owner">Who needs the service; a missing one is reported with this name.</param>
    public ServiceRef(ServiceRegistry services, string owner)
    {
        _services = services;
        _owner = owner;
    }

    /// <summary>The registered service, or null when the world has none now.</summary>
    public T? Value => _services?.Get<T>();

    /// <summary>The registered service; a missing one throws, naming the owner and the type.</summary>
    public T Required => Value ?? throw new MissingServiceException(_owner ?? "A behaviour not awake yet", typeof(T));
}

/// <summary>
/// A declared piece of world state kept without a manager (a registry, a counter, a lock): the
/// <typeparamref name="T"/> the owner's world holds, made there on first use. Set when the behaviour
/// is attached, so the world read is the one the behaviour lives in, whichever world is current.
/// </summary>
public readonly struct WorldState<T> where T : class, new()
{
    readonly ServiceRegistry? _services;

    /// <summary>State a plain class declares where it is made, with the registry of its world.</summary>
    public WorldState(ServiceRegistry services) => _services = services;

    /// <summary>The state <paramref name="world"/> keeps, for static code with no behaviour to declare it.</summary>
    public static WorldState<T> Of(World world) => new(world.Services);

    /// <summary>The owner world's <typeparamref name="T"/>, made and registered on first use.</summary>
    public T Value => (_services ?? throw new InvalidOperationException($"World state {typeof(T).Name} read before its behaviour was attached.")).GetOrAdd<T>();
}

/// <summary>A behaviour's declared need that its world does not hold.</summary>
public sealed class MissingServiceException(string owner, Type service)
    : InvalidOperationException($"{owner} needs {service.Name}, which its world does not hold.")
{
    public Type Service { get; } = service;
}

/// <summary>Fills the declared needs of a behaviour; what each type declares is found once.</summary>
internal static class Needs
{
    static readonly ConcurrentDictionary<Type, Need[]> s_declared = new();

    sealed record Need(FieldInfo Field, Type Service, bool Optional, Func<ServiceRegistry, string, object>? MakeRef);

    /// <summary>On attaching: the <see cref="ServiceRef{T}"/> and <see cref="WorldState{T}"/> fields, so they read the world from the start.</summary>
    public static void Attach(Behaviour b)
    {
        Need[] needs = s_declared.GetOrAdd(b.GetType(), Declared);
        if (needs.Length == 0) return;
        ServiceRegistry services = b.World.Services;
        string? owner = null;
        foreach (Need need in needs)
            if (need.MakeRef is not null) need.Field.SetValue(b, need.MakeRef(services, owner ??= Owner(b)));
    }

    /// <summary>Before <c>Awake</c>: the service fields, each resolved now; a missing one that is not optional throws.</summary>
    public static void Resolve(Behaviour b)
    {
        Need[] needs = s_declared.GetOrAdd(b.GetType(), Declared);
        if (needs.Length == 0) return;
        ServiceRegistry services = b.World.Services;
        foreach (Need need in needs)
        {
            if (need.MakeRef is not null) continue;
            object? service = services.Get(need.Service);
            if (service is null && !need.Optional) throw new MissingServiceException(Owner(b), need.Service);
            need.Field.SetValue(b, service);
        }
    }

    static string Owner(Behaviour b) => $"{b.GetType().Name} on '{b.Name}'";

    static Need[] Declared(Type type)
    {
        var needs = new List<Need>();
        for (Type? t = type; t is not null && t != typeof(Behaviour); t = t.BaseType)
        {
            foreach (FieldInfo f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                NeedsAttribute? attribute = f.GetCustomAttribute<NeedsAttribute>();
                if (attribute is null) continue;
                Type fieldType = f.FieldType;
                if (fieldType.IsGenericType && fieldType.GetGenericTypeDefinition() == typeof(ServiceRef<>))
                {
                    Type service = fieldType.GetGenericArguments()[0];
                    var make = typeof(Needs).GetMethod(nameof(MakeRef), BindingFlags.Static | BindingFlags.NonPublic)!
                        .MakeGenericMethod(service).CreateDelegate<Func<ServiceRegistry, string, object>>();
                    needs.Add(new Need(f, service, true, make));
                }
                else if (fieldType.IsGenericType && fieldType.GetGenericTypeDefinition() == typeof(WorldState<>))
                {
                    Type state = fieldType.GetGenericArguments()[0];
                    var make = typeof(Needs).GetMethod(nameof(MakeState), BindingFlags.Static | BindingFlags.NonPublic)!
                        .MakeGenericMethod(state).CreateDelegate<Func<ServiceRegistry, string, object>>();
                    needs.Add(new Need(f, state, true, make));
                }
                else if (fieldType.IsClass || fieldType.IsInterface)
                    needs.Add(new Need(f, fieldType, attribute.Optional, null));
                else
                    throw new InvalidOperationException($"{t.Name}.{f.Name} is marked [Needs] but {fieldType.Name} is not a service type.");
            }
        }
        return needs.ToArray();
    }

    static object MakeRef<T>(ServiceRegistry services, string owner) where T : class => new ServiceRef<T>(services, owner);

    static object MakeState<T>(ServiceRegistry services, string owner) where T : class, new() => new WorldState<T>(services);
}
