using Bastionfray.Sdk.Core;
using Bastionfray.Sdk.Facade;

namespace Bastionfray.Sdk.Analytics;

/// <summary>
/// The SDK's analytics: turns the game's rounds, transactions and custom events into records with
/// the session context, and writes them to the sink. A finish is reported only for a round started
/// (or restored) in this run.
/// </summary>
public sealed class AnalyticsPipeline(DevozoSdk sdk)
{
    const string Tag = "DevozoAnalytics";
    bool _gameStarted;

    public void TrackGameStarted(GameStartedParameters parameters)
    {
        string round = sdk.Storage.StartRound(parameters.level);
        _gameStarted = true;
        sdk.Storage.CountGame();
        Send("game_started", "gameplay_start", null, parameters.eventContextProperties, [new("level", parameters.level), new("round_id", round)]);
    }

    public void RestoreGameStarted(string level, string? id)
    {
        sdk.Storage.StartRound(level, id);
        _gameStarted = true;
    }

    public void TrackGameFinished(GameFinishedParameters parameters)
    {
        if (!_gameStarted)
        {
            SdkLog.Analytics.WarnTag(Tag, "Game Finish was called before Game Started. Ignoring event.");
            return;
        }
        _gameStarted = false;
        Send("game_finished", "gameplay_end", null, parameters.eventContextProperties,
        [
            new("level", parameters.level), new("round_id", sdk.Storage.GetGameRoundId()), new("status", parameters.status),
            new("score", parameters.score), new("game_end_reason", parameters.gameEndReason?.ToString()),
        ]);
        AnalyticsEvents.Raise(sdk.Events.GameFinished, parameters);
    }

    public void TrackItemTransaction(ItemTransactionParameters p)
    {
        Send("transaction", "transaction", null, p.eventContextProperties,
        [
            new("item", p.item.itemName), new("item_type", p.item.itemType.ToString()), new("nb_units", p.nbUnits),
            new("transaction_type", p.transactionType.ToString()), new("balance", p.balance), new("placement", p.placement),
            new("subplacement", p.subPlacement),
        ]);
    }

    /// <summary>An absent provider list means every provider; the desktop has the maker's own only, so every event is written.</summary>
    public void TrackCustomEvent(string eventName, string? type, IReadOnlyList<DevozoVezar.AnalyticsProvider>? providers, IDictionary<string, object?>? properties)
    {
        if (providers is not null && !providers.Contains(DevozoVezar.AnalyticsProvider.DevozoAnalytics)) return;
        Send("custom", eventName, type, properties, []);
    }

    /// <summary>An attribution event as the attribution service would get it.</summary>
    internal void TrackAttribution(string token, IReadOnlyDictionary<string, object?>? parameters) =>
        sdk.Sink.Send(new AnalyticsEvent("attribution", token, null, parameters is null ? [] : [.. parameters]));

    // The record's own fields first, then the event's properties, then the session context where a key is still free.
    void Send(string kind, string name, string? type, IDictionary<string, object?>? properties, KeyValuePair<string, object?>[] own)
    {
        var parameters = new List<KeyValuePair<string, object?>>(own);
        var seen = new HashSet<string>(own.Select(p => p.Key), StringComparer.Ordinal);
        if (properties is not null)
            foreach (KeyValuePair<string, object?> p in properties)
                if (seen.Add(p.Key)) parameters.Add(p);
        foreach ((string key, object value) in sdk.DevozoContext.For(name))
            if (seen.Add(key)) parameters.Add(new(key, value));
        try
        {
            sdk.Sink.Send(new AnalyticsEvent(kind, name, type, parameters));
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or NotSupportedException)
        {
            SdkLog.Analytics.WarnTag(Tag, "Could not send " + name + ": " + e.Message);
        }
    }
}
