using Bastionfray.Game.Core.League;

namespace Bastionfray.Game.Core.Ports.League;

/// <summary>What the match's opponent takes from the league: the player's shadow trophies, which the
/// opponent's strength follows, and the next league bot to face.</summary>
public interface IOpponentLeague
{
    /// <summary>The visible trophies moved by the shadow offset, never below 0.</summary>
    int ShadowTrophies { get; }

    int ShadowOffset { get; }

    int ShadowWinStreak { get; }

    /// <summary>The next bot near the player; throws <see cref="InvalidOperationException"/> when there is none.</summary>
    RankingCastleElement GetNextEnemy();
}
