/*
 * Stand in for the game state and player progress that the balancing handler queries, so a test
 * can set each input directly. FakeGameState holds the switches and counters and points to a
 * FakeProgress, whose interface methods simply return its properties. Nothing is copied or
 * computed, so a change made after loading is seen at the next query.
 */
using Bastionfray.Game.Core.Balancing;
using Bastionfray.Game.Core.Ports.Balancing;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Tests.Core.Balancing;

public sealed class FakeGameState : IBalancingGameState
{
    public bool IsBuildingFeatureActiv { get; set; }
    /// <summary>
    /// On by default, unlike building, so a test must switch spells off to see their rows
    /// disappear.
    /// </summary>
    public bool IsSpellFeatureActiv { get; set; } = true;
    public IReadOnlyCollection<HeroType>? OverallLockedHeros { get; set; }
    public IReadOnlyCollection<SpellId>? OverallLockedSpells { get; set; }
    /// <summary>
    /// Null until a test sets it, which stands for a game without player progress.
    /// </summary>
    public IBalancingProgress? Progress { get; set; }
    public int WinAmount { get; set; }
    public int ClaimedWinAmount { get; set; }
    public int ShadowTrophies { get; set; }
    public bool IsMatchRunning { get; set; }
    public float EnemyStreakDamageBonus { get; set; }
}

public sealed class FakeProgress : IBalancingProgress
{
    /// <summary>
    /// Null means the level is unknown, a case separate from arena 1, the default.
    /// </summary>
    public int? PlayerLevel { get; set; } = 1;
    public HashSet<int> PurchasedUnlockPacks { get; } = [];
    public int MaxReachedArenaStep { get; set; }
    public int CurrentArenaStep { get; set; }
    public int PreviousVictoryPoints { get; set; }
    public List<HeroType> ProgressHeroes { get; } = [];
    public HashSet<HeroType> RedeemHeroes { get; } = [];
    public HashSet<HeroType> SeasonPassHeroes { get; } = [];
    public bool SpellFeatureUnlocked { get; set; }

    public bool HasPurchasedArenaUnlockPack(int arena) => PurchasedUnlockPacks.Contains(arena);
    public int GetMaxReachedArenaStep() => MaxReachedArenaStep;
    public int GetCurrentArenaStep() => CurrentArenaStep;
    public int GetPreviousVictoryPoints() => PreviousVictoryPoints;
    /// <summary>
    /// Ignores checkSave and returns the same list either way.
    /// </summary>
    public IReadOnlyList<HeroType> GetHerosByProgress(bool checkSave) => ProgressHeroes;
    public bool HasRedeemHero(HeroType heroType) => RedeemHeroes.Contains(heroType);
    public bool HasSeasonPassHero(HeroType heroType) => SeasonPassHeroes.Contains(heroType);
    public bool IsSpellFeatureUnlocked() => SpellFeatureUnlocked;
}
