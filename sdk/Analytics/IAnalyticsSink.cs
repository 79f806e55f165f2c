namespace Bastionfray.Sdk.Analytics;

/// <summary>One analytics record as the SDK sends it: what kind, its name, an optional type and its parameters in order.</summary>
public sealed record AnalyticsEvent(string Kind, string Name, string? Type, IReadOnlyList<KeyValuePair<string, object?>> Parameters)
{
    public object? this[string key] => Parameters.FirstOrDefault(p => p.Key == key).Value;

    public bool Has(string key) => Parameters.Any(p => p.Key == key);
}

/// <summary>Where the SDK's analytics records go.</summary>
public interface IAnalyticsSink
{
    void Send(AnalyticsEvent record);
}
