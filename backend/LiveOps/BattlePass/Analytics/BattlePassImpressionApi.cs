/*
 * Turns a game's call saying that a battle pass surface was shown into one impression event for
 * the registered trackers. Both public overloads pass a callback to the shared target helper,
 * which supplies the container id, container and data that Track needs. Track then combines that
 * data with the settings, the cached feature instance id and the cleaned caller arguments, and
 * hands the finished event to the registry.
 */
using Bastionfray.Backend.Core.Registry;
using Bastionfray.Backend.Core.Tracking;
using Bastionfray.Backend.LiveOps.BattlePass.Caches;
using Bastionfray.Backend.LiveOps.BattlePass.Model;

namespace Bastionfray.Backend.LiveOps.BattlePass.Analytics;

public interface IBattlePassImpressionApi
{
    /// <summary>For the single bound container.</summary>
    void TrackBattlePassImpression(string? placement, string? impressionTriggerType);

    void TrackBattlePassImpression(string? containerId, string? placement, string? impressionTriggerType);
}

/// <summary>Reports that the game showed a battle pass surface, to the registered trackers.</summary>
public sealed class BattlePassImpressionApi : IBattlePassImpressionApi
{
    readonly BattlePassTrackerRegistry _registry;
    readonly IBattlePassFeatureInstanceAssociationCache _featureInstanceCache;
    readonly LiveOpsImpressionTargets<IBattlePassService, IBattlePassContainer, BattlePassData> _targets;
    readonly Func<IBattlePassSettings?> _settings;

    public BattlePassImpressionApi(BattlePassTrackerRegistry registry, IBattlePassFeatureInstanceAssociationCache featureInstanceCache,
        Func<IBattlePassService?>? serviceResolver = null, Func<IBattlePassSettings?>? settingsResolver = null)
    {
        _registry = registry ?? throw new ArgumentNullException(nameof(registry));
        _featureInstanceCache = featureInstanceCache ?? throw new ArgumentNullException(nameof(featureInstanceCache));
        // The helper gets delegates for the service, its containers and their data. A container
        // that isn't initialized yields null instead of its CurrentData, so half-loaded state
        // isn't offered as data.
        _targets = new("TrackBattlePassImpression", "TrackBattlePassImpression", nameof(IBattlePassService),
            serviceResolver ?? (() => DevozoVezarServices.TryGet(out IBattlePassService? service) ? service : null), service => service.Containers,
            (service, id) => service.GetContainer(id),
            container => container.IsInitialized ? container.CurrentData : null, (_, line) => BattlePassLogger.Service.Warn(line));
        // Kept as a function and called for each impression, so the premium track id follows
        // whatever settings the resolver returns at that moment.
        _settings = settingsResolver ?? BattlePassSettingsAsset.Load;
    }

    public void TrackBattlePassImpression(string? placement, string? impressionTriggerType) =>
        _targets.WithOnly((id, container, data) => Track(id, container, data, placement, impressionTriggerType));

    public void TrackBattlePassImpression(string? containerId, string? placement, string? impressionTriggerType) =>
        _targets.WithNamed(containerId, (id, container, data) => Track(id, container, data, placement, impressionTriggerType));

    void Track(string containerId, IBattlePassContainer container, BattlePassData data, string? placement, string? impressionTriggerType)
    {
        string premiumId = BattlePassStepReachedPayloadBuilder.ResolvePremiumTrackId(_settings());
        // The player counts as a payer only when the premium track's entry is present and
        // unlocked; null Tracks or a null entry gives false.
        bool payer = data.Tracks?.GetValueOrDefault(premiumId) is { Locked: false };
        string tracks = BattlePassImpressionPayloadBuilder.BuildTracksJson(data);
        // A failed lookup and a blank cached id both end in the default, so the event doesn't
        // carry an empty instance id.
        string instanceId = _featureInstanceCache.TryGetInstanceId(containerId, out string? id) && !string.IsNullOrWhiteSpace(id) ? id! : ImpressionSanitizer.DefaultFeatureInstanceId;
        string where = ImpressionSanitizer.SanitizePlacement(placement);
        string trigger = ImpressionSanitizer.SanitizeImpressionTriggerType(impressionTriggerType,
            message => BattlePassLogger.Service.Warn("TrackBattlePassImpression: " + message));
        // Attributes hold strings only, so the payer flag becomes "true" or "false" here while the
        // event also receives it as a bool. Both are filled from the same locals; a change to one
        // value should reach both.
        var attributes = new OrderedDictionary<string, string>(StringComparer.Ordinal)
        {
            [BattlePassImpressionParameterKeys.Name] = Bastionfray.Backend.LiveOps.BattlePass.Handler.BattlePassContainerHandler.DefaultLiveOpsName,
            [BattlePassImpressionParameterKeys.ImpressionTriggerType] = trigger,
            [BattlePassImpressionParameterKeys.Placement] = where,
            [BattlePassImpressionParameterKeys.IsTrackPayer] = payer ? "true" : "false",
            [BattlePassImpressionParameterKeys.FeatureInstanceId] = instanceId,
            [BattlePassImpressionParameterKeys.Tracks] = tracks,
        };
        // The dictionary is wrapped read-only and no other reference to it outlives this method,
        // so trackers sharing the event can't alter each other's attributes through it.
        _registry.NotifyImpression(new BattlePassImpressionEvent(BattlePassImpressionEvent.DefaultEventName,
            Bastionfray.Backend.LiveOps.BattlePass.Handler.BattlePassContainerHandler.DefaultLiveOpsName, where, trigger, payer, instanceId, tracks,
            new System.Collections.ObjectModel.ReadOnlyDictionary<string, string>(attributes)));
    }
}
