using Bastionfray.Engine.Storage;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Core.Balancing;

public sealed partial class BalancingDataHandler
{
    /// <summary>Health of each block of a cell at a display level; 50 when the level is missing.</summary>
    public int GetChunkHealthFromData(int level)
    {
        if (_tables.structerData.TryGetValue(level, out var row)) return row.StruktureHealth;
        Log.Error("WARNING");
        return 50;
    }

    /// <summary>The highest cell level.</summary>
    public int GetSlotMaxLevel() => _tables.structerData.Count;

    /// <summary>Coins and build material to upgrade a cell to a display level.</summary>
    public RessourceInfo GetStrucktureUpgradeCostFromData(int level)
    {
        if (_tables.structerData.TryGetValue(level, out var row))
            return new RessourceInfo { GoldValue = row.GoldCost, MaterialValue = row.MaterialCost };
        Log.Error("WARNING");
        return new RessourceInfo();
    }

    /// <summary>Seconds to upgrade a cell to a display level; 0 while timed construction is off.</summary>
    public int GetCastleUpgradeTimeSeconds(int targetDisplayLevel)
    {
        if (!GameState.IsBuildingFeatureActiv) return 0;
        if (_tables.structerData.TryGetValue(targetDisplayLevel, out var row)) return Math.Max(0, row.UpgradeTime);
        Log.Error("Missing castle upgrade time for level " + targetDisplayLevel);
        return 0;
    }

    /// <summary>The price row of the next cell to build: row <paramref name="builtSlotCount"/> -
    /// <paramref name="customOffset"/>.</summary>
    public BuildingSlotCostInfoDataContainer? GetStructureBuildInfoFromData(int builtSlotCount, int customOffset)
    {
        int position = builtSlotCount - customOffset;
        if (position >= 0 && position < _tables.buildingSlotCostData.Count) return _tables.buildingSlotCostData[position];
        Log.Error($"Missing structure build data for {builtSlotCount} built slots (index {position})");
        return null;
    }

    public RessourceInfo? GetStrucktureBuildCostFromData(int builtSlotCount, int customOffset) =>
        GetStructureBuildInfoFromData(builtSlotCount, customOffset) is { } row
            ? new RessourceInfo { MaterialValue = row.BrickCost }
            : null;

    public int GetCastleBuildTimeSeconds(int builtSlotCount, int customOffset)
    {
        if (!GameState.IsBuildingFeatureActiv) return 0;
        return GetStructureBuildInfoFromData(builtSlotCount, customOffset) is { } row ? Math.Max(0, row.BuildingTime) : 0;
    }

    /// <summary>Gems charged per started minute of remaining construction time.</summary>
    public float GetGemPerMinuteValue() => 1.4f;
}
