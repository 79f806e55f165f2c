using Bastionfray.Engine.Core;
using Bastionfray.Game.Core.Tracking;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Core.Ports.Match;

/// <summary>What the match reads of the player's progression: level, matches played and the match
/// records. Registered by the progression where it exists, and by scenes that play without one.</summary>
public interface IMatchProgress
{
    /// <summary>The player's current arena (1-based).</summary>
    int PlayerLevel { get; }

    int PlayedMatches { get; }

    /// <summary>The tracking counters; null without a progress section.</summary>
    TrackingStatData? Tracking { get; }

    /// <summary>The current match record; null without a progress section.</summary>
    LevelTracking? LevelTracking { get; }

    /// <summary>Starts a fresh, empty match record.</summary>
    void ResetLevelTracking();

    /// <summary>The player's displayed trophies.</summary>
    int VictoryPoints => 0;

    /// <summary>The player has unlocked the feature.</summary>
    bool CheckFeatureUnlock(FeatureUnlock feature) => false;
}

/// <summary>Finds the match's view of the progression.</summary>
public static class MatchProgress
{
    public static IMatchProgress? Of(World world) => world.Services.Get<IMatchProgress>();
}
