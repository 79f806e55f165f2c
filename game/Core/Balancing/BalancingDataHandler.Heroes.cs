using Bastionfray.Engine.Storage;
using Bastionfray.Game.Core.Ports.Balancing;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Core.Balancing;

public sealed partial class BalancingDataHandler
{
    /// <summary>A hero's stats by level (from 1): level 1 complete, later levels increments. The
    /// table's own map, not a copy.</summary>
    public Dictionary<int, HeroStats>? GetHeroStatsFromData(int heroType)
    {
        if (_tables.heroStatContainerData.TryGetValue(heroType, out var levels)) return levels;
        Log.Error("WARNING " + HeroName(heroType));
        return null;
    }

    /// <summary>The price of raising a hero from <paramref name="level"/> to the next.</summary>
    public RessourceInfo GetHeroUpgradeCostFromData(int level)
    {
        if (!TryGetHeroUpgradeCost(level, out RessourceInfo cost)) Log.Error("WARNING");
        return cost;
    }

    public int GetHeroUpgradeMaxLevel() => _tables.heroUpgradeCostData.Count;

    /// <summary>The price of raising a hero from <paramref name="level"/>; false when the table has no such row.</summary>
    public bool TryGetHeroUpgradeCost(int level, out RessourceInfo cost) => TryGetCardCost(_tables.heroUpgradeCostData, level, out cost);

    /// <summary>The level a hero starts at when a track unlocks it: its first unlock row's amount,
    /// at least 1.</summary>
    public int GetHeroInitialLevel(int heroType)
    {
        foreach (int arena in _tables.playerProgressData.Keys.Order())
            foreach (var row in _tables.playerProgressData[arena])
                if (row.FeatureType == ProgressFeatureType.UnlockHero && row.ItemType == heroType)
                    return Math.Max(1, row.Amount);
        return 1;
    }

    public bool IsHeroAvailable(int heroType, bool includeRedeemUnlocks)
    {
        IBalancingProgress? progress = Progress;
        var hero = (HeroType)heroType;
        if (includeRedeemUnlocks && progress is not null && progress.HasRedeemHero(hero)) return true;
        if (GameState.OverallLockedHeros is { } locked && locked.Contains(hero)) return false;
        if (progress is not null && progress.HasSeasonPassHero(hero)) return true;

        bool mentioned = false;
        foreach (var (arena, rows) in _tables.playerProgressData)
        {
            foreach (var row in rows)
            {
                if (row.FeatureType != ProgressFeatureType.UnlockHero || row.ItemType != heroType) continue;
                if (arena <= GetMaxArena()) return true;
                mentioned = true;
            }
        }
        return !mentioned;
    }

    /// <summary>The heroes the progress holds plus those the track of <paramref name="playerLevel"/>
    /// has unlocked so far.</summary>
    public List<HeroType> GetNextUnlockedHeros(int playerLevel, bool checkSave)
    {
        IBalancingProgress? progress = Progress;
        var heroes = progress is null ? [] : new List<HeroType>(progress.GetHerosByProgress(checkSave));
        int step = progress?.GetCurrentArenaStep() ?? 0;
        int previous = progress?.GetPreviousVictoryPoints() ?? 0;
        long low = playerLevel < 2 ? 0 : GetMaxPoints(playerLevel - 1);
        long high = GetMaxPoints(playerLevel);
        long span = high - low;
        int passed = 0;

        foreach (var row in GetPlayerProgressData(playerLevel))
        {
            bool hidden = row.HiddenProgress != 0;
            bool reached;
            if (hidden)
            {
                reached = span >= 1 && row.Percentage * (float)span <= (float)(previous - low);
            }
            else
            {
                if (IsPassedOver(row)) continue;
                reached = passed < step;
            }
            if (row.FeatureType == ProgressFeatureType.UnlockHero && (CurrentArena > playerLevel || reached)
                && !heroes.Contains((HeroType)row.ItemType))
                heroes.Add((HeroType)row.ItemType);
            if (!hidden) passed++;
        }
        return heroes;
    }

    /// <summary>Track rows that do not count while their feature is off.</summary>
    bool IsPassedOver(PlayerProgressInfoData row) => row.FeatureType switch
    {
        ProgressFeatureType.UnlockSpell => !(GameState.IsSpellFeatureActiv && IsSpellAvailable(row.ItemType)),
        ProgressFeatureType.UnlockBuilder => !GameState.IsBuildingFeatureActiv,
        _ => false,
    };

    public HeroUltimateDescriptionInfo? GetHeroUltimateInfo(int heroType)
    {
        if (_tables.heroUltimateDescriptionData.TryGetValue(heroType, out var row)) return row;
        Log.Error("Missing ultimate description: " + HeroName(heroType));
        return null;
    }
}
