using System.Collections.Concurrent;
using Bastionfray.Backend.Core.Registry;

namespace Bastionfray.Backend.Core.Logging;

/// <summary>The log categories of one package, named "Context.Category"; each made once, on its first read.</summary>
public sealed class LogContext
{
    static readonly ConcurrentBag<LogContext> s_contexts = new();

    readonly string _name;
    readonly ConcurrentDictionary<string, LazyRef<LogCategory>> _categories = new(StringComparer.Ordinal);
    readonly ServiceScope? _services;
    readonly TimeProvider? _clock;

    public LogContext(string name)
        : this(name, null, null)
    {
    }

    /// <param name="services">The scope its categories look in; the caller's current one when null.</param>
    internal LogContext(string name, ServiceScope? services, TimeProvider? clock)
    {
        _name = name;
        _services = services;
        _clock = clock;
        s_contexts.Add(this);
    }

    public string Name => _name;

    /// <summary>Every context made in this process.</summary>
    public static IReadOnlyCollection<LogContext> All => s_contexts.ToArray();

    public LazyRef<LogCategory> GetOrCreateCategory(string name) => GetOrCreateCategory(name, LogChannelType.All);

    /// <summary>The first channel type given for a name wins.</summary>
    public LazyRef<LogCategory> GetOrCreateCategory(string name, LogChannelType type) =>
        _categories.GetOrAdd(name, n => new LazyRef<LogCategory>(
            () => new LogCategory(_name + "." + n, type, _services, _clock), LazyThreadSafetyMode.ExecutionAndPublication));
}
