/*
 * Turns backend events into flags and requests for a state pass. Service and container changes set
 * a flag before asking the session for a pass, and the two Take methods read and clear those
 * flags; account events only ask for a pass, and refused claims go straight to the callback given
 * at construction. ObserveService also drops the container subscriptions, so ObserveContainers has
 * to run after it to bind the new set. The flags are swapped through Interlocked, but the Observe
 * and Stop methods work on plain fields, so their calls must not overlap.
 */
using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.LiveOps.BattlePass;
using Bastionfray.Backend.LiveOps.BattlePass.Model;

namespace Bastionfray.Game.SeasonPass;

/// <summary>
/// The pass's listening: to the signed-in account, to the bound battle pass service and to each of its
/// containers. Every event, on any thread, marks what changed and asks for one state pass, which takes
/// the marks on the main thread.
/// </summary>
internal sealed class BattlePassEvents(IBattlePassSession session, BattlePassFeatures features, Action<BattlePassRefusedClaims> onClaimsRefused)
{
    INakamaApiService? _observedApi;
    BattlePassService? _observedService;
    /// <summary>
    /// An int used as a flag, 1 for changed, so that Interlocked.Exchange can read and clear it in
    /// one step.
    /// </summary>
    int _containersChanged;
    int _dataChanged;
    /// <summary>
    /// Holds the exact instances subscribed to, so that unsubscribing still reaches them after the
    /// service has replaced its own containers.
    /// </summary>
    readonly Dictionary<string, IBattlePassContainer> _observedContainers = new(StringComparer.Ordinal);

    public void ObserveAccount(INakamaApiService? api)
    {
        // A null api leaves the present subscription in place, and the same instance again returns
        // early, so its handlers are not attached twice.
        if (api is null || ReferenceEquals(api, _observedApi)) return;
        StopObservingAccount();
        _observedApi = api;
        if (api is INakamaApiEvents events)
        {
            events.OnAuthenticationCompleted += OnAuthenticationCompleted;
            events.OnAuthenticationFailed += OnAuthenticationFailed;
            events.OnLogout += OnAccountLogout;
        }
    }

    public void StopObservingAccount()
    {
        if (_observedApi is INakamaApiEvents events)
        {
            events.OnAuthenticationCompleted -= OnAuthenticationCompleted;
            events.OnAuthenticationFailed -= OnAuthenticationFailed;
            events.OnLogout -= OnAccountLogout;
        }
        _observedApi = null;
    }

    void OnAuthenticationCompleted(string userId, bool recovered) => session.RequestStateProcessing(false);

    void OnAuthenticationFailed(string error) => session.RequestStateProcessing(false);

    Task OnAccountLogout()
    {
        session.RequestStateProcessing(false);
        return Task.CompletedTask;
    }

    public void ObserveService(IBattlePassService service)
    {
        // Unsubscribing first keeps a repeated call with the same service from attaching its
        // handlers twice. A service of another type then leaves nothing observed.
        StopObservingService();
        if (service is not BattlePassService events) return;
        _observedService = events;
        events.OnContainersChanged += OnContainersChanged;
        events.OnActiveContainerReady += MarkDataChanged;
        events.OnSynced += OnAuthoritativeFeatureSynced;
        events.OnInstanceBound += MarkDataChanged;
    }

    public void StopObservingService()
    {
        StopObservingContainers();
        if (_observedService is { } events)
        {
            events.OnContainersChanged -= OnContainersChanged;
            events.OnActiveContainerReady -= MarkDataChanged;
            events.OnSynced -= OnAuthoritativeFeatureSynced;
            events.OnInstanceBound -= MarkDataChanged;
        }
        _observedService = null;
    }

    /// <summary>One data subscription per bound container; true when the set changed.</summary>
    public bool ObserveContainers(IBattlePassService? service)
    {
        if (service is null) return false;
        IReadOnlyDictionary<string, IBattlePassContainer> bound = service.Containers;
        // Equal counts plus a match for each bound pair prove the sets equal. With a and b
        // observed and a and c bound, the counts agree but c is not found, so all are bound again;
        // a new instance under an old id also counts as a change.
        if (_observedContainers.Count == bound.Count
            && bound.All(pair => _observedContainers.TryGetValue(pair.Key, out IBattlePassContainer? seen) && ReferenceEquals(seen, pair.Value)))
            return false;
        StopObservingContainers();
        foreach (var (id, container) in bound)
        {
            _observedContainers[id] = container;
            container.OnDataUpdated += OnContainerDataChanged;
            container.OnClaimsRefused += onClaimsRefused;
        }
        return true;
    }

    void StopObservingContainers()
    {
        foreach (IBattlePassContainer container in _observedContainers.Values)
        {
            container.OnDataUpdated -= OnContainerDataChanged;
            container.OnClaimsRefused -= onClaimsRefused;
        }
        _observedContainers.Clear();
    }

    /// <summary>The set of bound containers changed since the last call.</summary>
    public bool TakeContainersChanged() => Interlocked.Exchange(ref _containersChanged, 0) == 1;

    /// <summary>Some container's data changed since the last call.</summary>
    public bool TakeDataChanged() => Interlocked.Exchange(ref _dataChanged, 0) == 1;

    public void MarkDataChanged()
    {
        // The flag is set before the request, so that the pass it asks for finds the mark. Several
        // marks before one take collapse into a single change.
        Interlocked.Exchange(ref _dataChanged, 1);
        session.RequestStateProcessing(false);
    }

    void OnContainersChanged()
    {
        Interlocked.Exchange(ref _containersChanged, 1);
        session.RequestStateProcessing(false);
    }

    void OnContainerDataChanged(BattlePassData data) => MarkDataChanged();

    void OnAuthoritativeFeatureSynced()
    {
        // The fetch is confirmed only when an account is authenticated and the active container is
        // among the bound ones; the data mark below is set either way.
        if (session.GetAuthenticatedApi() is { } api && session.Service is { ActiveContainerId: { } id } service
            && service.Containers.TryGetValue(id, out IBattlePassContainer? container))
            features.ConfirmFetch(api.UserId ?? "", container.ContainerId, container.BackendInstanceId);
        MarkDataChanged();
    }
}
