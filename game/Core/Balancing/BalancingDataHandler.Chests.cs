using Bastionfray.Engine.Storage;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Core.Balancing;

public sealed partial class BalancingDataHandler
{
    /// <summary>The first chest of the current arena of that type.</summary>
    public ChestInfoData? GetChestInfoData(int chestType)
    {
        if (!_tables.chestData.TryGetValue(CurrentArena, out var rows)) return null;
        foreach (var row in rows)
            if (row.ChestType == chestType) return row;
        return null;
    }

    /// <summary>All cards of the current arena's chests of that type; spell cards (each row's last
    /// entry) only once spells are unlocked.</summary>
    public int GetCardAmountForChest(int chestType)
    {
        if (!_tables.chestData.TryGetValue(CurrentArena, out var rows)) return 0;
        bool withSpellCards = Progress?.IsSpellFeatureUnlocked() ?? false;
        int sum = 0;
        foreach (var row in rows)
        {
            if (row.ChestType != chestType) continue;
            int count = withSpellCards ? row.CardData.Count : row.CardData.Count - 1;
            for (int i = 0; i < count; i++) sum += row.CardData[i];
        }
        return sum;
    }

    public int GetCoinAmountForChest(int chestType) => GetChestInfoData(chestType)?.Gold ?? 0;

    /// <summary>The win chest due at the current win count, None when claimed or none is due.</summary>
    public LootboxType GetChestForCurrentWinAmount()
    {
        int wins = GameState.WinAmount;
        if (GameState.ClaimedWinAmount == wins)
        {
            Log.Info("Already Collected win chest");
            return LootboxType.None;
        }
        foreach (var row in WinChests())
        {
            if (row.Wins != wins) continue;
            Log.Info($"ChestType: {(LootboxType)row.ItemType} for wins: {wins}");
            return (LootboxType)row.ItemType;
        }
        Log.Info($"ChestType: NONE for wins: {wins}");
        return LootboxType.None;
    }

    /// <summary>The next win chest to be earned: the one with the fewest wins above those claimed.</summary>
    public ChestProgressInfoData? GetNextChestData()
    {
        int claimed = GameState.ClaimedWinAmount;
        ChestProgressInfoData? next = null;
        foreach (var row in WinChests())
            if (row.Wins > claimed && (next is null || row.Wins < next.Wins)) next = row;
        return next;
    }

    public int GetWinsNeededForNextChest() =>
        GetNextChestData() is { } next ? next.Wins - GameState.ClaimedWinAmount : 0;

    IEnumerable<ChestProgressInfoData> WinChests() => _tables.chestProgressData.Values.SelectMany(rows => rows);

    public DailyChestTypeInfoData? GetDailyChestListByArena(int arena) =>
        _tables.dailyChestTypeData.GetValueOrDefault(arena);

    /// <summary>What a won or lost match in the current arena gives.</summary>
    public GameRewardInfoData? GetGameRewardInfoData(bool win)
    {
        int arena = CurrentArena;
        foreach (var row in _tables.gameRewardData)
            if (row.ArenaLevel == arena && row.Win == win) return row;
        Log.Error("WARNING");
        return null;
    }
}
