using Bastionfray.Backend.Core.Tracking;
using Bastionfray.Backend.LiveOps.StreakTournament.Handler;
using Bastionfray.Backend.LiveOps.StreakTournament.Service;

namespace Bastionfray.Backend.LiveOps.StreakTournament.Analytics;

public interface IStreakTournamentImpressionApi
{
    void TrackStreakTournamentImpression(string? placement, string? impressionTriggerType);
    void TrackStreakTournamentImpressionForContainer(string? containerId, string? placement, string? impressionTriggerType);
}

/// <summary>Reports that the tournament was shown; every reason to skip is logged once per process.</summary>
public sealed class StreakTournamentImpressionApi : IStreakTournamentImpressionApi
{
    enum SkipReason { ServiceNotRegistered, NoContainersBound, MultipleContainersBound, EmptyContainerId, UnknownContainer, ContainerNotInitializedOrNoData, InvalidImpressionTriggerType }

    static readonly object s_warnSkipGate = new();
    static readonly HashSet<SkipReason> s_warnedSkipReasons = [];

    readonly StreakTournamentTrackerRegistry _registry;
    readonly IStreakTournamentFeatureInstanceAssociationCache _featureInstanceCache;
    readonly Func<IStreakTournamentService?> _resolveService;
    readonly Func<string?> _resolveLocalUserId;
    readonly Func<string, DateTime?> _resolveSyncAnchorUtc;

    public StreakTournamentImpressionApi(StreakTournamentTrackerRegistry registry, IStreakTournamentFeatureInstanceAssociationCache featureInstanceCache,
        Func<IStreakTournamentService?> resolveService, Func<string?> resolveLocalUserId, Func<string, DateTime?> resolveSyncAnchorUtc)
    {
        _registry = registry ?? throw new ArgumentNullException(nameof(registry));
        _featureInstanceCache = featureInstanceCache ?? throw new ArgumentNullException(nameof(featureInstanceCache));
        _resolveService = resolveService ?? throw new ArgumentNullException(nameof(resolveService));
        _resolveLocalUserId = resolveLocalUserId ?? throw new ArgumentNullException(nameof(resolveLocalUserId));
        _resolveSyncAnchorUtc = resolveSyncAnchorUtc ?? throw new ArgumentNullException(nameof(resolveSyncAnchorUtc));
    }

    public void TrackStreakTournamentImpression(string? placement, string? impressionTriggerType)
    {
        if (Resolve() is not { } service) return;
        var containers = service.Containers;
        if (containers.Count == 0) WarnSkipOnce(SkipReason.NoContainersBound, "TrackStreakTournamentImpression skipped: no containers bound.");
        else if (containers.Count > 1)
            WarnSkipOnce(SkipReason.MultipleContainersBound, "TrackStreakTournamentImpression skipped: multiple containers bound. "
                + "Use TrackStreakTournamentImpressionForContainer(containerId, placement, impressionTriggerType).");
        else Track(containers.Values.First(), placement, impressionTriggerType);
    }

    public void TrackStreakTournamentImpressionForContainer(string? containerId, string? placement, string? impressionTriggerType)
    {
        if (Resolve() is not { } service) return;
        if (string.IsNullOrEmpty(containerId))
        {
            WarnSkipOnce(SkipReason.EmptyContainerId, "TrackStreakTournamentImpression skipped: containerId is null or empty.");
            return;
        }
        IStreakTournamentContainer container;
        try
        {
            container = service.GetContainer(containerId);
        }
        catch (Exception e)
        {
            WarnSkipOnce(SkipReason.UnknownContainer, "TrackStreakTournamentImpression skipped: unknown container '" + containerId + "': " + e.Message);
            return;
        }
        Track(container, placement, impressionTriggerType);
    }

    IStreakTournamentService? Resolve()
    {
        IStreakTournamentService? service = _resolveService();
        if (service is null) WarnSkipOnce(SkipReason.ServiceNotRegistered, "TrackStreakTournamentImpression skipped: IStreakTournamentService is not registered.");
        return service;
    }

    void Track(IStreakTournamentContainer container, string? placement, string? impressionTriggerType)
    {
        if (!container.IsInitialized || container.CurrentData is not { } data)
        {
            WarnSkipOnce(SkipReason.ContainerNotInitializedOrNoData, "TrackStreakTournamentImpression skipped: container '" + container.ContainerId + "' is not initialized or has no data.");
            return;
        }
        string? instanceId = _featureInstanceCache.TryGetInstanceId(container.ContainerId, out string? found) && !string.IsNullOrWhiteSpace(found) ? found : null;
        StreakTournamentRacePicture picture = StreakTournamentPayloadBuilder.Picture(data, instanceId, _resolveLocalUserId(), _resolveSyncAnchorUtc(container.ContainerId),
            container.TimeUntilCurrentCycleEnds);
        string trigger = ImpressionSanitizer.SanitizeImpressionTriggerType(impressionTriggerType,
            m => WarnSkipOnce(SkipReason.InvalidImpressionTriggerType, "TrackStreakTournamentImpression: " + m));
        _registry.NotifyImpression(new StreakTournamentImpressionEvent(ImpressionSanitizer.SanitizePlacement(placement), trigger, picture));
    }

    static void WarnSkipOnce(SkipReason reason, string message)
    {
        bool first;
        lock (s_warnSkipGate) first = s_warnedSkipReasons.Add(reason);
        if (first) StreakTournamentLogger.Service.Warn(message);
    }
}
