using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Storage;
using Bastionfray.Game.Core.Balancing;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Ports.Progression;
using Bastionfray.Game.Core.Ports.Startup;
using Bastionfray.Game.Core.Rewards;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Meta.Startup;

namespace Bastionfray.Game.Meta.Progression.Inventory;

/// <summary>
/// The player's currencies in the inventory section of the root object (read at every call, never
/// copied), the starter coin bonus on coin rewards, and chest rolls with their grants.
/// </summary>
public sealed class PlayerInventory : Singleton<PlayerInventory>, IInventoryStartup
{
    [Needs] readonly ServiceRef<BalancingDataHandler> _balancingDataHandler = default;
    [Needs] readonly ServiceRef<GameDataManager> _gameDataManager = default;
    [Needs] readonly ServiceRef<ProgressManager> _progressManager = default;
    [Needs] readonly ServiceRef<IProgressionAnalytics> _progressionAnalytics = default;

    public const int START_COINS = 0;
    public const int START_BUILDMATERIAL = 0;
    public const int START_GEMS = 0;
    public const string SAVE_KEY = InventoryData.SAVE_KEY;
    public const string StartGamePlacement = "start_game_free";

    public static readonly decimal StarterCoinRewardMultiplier = 1.5m;

    InventoryData? Section => _gameDataManager.Value?.InventoryData;

    // ---- currencies: over the root object's inventory section, which the caller passes -------------

    /// <summary>The amount held; 0 for a currency without an entry, or without a section.</summary>
    internal static int GetItem(InventoryData? inventory, InventoryItemType itemType) =>
        inventory?.SavedInventoryItems?.GetValueOrDefault((int)itemType) ?? 0;

    /// <summary>Adds <paramref name="amount"/> (negative to spend) without a bound; 0 changes nothing.</summary>
    internal static void AddItem(InventoryData? inventory, InventoryItemType itemType, int amount, bool updateIndicator)
    {
        if (amount == 0 || inventory is not { } section) return;
        Dictionary<int, int> items = Items(section);
        items[(int)itemType] = items.GetValueOrDefault((int)itemType) + amount;
        section.ChangeData();
        if (updateIndicator) OWKEventManager.TriggerEvent(EventName.UpdateIndicator);
    }

    /// <summary>Sets the amount exactly (an entry of 0 too) and always raises the indicator update.</summary>
    internal static void SetItem(InventoryData? inventory, InventoryItemType itemType, int amount)
    {
        if (inventory is not { } section) return;
        Items(section)[(int)itemType] = amount;
        section.ChangeData();
        OWKEventManager.TriggerEvent(EventName.UpdateIndicator);
    }

    static Dictionary<int, int> Items(InventoryData section) => section.SavedInventoryItems ??= [];

    public bool HasRessource(RessourceInfo cost) =>
        GetItem(Section, InventoryItemType.Coins) >= cost.GoldValue && GetItem(Section, InventoryItemType.BuildMaterials) >= cost.MaterialValue;

    /// <summary>What a reward grants: coins are raised by half, rounded up, while the starter coin bonus runs.</summary>
    public static int GetRewardAmount(ProgressManager? progress, InventoryItemType itemType, int amount)
    {
        if (itemType != InventoryItemType.Coins || amount < 1 || progress is null || !progress.HasStarterCoinBonus())
            return amount;
        decimal raised = decimal.Ceiling(amount * StarterCoinRewardMultiplier);
        return raised > int.MaxValue ? int.MaxValue : (int)raised;
    }

    /// <summary>Adds the batch's currencies (the entries that only show a chest aside), each reported as an incoming
    /// transaction when <paramref name="analytics"/> is given. With <paramref name="starterBonusOf"/> an entry first
    /// takes that player's starter coin bonus, written back into the entry.</summary>
    internal static void AddRewardItems(InventoryData? inventory, RewardSet set, ProgressManager? starterBonusOf, bool updateIndicator,
        IProgressionAnalytics? analytics, string placement)
    {
        foreach (StandardReward item in set.items)
        {
            if (item.LootboxReward) continue;
            if (starterBonusOf is not null) item.Amount = GetRewardAmount(starterBonusOf, item.Type, item.Amount);
            AddItem(inventory, item.Type, item.Amount, updateIndicator);
            analytics?.SendItemTransaction(item.Type, item.Amount, true, placement, "");
        }
    }

    // ---- purchase bookkeeping -------------------------------------------------------------------

    public static bool HasProcessedIapTransaction(InventoryData? inventory, string? transactionId) =>
        !string.IsNullOrEmpty(transactionId) && inventory?.ProcessedIapTransactionIds?.Contains(transactionId) == true;

    internal static void MarkIapTransactionProcessed(InventoryData? inventory, string? transactionId)
    {
        if (string.IsNullOrEmpty(transactionId) || inventory is not { } section) return;
        section.ProcessedIapTransactionIds ??= new HashSet<string>(StringComparer.Ordinal);
        if (section.ProcessedIapTransactionIds.Add(transactionId)) section.ChangeData();
    }

    // ---- start-up -------------------------------------------------------------------------------

    /// <summary>Gives a new player's currencies their start amounts. A currency that already has an amount keeps it:
    /// only a grant can have set it this early (a store charge delivered while loading), and it is the player's.</summary>
    public void InitInventory()
    {
        if (Section is not { StartUp: true } section) return;
        (InventoryItemType Type, int Start)[] starts =
            [(InventoryItemType.Coins, START_COINS), (InventoryItemType.BuildMaterials, START_BUILDMATERIAL), (InventoryItemType.Gems, START_GEMS)];
        foreach (var (type, start) in starts)
            if (section.SavedInventoryItems?.ContainsKey((int)type) != true) AddItem(section, type, start, true);
        foreach (var (type, start) in starts) _progressionAnalytics.Value?.SendItemTransaction(type, start, true, StartGamePlacement, "");
        OWKEventManager.TriggerEvent(EventName.UpdateRessources);
    }

    // ---- chests ---------------------------------------------------------------------------------

    /// <summary>What a chest of this type draws from in the current arena: its balancing row, the heroes whose cards it
    /// gives, how many of them one chest draws (each hero once), and the spells one of which it adds cards of. Null
    /// for a chest type without a balancing row. The chest's odds are read from this, the roll itself uses it.</summary>
    public ChestDraw? DescribeChestDraw(LootboxType lootboxType)
    {
        if (_balancingDataHandler.Required.GetChestInfoData((int)lootboxType) is not { } info) return null;
        ProgressManager? progress = _progressManager.Value;
        int arena = _gameDataManager.Value?.ProgressSave?.PlayerInfo?.PlayerLevel ?? 0;
        List<HeroType> heroes = progress?.GetAllUnlockedHeroTypes(arena, true) ?? [];
        List<SpellId> spells = progress is not null && progress.IsSpellFeatureUnlocked() ? progress.GetAllUnlockedSpellTypes(arena, true) : [];
        int heroCardSlots = Math.Max(0, info.CardData.Count - 1);
        int spellCards = info.CardData.Count > 0 ? info.CardData[^1] : 0;
        return new ChestDraw(info, heroes, Math.Min(heroCardSlots, heroes.Count), spellCards > 0 ? spells : []);
    }

    /// <summary>Rolls a chest's content in the current arena without granting it. A chest type without a
    /// balancing row gives an empty batch.</summary>
    internal RewardSet CreateChestRewards(LootboxType lootboxType, TriggerContext triggerContext)
    {
        var set = new RewardSet { RewardType = RewardContextType.Chest, lootboxType = lootboxType, TriggerContext = triggerContext };
        if (DescribeChestDraw(lootboxType) is not { } draw)
        {
            Log.Error($"No chest balancing for {lootboxType} ({(int)lootboxType}) in the current arena; the chest is empty.");
            return set;
        }
        ChestInfoData info = draw.Info;
        var heroes = new List<HeroType>(draw.Heroes);
        var cards = new List<int>(info.CardData);
        int spellCards = 0;
        if (cards.Count > 0)
        {
            spellCards = cards[^1];
            cards.RemoveAt(cards.Count - 1);
        }
        for (int i = 0; i < draw.HeroDraws; i++)
        {
            int heroIndex = EngineRandom.Range(0, heroes.Count);
            int cardIndex = EngineRandom.Range(0, cards.Count);
            set.heroes.Add(new HeroReward(heroes[heroIndex], cards[cardIndex]));
            heroes.RemoveAt(heroIndex);
            cards.RemoveAt(cardIndex);
        }
        set.RedistributeRemainingHeroCards(cards);
        if (draw.Spells.Count > 0) set.spells.Add(new SpellReward(draw.Spells[EngineRandom.Range(0, draw.Spells.Count)], spellCards));
        set.items.Add(new StandardReward(InventoryItemType.Coins, info.Gold));
        return set;
    }

    /// <summary>Rolls a chest and grants it at once: cards into the progress section, currencies into the inventory.</summary>
    internal RewardSet GrantChestRewards(LootboxType lootboxType, TriggerContext triggerContext, bool trackTransactions, bool updateIndicator)
    {
        RewardSet set = CreateChestRewards(lootboxType, triggerContext);
        IProgressionAnalytics? analytics = trackTransactions ? _progressionAnalytics.Value : null;
        string placement = analytics?.GetRewardPlacement(triggerContext, lootboxType) ?? "";
        ProgressManager? progress = _progressManager.Value;
        progress?.AddRewardCards(set, analytics, placement);
        AddRewardItems(Section, set, progress, updateIndicator, analytics, placement);
        set.Receipt = new GrantReceipt();
        // The cards were written into records in place; the section must be saved with them.
        _gameDataManager.Value?.ProgressSave?.ChangeData();
        progress?.IncreaseOverallCollectedChest();
        return set;
    }
}

/// <summary>What one chest draws from: see <see cref="PlayerInventory.DescribeChestDraw"/>.</summary>
public sealed record ChestDraw(ChestInfoData Info, IReadOnlyList<HeroType> Heroes, int HeroDraws, IReadOnlyList<SpellId> Spells);
