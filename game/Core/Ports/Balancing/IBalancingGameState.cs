using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Core.Ports.Balancing;

/// <summary>
/// What the balancing queries read of the running game: the remote switches, the root object's
/// locked lists, the progression, the league's win counts, the shadow trophies and the match. The
/// defaults describe a game in which none of those parts exists yet.
/// </summary>
public interface IBalancingGameState
{
    /// <summary>Timed castle construction is on.</summary>
    bool IsBuildingFeatureActiv => false;

    /// <summary>Spells are on.</summary>
    bool IsSpellFeatureActiv => true;

    /// <summary>Heroes the root object locks; null without a root object or list.</summary>
    IReadOnlyCollection<HeroType>? OverallLockedHeros => null;

    /// <summary>Spells the root object locks; null without a root object or list.</summary>
    IReadOnlyCollection<SpellId>? OverallLockedSpells => null;

    /// <summary>The progression manager; null when there is none.</summary>
    IBalancingProgress? Progress => null;

    /// <summary>League wins this week, and how many of them have been turned into win chests.</summary>
    int WinAmount => 0;
    int ClaimedWinAmount => 0;

    int ShadowTrophies => 0;

    /// <summary>A match manager exists.</summary>
    bool IsMatchRunning => false;

    /// <summary>The opponent's extra damage share in this match; 0 without a castle spawner.</summary>
    float EnemyStreakDamageBonus => 0f;
}
