using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Core.Balancing;

public sealed partial class BalancingDataHandler
{
    public int GetMaxArena() => MaxBiom;

    public int GetEnemeyMaxLevel() => GetMaxArena();

    public static bool IsInfiniteArena(int arena) => arena > LastTrackArena;

    /// <summary>The trophy ceiling of an arena: the last defined ceiling at or below it; the largest
    /// int for infinite arenas; 0 for arena 0 and below.</summary>
    public int GetMaxPoints(int arena)
    {
        if (arena <= 0) return 0;
        if (IsInfiniteArena(arena)) return int.MaxValue;
        PlayerLevelInfoData? best = null;
        foreach (var (level, row) in _tables.playerLevelData)
            if (level >= 1 && level <= arena && (best is null || level > best.Level)) best = row;
        return best is null ? 0 : Math.Max(0, best.VictoryPoints);
    }

    /// <summary>The trophy count a player can never exceed.</summary>
    public int GetVictoryPointLimit() => GetMaxArena() < MaxBiom ? GetMaxPoints(GetMaxArena()) : int.MaxValue;

    /// <summary>An arena's row; for an arena without one, a new row with its ceiling and the wind
    /// of the nearest arena below.</summary>
    public PlayerLevelInfoData GetPlayerLevelData(int PlayerLevel)
    {
        if (_tables.playerLevelData.TryGetValue(PlayerLevel, out var row)) return row;
        PlayerLevelInfoData? below = null;
        foreach (var (level, candidate) in _tables.playerLevelData)
            if (level < PlayerLevel && (below is null || level > below.Level)) below = candidate;
        return new PlayerLevelInfoData
        {
            Level = PlayerLevel,
            VictoryPoints = GetMaxPoints(PlayerLevel),
            WindMin = below?.WindMin ?? 0f,
            WindMax = below?.WindMax ?? 0f,
        };
    }

    /// <summary>The trophies at which a feature's step of the reward track is reached; null when no track unlocks it.</summary>
    public int? GetFeatureUnlockVictoryPoints(FeatureUnlock feature)
    {
        for (int arena = 1; arena <= GetMaxArena(); arena++)
            foreach (var row in GetPlayerProgressData(arena))
            {
                if (row.FeatureType != ProgressFeatureType.FeatureUnlock || (FeatureUnlock)row.ItemType != feature) continue;
                int start = GetMaxPoints(arena - 1), end = GetMaxPoints(arena);
                return start + (int)MathF.Ceiling(Math.Clamp(row.Percentage, 0f, 1f) * (end - start) - 0.0001f);
            }
        return null;
    }

    /// <summary>The first arena whose reward track holds a step of <paramref name="type"/> for <paramref name="itemType"/>; null when none does.</summary>
    public int? GetUnlockArena(ProgressFeatureType type, int itemType)
    {
        for (int arena = 1; arena <= GetMaxArena(); arena++)
            foreach (var row in GetPlayerProgressData(arena))
                if (row.FeatureType == type && row.ItemType == itemType) return arena;
        return null;
    }

    /// <summary>An arena's reward track steps in order; empty for infinite arenas.</summary>
    public IReadOnlyList<PlayerProgressInfoData> GetPlayerProgressData(int arenaLevel)
    {
        if (arenaLevel >= 1 && arenaLevel <= GetMaxArena() && arenaLevel < MaxBiom
            && _tables.playerProgressData.TryGetValue(arenaLevel, out var rows))
            return rows;
        return [];
    }

    /// <summary>The visible rewards of an arena's track; with the arena's unlock pack bought, hero
    /// unlocks show as the arena's wild cards.</summary>
    public List<ProgressInfoSet> GetArenaFeatureSet(int arena)
    {
        bool packBought = Progress?.HasPurchasedArenaUnlockPack(arena) ?? false;
        var result = new List<ProgressInfoSet>();
        foreach (var row in GetPlayerProgressData(arena))
        {
            if (row.HiddenProgress != 0) continue;
            if (row.FeatureType == ProgressFeatureType.UnlockSpell && !(GameState.IsSpellFeatureActiv && IsSpellAvailable(row.ItemType)))
                continue;
            result.Add(packBought && row.FeatureType == ProgressFeatureType.UnlockHero
                ? new ProgressInfoSet(row.Percentage, ProgressFeatureType.Ressource, (int)InventoryItemType.WildCards, GetWildCardAmountByArena(arena))
                : new ProgressInfoSet(row.Percentage, row.FeatureType, row.ItemType, row.Amount));
        }
        return result;
    }

    /// <summary>The features the tracks of arenas 1 to <paramref name="playerLevel"/> have unlocked;
    /// a feature granted twice is listed twice.</summary>
    public List<FeatureUnlock> GetUnlockedFeatures(int playerLevel)
    {
        var features = new List<FeatureUnlock>();
        if (playerLevel <= 0) return features;
        int current = CurrentArena;
        int maxReached = Progress?.GetMaxReachedArenaStep() ?? 0;
        for (int arena = 1; arena <= playerLevel; arena++)
        {
            var rows = GetPlayerProgressData(arena);
            for (int i = 0; i < rows.Count; i++)
                if (rows[i].FeatureType == ProgressFeatureType.FeatureUnlock && (arena < current || i < maxReached))
                    features.Add((FeatureUnlock)rows[i].ItemType);
        }
        return features;
    }

    public int GetWildCardAmountByArena(int arena) =>
        _tables.wildCardsArenaData.TryGetValue(arena, out var row) ? row.WildCardAmount : 0;
}
