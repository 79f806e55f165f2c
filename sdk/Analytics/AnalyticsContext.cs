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
        readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
        readonly Lock _gate = new();

        public void Add(string key, object value)
        {
            lock (_gate) _values[key] = value;
        }

        public IReadOnlyList<KeyValuePair<string, object>> Values
        {
            get { lock (_gate) return [.. _values]; }
        }
    }

    public sealed class EventSpecificContextStore
    {
        readonly Dictionary<string, Dictionary<string, object>> _byEvent = new(StringComparer.Ordinal);
        readonly Lock _gate = new();

        public void Add(string key, object value, IReadOnlyList<string> eventNames)
        {
            lock (_gate)
                foreach (string name in eventNames)
                {
                    if (!_byEvent.TryGetValue(name, out Dictionary<string, object>? values)) _byEvent[name] = values = new(StringComparer.Ordinal);
                    values[key] = value;
                }
        }

        public IReadOnlyList<KeyValuePair<string, object>> For(string eventName)
        {
            lock (_gate) return _byEvent.TryGetValue(eventName, out Dictionary<string, object>? values) ? [.. values] : [];
        }
    }
}
