using Bastionfray.Engine.Storage;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Core.Balancing;

public sealed partial class BalancingDataHandler
{
    /// <summary>The price of raising a spell to <paramref name="level"/>.</summary>
    public RessourceInfo GetSpellUpgradeCostFromData(int level)
    {
        if (!TryGetSpellUpgradeCost(level, out RessourceInfo cost)) Log.Error("Missing spell upgrade cost data for level " + level);
        return cost;
    }

    public int GetSpellUpgradeMaxLevel() => _tables.spellUpgradeCostData.Count;

    /// <summary>The price of reaching spell level <paramref name="level"/>; false when the table has no such row.</summary>
    public bool TryGetSpellUpgradeCost(int level, out RessourceInfo cost) => TryGetCardCost(_tables.spellUpgradeCostData, level, out cost);

    /// <summary>A spell's rows by level (from 1); each level's value adds to the one below.</summary>
    public Dictionary<int, SpellStatInfoJsonData>? GetSpellStatsFromData(int spellId)
    {
        if (_tables.spellStatContainerData.TryGetValue(spellId, out var levels)) return levels;
        Log.Error("Missing spell stat data for " + (SpellId)spellId);
        return null;
    }

    /// <summary>The sum of the spell's values of levels 1 to <paramref name="level"/>.</summary>
    public float GetSpellStatValueAtLevel(int spellId, int level)
    {
        if (level < 1) return 0f;
        var levels = GetSpellStatsFromData(spellId);
        if (levels is null) return 0f;
        float sum = 0f;
        for (int k = 1; k <= level; k++)
            if (levels.TryGetValue(k, out var row)) sum += row.CustomValue;
        return sum;
    }

    public bool IsSpellAvailable(int spellId)
    {
        if (spellId == (int)SpellId.None || !Enum.IsDefined((SpellId)spellId)) return false;
        return GameState.OverallLockedSpells is not { } locked || !locked.Contains((SpellId)spellId);
    }

    /// <summary><paramref name="preferredSpell"/> when available, else the available spell with the
    /// lowest id, else None.</summary>
    public SpellId GetFirstAvailableSpell(int preferredSpell)
    {
        if (IsSpellAvailable(preferredSpell)) return (SpellId)preferredSpell;
        foreach (SpellId spell in Enum.GetValues<SpellId>().Order())
            if (spell != SpellId.None && IsSpellAvailable((int)spell)) return spell;
        return SpellId.None;
    }

    /// <summary>The spells the track of <paramref name="playerLevel"/> has unlocked so far.</summary>
    public List<SpellId> GetNextUnlockedSpells(int playerLevel, bool checkSave)
    {
        var spells = new List<SpellId>();
        int maxReached = Progress?.GetMaxReachedArenaStep() ?? 0;
        var rows = GetPlayerProgressData(playerLevel);
        for (int i = 0; i < rows.Count; i++)
        {
            var row = rows[i];
            if (!(playerLevel < CurrentArena || i < maxReached)) continue;
            if (row.FeatureType != ProgressFeatureType.UnlockSpell || !IsSpellAvailable(row.ItemType)) continue;
            if (!spells.Contains((SpellId)row.ItemType)) spells.Add((SpellId)row.ItemType);
        }
        return spells;
    }
}
