using Bastionfray.Game.Battle.Match.Setup;
using Bastionfray.Game.Battle.Presentation.Scenery;
using Bastionfray.Game.Core.Balancing;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Ports.Startup;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Progression.Inventory;
using Bastionfray.Game.Meta.Progression.League;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Meta.Shop.ForgePass;
using Bastionfray.Game.Meta.Startup;
using Bastionfray.Game.Screens.Tutorial;

namespace Bastionfray.Game.Debug;

/// <summary>
/// The progression changes the debugger page and the cheat panel share: an arena or trophy count with
/// heroes, spells, castle, forge pass and scenery brought in line, levels, currencies and tutorials.
/// Nothing happens while the save or the balancing tables are not loaded. Each owner gives the
/// managers of its own world, read when used: they come and go with the scenes.
/// </summary>
public sealed class DebugProgression(Func<ProgressManager?> progressManager, Func<GameDataManager?> gameData, Func<BalancingDataHandler?> balancing,
    Func<ForgePassProgress?> forgePass, Func<ArenaAssetManager?> arenaAssets, Func<ModeManager?> modeManager, Func<CastleSpawnManager?> castleSpawner,
    Func<TutorialManager?> tutorialManager, Func<IUiDirector?> uiDirector)
{
    public const string LevelSource = "reward_screen";

    // Read once the progression is there, which needs the tables loaded.
    BalancingDataHandler Balancing => balancing() ?? throw new InvalidOperationException("This world has no balancing tables.");

    /// <summary>The progression manager once the game and its tables are loaded; none before.</summary>
    public ProgressManager? Progress =>
        progressManager() is { } loaded && gameData()?.ProgressSave is { PlayerInfo: not null } && balancing() is { IsLoaded: true }
            ? loaded
            : null;

    public int ClampArena(int level) => Math.Clamp(level, 1, Math.Max(1, Balancing.GetMaxArena()));

    public int ClampTrophies(int trophies) => Math.Clamp(trophies, 0, Math.Max(0, Balancing.GetVictoryPointLimit()));

    /// <summary>The trophies an arena starts at: the ceiling of the arena below (0 for arena 1).</summary>
    public int TrophiesForArena(int level) => Balancing.GetMaxPoints(Math.Max(0, level - 1));

    /// <summary>The first arena below the highest whose ceiling exceeds the trophies; the highest when none does.</summary>
    public int GetArenaForTrophies(int trophies)
    {
        int max = Balancing.GetMaxArena();
        for (int arena = 1; arena < max; arena++)
            if (Balancing.GetMaxPoints(arena) > trophies) return arena;
        return Math.Max(1, max);
    }

    /// <summary>Arena and trophies, then heroes, spells and castle at the opponent's balance of the
    /// shadow trophies, the forge pass and the arena scenery. Returns the hero and spell levels set
    /// (none when the balancing has no entry).</summary>
    public (int HeroLevel, int SpellLevel)? ApplyProgression(ProgressManager progress, int level, int trophies)
    {
        progress.SetPlayerLevel(level);
        progress.SetVictoryPoints(trophies);
        progress.CheckUnlockedHeros();
        int shadow = ShadowTrophySystem.GetShadowTrophies();
        (int, int)? levels = SetHeroAndSpellLevelsToEnemyBalance(progress, level, shadow);
        TryReplacePlayerCastleWithEnemyPreset(progress, level, shadow);
        forgePass()?.SyncExpectedFreeProgressForDebug(progress.GetExpectedForgePassStars(out _, out _, out _, out _));
        arenaAssets()?.LoadArena(progress.GetPlayerInfoData().PlayerLevel - 1);
        return levels;
    }

    (int, int)? SetHeroAndSpellLevelsToEnemyBalance(ProgressManager progress, int arena, int shadowTrophies)
    {
        if (Balancing.GetPlayerEnemyInfoData(shadowTrophies) is not { } entry) return null;
        int heroLevel = Math.Clamp((int)Math.Ceiling(entry.BaselineHeroAverage), 1, Math.Max(1, Balancing.GetHeroUpgradeMaxLevel()));
        foreach (HeroType hero in progress.GetAllUnlockedHeroTypes(arena, true)) progress.SetHeroLevel(hero, heroLevel, true, LevelSource);
        int spellLevel = Math.Clamp(entry.SpellLevel, 1, Math.Max(1, Balancing.GetSpellUpgradeMaxLevel()));
        foreach (SpellId spell in progress.GetAllUnlockedSpellTypes(arena, true)) progress.GetSpellSave(spell).Level = spellLevel;
        return (heroLevel, spellLevel);
    }

    void TryReplacePlayerCastleWithEnemyPreset(ProgressManager progress, int arena, int shadowTrophies)
    {
        if (modeManager() is not { } mode || castleSpawner() is not { } spawner) return;
        if (!spawner.TryGetRandomEnemyCastleForArena(arena, shadowTrophies, out var castle) || !progress.TryReplaceCastleData(castle)) return;
        progress.CheckUnlockedHeros();
        mode.SpawnPlayerView();
    }

    /// <summary>Every hero unlocked at the player's arena gets <paramref name="level"/>.</summary>
    public static void SetHeroLevels(ProgressManager progress, int level)
    {
        foreach (HeroType hero in progress.GetAllUnlockedHeroTypes(progress.GetPlayerInfoData().PlayerLevel, true))
            progress.SetHeroLevel(hero, level, true, LevelSource);
    }

    /// <summary>Every unlocked spell (never <see cref="SpellId.None"/>) gets <paramref name="level"/>; locked ones are left.</summary>
    public static void SetSpellLevels(ProgressManager progress, int level)
    {
        foreach (SpellId spell in Enum.GetValues<SpellId>())
            if (spell != SpellId.None && progress.IsSpellUnlocked(spell)) progress.GetSpellSave(spell).Level = level;
    }

    public static int FirstHeroLevel(ProgressManager progress, int arena) =>
        progress.GetAllUnlockedHeroTypes(arena, true) is [var hero, ..] ? progress.GetHeroSave(hero).Level : -1;

    public static int FirstSpellLevel(ProgressManager progress, int arena) =>
        progress.GetAllUnlockedSpellTypes(arena, true) is [var spell, ..] ? progress.GetSpellSave(spell).Level : -1;

    /// <summary>Adds (or, negative, removes) a currency: never below 0, never past the largest count.</summary>
    public void ChangeResource(InventoryItemType type, int amount)
    {
        int held = PlayerInventory.GetItem(gameData()?.InventoryData, type);
        amount = amount < 0 ? Math.Max(amount, -held) : (int)Math.Min(amount, (long)int.MaxValue - held);
        if (amount == 0) return;
        PlayerInventory.AddItem(gameData()?.InventoryData, type, amount, true);
        OWKEventManager.TriggerEvent(EventName.UpdateRessources);
    }

    public void SkipTutorials(int playedMatches) => SkipTutorials(Progress, tutorialManager(), playedMatches);

    /// <summary>The played matches set (with a loaded <paramref name="progress"/>) and every tutorial finished.</summary>
    public static void SkipTutorials(ProgressManager? progress, TutorialManager? tutorials, int playedMatches)
    {
        progress?.SetPlayedMatches(playedMatches);
        if (tutorials is null) return;
        tutorials.FinishAllTutorials();
        tutorials.Debug_FinishCurrentTutorial();
    }

    public void UpdateMenu() => uiDirector()?.UpdateInstant();
}
