using Bastionfray.Sdk.Analytics;
using Bastionfray.Sdk.Core;

namespace Bastionfray.Sdk.Attribution;

/// <summary>
/// The attribution service's events. On the desktop an event is written to the analytics file as an
/// "attribution" record named by its token; events tracked before the service started wait, in order.
/// </summary>
public sealed class AdjustWrapper(DevozoSdk sdk)
{
    const string Tag = "AdjustWrapper";
    readonly Queue<(string Token, IReadOnlyDictionary<string, object?>? Variables)> _queued = new();

    public bool IsInitialized { get; private set; }

    /// <summary>The installation's attribution; none without an attribution network.</summary>
    public AttributionData? AttributionData => null;

    public static void TrackEvent(string? eventName, IReadOnlyDictionary<string, object?>? customVariables) =>
        DevozoSdk.Current.Adjust.Track(eventName, customVariables);

    public void Track(string? eventName, IReadOnlyDictionary<string, object?>? customVariables)
    {
        if (string.IsNullOrEmpty(eventName)) return;
        if (IsInitialized)
        {
            SdkLog.Analytics.InfoTag(Tag, "Sending event " + eventName + " to Adjust");
            sdk.Analytics.TrackAttribution(eventName, customVariables);
            return;
        }
        SdkLog.Analytics.InfoTag(Tag, "Adjust NOT initialized queuing event..." + eventName);
        _queued.Enqueue((eventName, customVariables));
    }

    internal void Initialize()
    {
        if (IsInitialized) return;
        IsInitialized = true;
        while (_queued.TryDequeue(out var queued)) Track(queued.Token, queued.Variables);
    }
}
