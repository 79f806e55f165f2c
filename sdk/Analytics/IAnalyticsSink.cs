namespace Bastionfray.Sdk.Analytics;

/// <summary>One analytics event as the game hands it to the SDK.</summary>
public sealed record AnalyticsEvent(string Name, IReadOnlyDictionary<string, object?> Parameters);

/// <summary>Where the game's analytics events go.</summary>
public interface IAnalyticsSink
{
    void Send(string name, IReadOnlyDictionary<string, object?> parameters);
}
