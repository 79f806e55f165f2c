using Bastionfray.Game.Core.Tracking;

namespace Bastionfray.Game.Core.Ports.Match;

/// <summary>What the match hands to analytics: custom match events, the start and finish of a match and
/// the match checkpoint.</summary>
public interface IMatchAnalytics
{
    void SendCustomEvent(string name, IReadOnlyDictionary<string, object?> data, MatchAnalyticsData match) { }

    /// <summary>"gameplay_start" of a match that just began.</summary>
    void SendGameplayStart(LevelTracking tracking, MatchAnalyticsData match) { }

    /// <summary>"gameplay_end" of a match record.</summary>
    void SendMatchFinish(LevelTracking tracking, MatchAnalyticsData match, bool hasWon, bool recovered) { }

    /// <summary>"gameplay_end" of a match just booked, with the counters as the booking leaves them; the
    /// returned action sends it, with the decks' results as they stand then.</summary>
    Action HoldMatchFinish(LevelTracking tracking, MatchAnalyticsData match, bool hasWon) => () => SendMatchFinish(tracking, match, hasWon, false);

    void SaveMatchTracking(LevelTracking tracking) { }

    /// <summary>Waits for the checkpoint writes queued so far; false when they did not reach the disk in time.</summary>
    bool FlushMatchCheckpoint() => true;
}
