/*
 * Turns a request to report a tournament impression into one event for the registered trackers.
 * Both public methods go through _targets, which uses the delegates given in the constructor to
 * find a container and its data, and then meet in Track. Track gathers the instance id, user id
 * and sync anchor, has the picture built from them, sanitises the caller's texts and notifies the
 * registry. The record of reasons already warned about is static, so all instances share it.
 */
using Bastionfray.Backend.Core.Tracking;
using Bastionfray.Backend.LiveOps.StreakTournament.Handler;
using Bastionfray.Backend.LiveOps.StreakTournament.Model;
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
    /// <summary>
    /// Guards s_warnedSkipReasons, a plain HashSet that concurrent calls from several instances
    /// could otherwise corrupt.
    /// </summary>
    static readonly object s_warnSkipGate = new();
    static readonly HashSet<LiveOpsImpressionSkip> s_warnedSkipReasons = [];

    readonly StreakTournamentTrackerRegistry _registry;
    readonly IStreakTournamentFeatureInstanceAssociationCache _featureInstanceCache;
    readonly LiveOpsImpressionTargets<IStreakTournamentService, IStreakTournamentContainer, StreakTournamentData> _targets;
    /// <summary>
    /// Kept as a function and called for each impression, so a change of user is picked up without
    /// rebuilding this object.
    /// </summary>
    readonly Func<string?> _resolveLocalUserId;
    readonly Func<string, DateTime?> _resolveSyncAnchorUtc;

    public StreakTournamentImpressionApi(StreakTournamentTrackerRegistry registry, IStreakTournamentFeatureInstanceAssociationCache featureInstanceCache,
        Func<IStreakTournamentService?> resolveService, Func<string?> resolveLocalUserId, Func<string, DateTime?> resolveSyncAnchorUtc)
    {
        _registry = registry ?? throw new ArgumentNullException(nameof(registry));
        _featureInstanceCache = featureInstanceCache ?? throw new ArgumentNullException(nameof(featureInstanceCache));
        // The service is likewise resolved through a function, not here. A container that is not
        // yet initialised offers null as its data, even if CurrentData is already set.
        _targets = new("TrackStreakTournamentImpression", "TrackStreakTournamentImpressionForContainer", nameof(IStreakTournamentService),
            resolveService ?? throw new ArgumentNullException(nameof(resolveService)), service => service.Containers, (service, id) => service.GetContainer(id),
            container => container.IsInitialized ? container.CurrentData : null, WarnSkipOnce);
        _resolveLocalUserId = resolveLocalUserId ?? throw new ArgumentNullException(nameof(resolveLocalUserId));
        _resolveSyncAnchorUtc = resolveSyncAnchorUtc ?? throw new ArgumentNullException(nameof(resolveSyncAnchorUtc));
    }

    public void TrackStreakTournamentImpression(string? placement, string? impressionTriggerType) =>
        _targets.WithOnly((_, container, data) => Track(container, data, placement, impressionTriggerType));

    public void TrackStreakTournamentImpressionForContainer(string? containerId, string? placement, string? impressionTriggerType) =>
        _targets.WithNamed(containerId, (_, container, data) => Track(container, data, placement, impressionTriggerType));

    void Track(IStreakTournamentContainer container, StreakTournamentData data, string? placement, string? impressionTriggerType)
    {
        // A missing or blank id becomes null, for which Picture substitutes the default id. Blanks
        // have to be caught here, because Picture itself tests only for null or empty.
        string? instanceId = _featureInstanceCache.TryGetInstanceId(container.ContainerId, out string? found) && !string.IsNullOrWhiteSpace(found) ? found : null;
        StreakTournamentRacePicture picture = StreakTournamentPayloadBuilder.Picture(data, instanceId, _resolveLocalUserId(), _resolveSyncAnchorUtc(container.ContainerId),
            container.TimeUntilCurrentCycleEnds);
        // A complaint about the trigger type only produces a warning: the event below is still
        // sent, with the text the sanitiser returned.
        string trigger = ImpressionSanitizer.SanitizeImpressionTriggerType(impressionTriggerType,
            m => WarnSkipOnce(LiveOpsImpressionSkip.InvalidImpressionTriggerType, "TrackStreakTournamentImpression: " + m));
        _registry.NotifyImpression(new StreakTournamentImpressionEvent(ImpressionSanitizer.SanitizePlacement(placement), trigger, picture));
    }

    static void WarnSkipOnce(LiveOpsImpressionSkip reason, string message)
    {
        bool first;
        // Add answers true only for a reason not seen before. The lock covers just that test, so
        // the logger is not called while it is held.
        lock (s_warnSkipGate) first = s_warnedSkipReasons.Add(reason);
        if (first) StreakTournamentLogger.Service.Warn(message);
    }
}
