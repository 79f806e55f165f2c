namespace Bastionfray.Sdk.Analytics;

/// <summary>The session parameters of one analytics pipeline: global ones go with every event, event-specific ones with the named events only.</summary>
public sealed class AnalyticsContext
{
    public GlobalContextStore GlobalContext { get; } = new();
    public EventSpecificContextStore EventSpecificContext { get; } = new();

    /// <summary>The parameters an event of <paramref name="eventName"/> carries, in the order they were first set.</summary>
    public IEnumerable<KeyValuePair<string, object>> For(string eventName) =>
        GlobalContext.Values.Concat(EventSpecificContext.For(eventName));

    public sealed class GlobalContextStore
    {
        readonly Dictionary<string, object> m_Values = new(StringComparer.Ordinal);
        readonly Lock m_Gate = new();

        public void Add(string key, object value)
        {
            lock (m_Gate) m_Values[key] = value;
        }

        public IReadOnlyList<KeyValuePair<string, object>> Values
        {
            get { lock (m_Gate) return [.. m_Values]; }
        }
    }

    public sealed class EventSpecificContextStore
    {
        readonly Dictionary<string, Dictionary<string, object>> m_ByEvent = new(StringComparer.Ordinal);
        readonly Lock m_Gate = new();

        public void Add(string key, object value, IReadOnlyList<string> eventNames)
        {
            lock (m_Gate)
                foreach (string name in eventNames)
                {
                    if (!m_ByEvent.TryGetValue(name, out Dictionary<string, object>? values)) m_ByEvent[name] = values = new(StringComparer.Ordinal);
                    values[key] = value;
                }
        }

        public IReadOnlyList<KeyValuePair<string, object>> For(string eventName)
        {
            lock (m_Gate) return m_ByEvent.TryGetValue(eventName, out Dictionary<string, object>? values) ? [.. values] : [];
        }
    }
}
