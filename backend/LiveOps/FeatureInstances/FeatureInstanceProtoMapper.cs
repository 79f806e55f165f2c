/*
 * Copies feature-instance messages field by field into records, and configs in both directions. A
 * null message gives a null record. GrpcFeatureInstanceClient.List runs the instance and
 * permanent-instance mappers over each reply and filters out the nulls.
 */
using Bastionfray.Backend.Core.Model;
using Wire = Nakama.Api;

namespace Bastionfray.Backend.LiveOps.FeatureInstances;

/// <summary>Between the feature-instance wire messages and the package's records.</summary>
public static class FeatureInstanceProtoMapper
{
    /// <summary>
    /// State is cast by number, so the wire enum and FeatureState must keep equal values. A number
    /// FeatureState lacks passes through unnamed; FeatureInstanceService then ranks it lowest and
    /// skips its contradiction check.
    /// </summary>
    public static FeatureInstance? MapFeatureInstance(Wire.FeatureInstance? instance) => instance is null ? null : new FeatureInstance
    {
        FeatureId = instance.FeatureId,
        InstanceId = instance.InstanceId,
        State = (FeatureState)(int)instance.State,
        AnticipationSeconds = instance.AnticipationSecs,
        TimingData = MapTimingData(instance.TimingData),
        ConfigVersion = instance.ConfigVersion,
        Requirements = MapRequirements(instance.Requirements),
        ContainerId = instance.ContainerId,
        ParentContainerId = instance.ParentContainerId,
    };

    public static PermanentInstance? MapPermanentInstance(Wire.PermanentInstance? instance) => instance is null ? null : new PermanentInstance
    {
        FeatureId = instance.FeatureId,
        ContainerId = instance.ContainerId,
        ConfigVersion = instance.ConfigVersion,
        Requirements = MapRequirements(instance.Requirements),
    };

    public static Requirement? MapRequirement(Wire.Requirement? requirement) =>
        requirement is null ? null : new Requirement { Type = requirement.Type, Value = requirement.Value };

    /// <summary>
    /// Missing timing stays null instead of becoming zero deltas: FeatureInstanceService skips an
    /// instance without timing, whereas zeros would put its start and end at the moment the list
    /// arrived.
    /// </summary>
    public static TimingData? MapTimingData(Wire.TimingData? timing) =>
        timing is null ? null : new TimingData { StartDeltaSeconds = timing.StartDeltaSeconds, EndDeltaSeconds = timing.EndDeltaSeconds };

    public static FeatureInstanceConfig? MapFeatureInstanceConfig(Wire.FeatureInstanceConfig? config) => config is null ? null : new FeatureInstanceConfig
    {
        Id = config.Id, FeatureId = config.FeatureId, Name = config.Name, Description = config.Description, Value = config.Value, Deprecated = config.Deprecated,
    };

    /// <summary>Throws an argument-null error for a config with a text missing: the wire refuses none.</summary>
    public static Wire.FeatureInstanceConfig? MapFeatureInstanceConfig(FeatureInstanceConfig? config) => config is null ? null : new Wire.FeatureInstanceConfig
    {
        Id = config.Id, FeatureId = config.FeatureId, Name = config.Name, Description = config.Description, Value = config.Value, Deprecated = config.Deprecated,
    };

    /// <summary>
    /// OfType drops the nulls that MapRequirement returns for null entries, so the list holds no
    /// null and is empty, not null, when there are no requirements.
    /// </summary>
    static List<Requirement> MapRequirements(IEnumerable<Wire.Requirement> requirements) => [.. requirements.Select(MapRequirement).OfType<Requirement>()];
}
