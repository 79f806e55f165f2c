using Bastionfray.Game.Core.Balancing;
using Bastionfray.Game.Core.Ports.Balancing;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.SceneSetup;

/// <summary>
/// What the balancing reads of the game while a match scene runs without the progression: a match
/// is running and the player stands on the scene's arena, so the opponent's shots get their damage
/// factor (it is 0 outside a match).
/// </summary>
public sealed class SceneBalancingState(int arena) : IBalancingGameState, IBalancingProgress
{
    public bool IsMatchRunning => true;
    public IBalancingProgress? Progress => this;

    public int? PlayerLevel => arena;
    public bool HasPurchasedArenaUnlockPack(int arenaIndex) => false;
    public int GetMaxReachedArenaStep() => 0;
    public int GetCurrentArenaStep() => 0;
    public int GetPreviousVictoryPoints() => 0;
    public IReadOnlyList<HeroType> GetHerosByProgress(bool checkSave) => [];
    public bool HasRedeemHero(HeroType heroType) => false;
    public bool HasSeasonPassHero(HeroType heroType) => false;
    public bool IsSpellFeatureUnlocked() => false;
}
