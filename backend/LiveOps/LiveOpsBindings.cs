namespace Bastionfray.Backend.LiveOps;

/// <summary>
/// The containers a live-ops service has bound, in binding order, each with its handler; replaced
/// whole on every binding, so that a reader never sees half of one.
/// </summary>
public sealed class LiveOpsBindings<THandler, TContainer> where THandler : class, TContainer
{
    public static readonly LiveOpsBindings<THandler, TContainer> Empty = new([], new Dictionary<string, THandler>(StringComparer.Ordinal));

    public LiveOpsBindings(IReadOnlyList<string> ids, IReadOnlyDictionary<string, THandler> handlers)
    {
        Ids = ids;
        Handlers = handlers;
        Containers = handlers.ToDictionary(h => h.Key, h => (TContainer)h.Value, StringComparer.Ordinal);
    }

    public IReadOnlyList<string> Ids { get; }

    public IReadOnlyDictionary<string, THandler> Handlers { get; }

    public IReadOnlyDictionary<string, TContainer> Containers { get; }

    public TContainer GetContainer(string containerId) =>
        containerId is not null && Containers.TryGetValue(containerId, out TContainer? container)
            ? container
            : throw new KeyNotFoundException("Container '" + containerId + "' is not bound. Call BindContainerIds first.");

    public THandler GetHandler(string containerId) =>
        containerId is not null && Handlers.TryGetValue(containerId, out THandler? handler)
            ? handler
            : throw new KeyNotFoundException("Container '" + containerId + "' is not bound.");

    /// <summary>The first bound container's handler.</summary>
    public THandler Primary =>
        Ids.Count == 0 ? throw new InvalidOperationException("No containers are bound. Call BindContainerIds first.") : GetHandler(Ids[0]);

    /// <summary>The named container's handler, or the only one bound when none is named.</summary>
    public THandler Resolve(string? containerId, string multipleBoundHint = "") =>
        !string.IsNullOrEmpty(containerId) ? GetHandler(containerId) : Ids.Count switch
        {
            0 => throw new InvalidOperationException("No containers are bound. Call BindContainerIds first."),
            1 => Handlers[Ids[0]],
            _ => throw new InvalidOperationException("containerId is required when multiple containers are bound: [" + string.Join(", ", Ids) + "]." + multipleBoundHint),
        };
}
