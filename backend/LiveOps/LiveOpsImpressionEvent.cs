using System.Collections.ObjectModel;
using Bastionfray.Backend.Core.Logging;
using Bastionfray.Backend.Core.Tracking;

namespace Bastionfray.Backend.LiveOps;

/// <summary>
/// A live-ops surface was shown: what every feature's impression carries. Its tracks JSON is always an
/// array, and its attributes always carry that same array under "tracks".
/// </summary>
public abstract class LiveOpsImpressionEvent
{
    const string TracksKey = "tracks";

    /// <param name="eventType">Names the event in the warning about a tracks JSON that is not an array.</param>
    private protected LiveOpsImpressionEvent(string eventName, string name, string placement, string impressionTriggerType, string featureInstanceId,
        string? tracksJson, IReadOnlyDictionary<string, string>? attributes, string eventType, LogCategory log)
    {
        EventName = eventName;
        Name = name;
        Placement = placement;
        ImpressionTriggerType = impressionTriggerType;
        FeatureInstanceId = featureInstanceId;
        TracksJson = ImpressionTracksJson.NormalizeOrEmpty(tracksJson, eventType, message => log.Warn(message));
        Attributes = WithTracks(attributes, TracksJson);
    }

    public string EventName { get; }
    public string Name { get; }
    public string Placement { get; }
    public string ImpressionTriggerType { get; }
    public string FeatureInstanceId { get; }
    public string TracksJson { get; }
    public IReadOnlyDictionary<string, string> Attributes { get; }

    public abstract IReadOnlyDictionary<string, object> ToLiveOpsImpressionParameters();

    static IReadOnlyDictionary<string, string> WithTracks(IReadOnlyDictionary<string, string>? attributes, string tracksJson)
    {
        if (attributes is not null && attributes.TryGetValue(TracksKey, out string? tracks) && tracks == tracksJson) return attributes;
        var copy = new OrderedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var (key, value) in attributes ?? new Dictionary<string, string>()) copy[key] = value;
        copy[TracksKey] = tracksJson;
        return new ReadOnlyDictionary<string, string>(copy);
    }
}
