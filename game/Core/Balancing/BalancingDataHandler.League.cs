using Bastionfray.Engine.Storage;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Core.Balancing;

public sealed partial class BalancingDataHandler
{
    /// <summary>Seed scramble of the opponent's hero roll.</summary>
    const int EnemyRollSeedMask = 0x2A9F31D7;

    public LigaRank GetLigaByPoints(int victoryPoints) => victoryPoints switch
    {
        > 5000 => LigaRank.GrandMaster,
        > 3000 => LigaRank.Master,
        > 1500 => LigaRank.Diamond,
        > 500 => LigaRank.Gold,
        > 200 => LigaRank.Silver,
        _ => LigaRank.Bronze,
    };

    /// <summary>The band of a 0-based leaderboard position.</summary>
    public LigaCategory GetLigaCategory(int ligaRankIndex)
    {
        int place = ligaRankIndex + 1;
        if (place < 4) return LigaCategory.Top3;
        if (place <= 20) return LigaCategory.Top20;
        if (place <= 50) return LigaCategory.Top50;
        return LigaCategory.Rest;
    }

    public LigaRewardInfoData? GetLigaRewardInfoData(int ligaCategory) => GetLigaRewardInfoData(CurrentArena, ligaCategory);

    /// <summary>The league reward of an arena, from arena 0's rows when it has none.</summary>
    public LigaRewardInfoData? GetLigaRewardInfoData(int arena, int ligaCategory)
    {
        if ((_tables.ligaRewardData.TryGetValue(arena, out var rows) || _tables.ligaRewardData.TryGetValue(0, out rows))
            && ligaCategory >= 0 && ligaCategory < rows.Count)
            return rows[ligaCategory];
        Log.Error($"League reward missing for arena {arena}, category {(LigaCategory)ligaCategory}.");
        return null;
    }

    /// <summary>The opponent budget of a trophy value: its own row, else the nearest below, else the
    /// lowest.</summary>
    public PlayerEnemyInfoData? GetPlayerEnemyInfoData(int resourceTrophies)
    {
        var table = _tables.playerEnemyData;
        if (table.TryGetValue(resourceTrophies, out var exact)) return exact;
        PlayerEnemyInfoData? below = null, lowest = null;
        foreach (var row in table.Values)
        {
            if (row.ResourceTrophies <= resourceTrophies && (below is null || row.ResourceTrophies > below.ResourceTrophies)) below = row;
            if (lowest is null || row.ResourceTrophies < lowest.ResourceTrophies) lowest = row;
        }
        if (below is not null) return below;
        if (lowest is not null) return lowest;
        Log.Error("No player enemy balancing data is available.");
        return null;
    }

    /// <summary>The opponent's hero chances of an arena, else of the nearest arena below.</summary>
    public EnemyHeroSelectionInfoData? GetEnemyHeroSelectionInfoData(int arena)
    {
        var table = _tables.enemyHeroSelectionData;
        if (table.TryGetValue(arena, out var exact)) return exact;
        EnemyHeroSelectionInfoData? below = null;
        foreach (var row in table.Values)
            if (row.Arena <= arena && (below is null || row.Arena > below.Arena)) below = row;
        if (below is not null) return below;
        Log.Error($"No enemy hero selection data is available for arena {arena}.");
        return null;
    }

    /// <summary>The heroes an opponent brings, drawn from the arena's chances; equal seeds give equal
    /// rolls.</summary>
    public List<HeroType> RollEnemyHeroTypes(int arena, int enemySeed)
    {
        var random = new Random(enemySeed ^ EnemyRollSeedMask);
        var heroes = new List<HeroType>();
        var selection = GetEnemyHeroSelectionInfoData(arena);
        if (selection?.HeroChances is null) return heroes;
        foreach (var (id, rawChance) in selection.HeroChances.OrderBy(pair => pair.Key))
        {
            if (!Enum.IsDefined((HeroType)id))
            {
                Log.Warning($"Enemy hero selection contains unknown hero ID {id} in arena {arena}.");
                continue;
            }
            if (!IsHeroAvailable(id, false)) continue;
            float chance = Math.Clamp(rawChance, 0f, 1f);
            if (chance >= 1f || random.NextDouble() < chance) heroes.Add((HeroType)id);
        }
        return heroes;
    }

    /// <summary>The enemy damage multiplier of the band holding the player's shadow trophies; 1 below
    /// the first band.</summary>
    public float GetVictoryDamageMultiplier()
    {
        int trophies = GameState.ShadowTrophies;
        var bands = _tables.victoryDamageData;
        for (int i = 0; i < bands.Count; i++)
            if (bands[i].VictoryPoints <= trophies && (i == bands.Count - 1 || trophies < bands[i + 1].VictoryPoints))
                return bands[i].EnemyDamageMultiplier;
        return 1f;
    }

    /// <summary>The multiplier of the opponent's damage in the running match; 0 outside a match.</summary>
    public float GetCurrentDamageMultiplier()
    {
        if (Progress?.PlayerLevel is null || !GameState.IsMatchRunning) return 0f;
        return (1f + GameState.EnemyStreakDamageBonus) * GetVictoryDamageMultiplier();
    }
}
