using Bastionfray.Sdk.Analytics;

namespace Bastionfray.Game.Tests.Meta.Analytics;

/// <summary>Keeps what the SDK would write to its analytics file, in order.</summary>
public sealed class RecordingAnalyticsSink : IAnalyticsSink
{
    readonly List<AnalyticsEvent> _events = [];

    public IReadOnlyList<AnalyticsEvent> Events
    {
        get { lock (_events) return [.. _events]; }
    }

    public void Send(AnalyticsEvent record)
    {
        lock (_events) _events.Add(record);
    }
}
