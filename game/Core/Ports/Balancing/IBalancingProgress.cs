using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Core.Ports.Balancing;

/// <summary>What the balancing queries read of the progression manager.</summary>
public interface IBalancingProgress
{
    /// <summary>The player's current arena; null when there is no player info.</summary>
    int? PlayerLevel { get; }

    bool HasPurchasedArenaUnlockPack(int arena);

    /// <summary>The highest step reached on the current arena's track.</summary>
    int GetMaxReachedArenaStep();

    int GetCurrentArenaStep();

    /// <summary>Trophies before the last match.</summary>
    int GetPreviousVictoryPoints();

    /// <summary>The heroes the player has regardless of the arena track.</summary>
    IReadOnlyList<HeroType> GetHerosByProgress(bool checkSave);

    bool HasRedeemHero(HeroType heroType);

    bool HasSeasonPassHero(HeroType heroType);

    bool IsSpellFeatureUnlocked();
}
