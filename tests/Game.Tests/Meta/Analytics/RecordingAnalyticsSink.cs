using Bastionfray.Sdk.Analytics;

namespace Bastionfray.Game.Tests.Meta.Analytics;

/// <summary>Keeps what the SDK would write to its analytics file, in order.</summary>
public sealed class RecordingAnalyticsSink : IAnalyticsSink
{
    readonly List<AnalyticsEvent> m_Events = [];

    public IReadOnlyList<AnalyticsEvent> Events
    {
        get { lock (m_Events) return [.. m_Events]; }
    }

    public void Send(AnalyticsEvent record)
    {
        lock (m_Events) m_Events.Add(record);
    }
}
