namespace Bastionfray.Backend.LiveOps;

/// <summary>Why an impression was not reported.</summary>
public enum LiveOpsImpressionSkip
{
    ServiceNotRegistered,
    NoContainersBound,
    MultipleContainersBound,
    EmptyContainerId,
    UnknownContainer,
    ContainerNotInitializedOrNoData,
    InvalidImpressionTriggerType,
}

/// <summary>
/// Finds the container an impression is reported for: the only bound one, or the one named. Each
/// reason to skip is handed on as a line naming the call: "TrackLavaQuestImpression skipped: …".
/// </summary>
public sealed class LiveOpsImpressionTargets<TService, TContainer, TData> where TService : class where TData : class
{
    readonly string _call;
    readonly string _byIdCall;
    readonly string _serviceName;
    readonly Func<TService?> _resolve;
    readonly Func<TService, IReadOnlyDictionary<string, TContainer>> _containers;
    readonly Func<TService, string, TContainer> _getContainer;
    readonly Func<TContainer, TData?> _readyData;
    readonly Action<LiveOpsImpressionSkip, string> _skip;

    /// <param name="call">The call as the skip lines name it: "TrackLavaQuestImpression".</param>
    /// <param name="byIdCall">The call that names its container, as the line for several bound containers points to it.</param>
    /// <param name="serviceName">The service as the line for a missing one names it: "ILavaQuestService".</param>
    /// <param name="readyData">The container's snapshot once it is initialized; none before.</param>
    public LiveOpsImpressionTargets(string call, string byIdCall, string serviceName, Func<TService?> resolve,
        Func<TService, IReadOnlyDictionary<string, TContainer>> containers, Func<TService, string, TContainer> getContainer, Func<TContainer, TData?> readyData,
        Action<LiveOpsImpressionSkip, string> skip)
    {
        _call = call;
        _byIdCall = byIdCall;
        _serviceName = serviceName;
        _resolve = resolve ?? throw new ArgumentNullException(nameof(resolve));
        _containers = containers;
        _getContainer = getContainer;
        _readyData = readyData;
        _skip = skip;
    }

    public void Skip(LiveOpsImpressionSkip reason, string what) => _skip(reason, _call + " skipped: " + what);

    /// <summary>Reports for the only bound container once it has data, or hands on why not.</summary>
    public void WithOnly(Action<string, TContainer, TData> track)
    {
        if (TryGetOnly(out string containerId, out TContainer container)) WithData(containerId, container, track);
    }

    /// <summary>Reports for the named bound container once it has data, or hands on why not.</summary>
    public void WithNamed(string? containerId, Action<string, TContainer, TData> track)
    {
        if (TryGet(containerId, out TContainer container)) WithData(containerId!, container, track);
    }

    void WithData(string containerId, TContainer container, Action<string, TContainer, TData> track)
    {
        if (_readyData(container) is { } data) track(containerId, container, data);
        else Skip(LiveOpsImpressionSkip.ContainerNotInitializedOrNoData, "container '" + containerId + "' is not initialized or has no data.");
    }

    bool TryGetOnly(out string containerId, out TContainer container)
    {
        (containerId, container) = (string.Empty, default!);
        if (Resolve() is not { } service) return false;
        IReadOnlyDictionary<string, TContainer> containers = _containers(service);
        if (containers.Count == 0)
        {
            Skip(LiveOpsImpressionSkip.NoContainersBound, "no containers bound.");
            return false;
        }
        if (containers.Count > 1)
        {
            Skip(LiveOpsImpressionSkip.MultipleContainersBound, "multiple containers bound. Use " + _byIdCall + "(containerId, placement, impressionTriggerType).");
            return false;
        }
        (containerId, container) = containers.First();
        return true;
    }

    bool TryGet(string? containerId, out TContainer container)
    {
        container = default!;
        if (Resolve() is not { } service) return false;
        if (string.IsNullOrEmpty(containerId))
        {
            Skip(LiveOpsImpressionSkip.EmptyContainerId, "containerId is null or empty.");
            return false;
        }
        try
        {
            container = _getContainer(service, containerId);
            return true;
        }
        catch (Exception e)
        {
            Skip(LiveOpsImpressionSkip.UnknownContainer, "unknown container '" + containerId + "': " + e.Message);
            return false;
        }
    }

    TService? Resolve()
    {
        TService? service = _resolve();
        if (service is null) Skip(LiveOpsImpressionSkip.ServiceNotRegistered, _serviceName + " is not registered.");
        return service;
    }
}
