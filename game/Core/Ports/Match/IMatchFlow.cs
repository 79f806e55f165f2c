using Bastionfray.Game.Core.Tracking;

namespace Bastionfray.Game.Core.Ports.Match;

// What the castles and the opponent set-up ask of other subsystems is found in the world's services:
// the match flow (this file), the presentation effects and the tutorial. A missing one means that
// subsystem does not exist in this build or run, and what the castle wanted of it is skipped.

/// <summary>What the castles use of the match lifecycle and the turn machine.</summary>
public interface IMatchFlow
{
    /// <summary>The match has been marked over (by any win condition).</summary>
    bool GameOver { get; set; }

    /// <summary>The turn machine's test factor on every damage number (1 without one).</summary>
    float DamageTestMult => 1f;

    /// <summary>The factor on the hit points of a ceiling that becomes breakable.</summary>
    float CeilingHpMultiplier => 1f;

    /// <summary>The match record that counts damage; null when none is kept.</summary>
    LevelTracking? LevelTracking => null;

    /// <summary>A cell of <paramref name="team"/> finished falling.</summary>
    void TrackCollapsedBuilding(int team) { }

    /// <summary>Ends the match because the castle of <paramref name="losingTeam"/> fell; runs
    /// <paramref name="onEnded"/> when the end sequence is done.</summary>
    void EndMatchByCastleDestroyed(int losingTeam, Action onEnded);

    /// <summary>A hero came back: the cameras and the HUD pick up the new unit.</summary>
    void OnHeroRevived(int team, int heroIndex) { }
}
