namespace Bastionfray.Backend.Core.Contracts;

/// <summary>
/// The classes settings may name for an extension point: a table compiled into the build, so a name
/// in data picks one of these and never loads a type by reflection.
/// </summary>
public sealed class NamedExtensionTypes<T> where T : class
{
    readonly Dictionary<string, Func<T>> _factories = new(StringComparer.Ordinal);
    readonly object _gate = new();

    /// <summary>Adds <paramref name="factory"/> under the short and the full name of <typeparamref name="TImplementation"/>.</summary>
    public NamedExtensionTypes<T> Add<TImplementation>(Func<TImplementation> factory) where TImplementation : class, T
    {
        ArgumentNullException.ThrowIfNull(factory);
        lock (_gate)
        {
            _factories[typeof(TImplementation).Name] = factory;
            if (typeof(TImplementation).FullName is { } full) _factories[full] = factory;
        }
        return this;
    }

    /// <summary>A new instance of the class <paramref name="name"/> names, or false for an empty or unknown name.</summary>
    public bool TryCreate(string? name, out T? implementation)
    {
        implementation = null;
        if (string.IsNullOrWhiteSpace(name)) return false;
        Func<T>? factory;
        lock (_gate)
            if (!_factories.TryGetValue(name.Trim(), out factory)) return false;
        implementation = factory();
        return true;
    }
}

/// <summary>The extension classes the backend settings may name.</summary>
public static class ExtensionTypes
{
    public static NamedExtensionTypes<IUpdateCheckResolver> UpdateCheckResolvers { get; } =
        new NamedExtensionTypes<IUpdateCheckResolver>().Add(() => new OpenUrlUpdateCheckResolver());

    public static NamedExtensionTypes<IAccountConflictResolver> AccountConflictResolvers { get; } = new();

    public static NamedExtensionTypes<ILegacyDeviceMigrator> LegacyDeviceMigrators { get; } = new();
}
