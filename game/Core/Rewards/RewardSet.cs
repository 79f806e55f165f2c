using System.Text.Json.Serialization;
using Bastionfray.Game.Core.Balancing;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Core.Rewards;

/// <summary>
/// One batch of rewards received at once. Stored inside saves with its fields under their own
/// names (then "IsUnlock"); shared by reference between its builder and the reward screen.
/// </summary>
public class RewardSet
{
    // The stored order puts these two before the booking mark, which the serializer would list first.
    /// <summary>For a league receipt: the end tick of the week it settles; 0 otherwise.</summary>
    [JsonPropertyOrder(-1)]
    public long LeagueEndTick;
    [JsonPropertyOrder(-1)]
    public RewardSet? GrantedLigaChest;
    [JsonInclude, JsonPropertyName(nameof(RewardsAlreadyGranted)), JsonConverter(typeof(GrantReceipt.AsBool))]
    GrantReceipt? _receipt;
    public RewardContextType RewardType = RewardContextType.Chest;
    public LootboxType lootboxType = LootboxType.None;
    public int LigaRank;
    public List<HeroReward> heroes = [];
    public List<StandardReward> items = [];
    public LigaRewardInfoData? ligaRewardData;
    public List<SpellReward> spells = [];
    public TriggerContext TriggerContext = TriggerContext.Chest;

    /// <summary>Set by the booking: the contents are booked already, and the reward screen only presents them.</summary>
    [JsonIgnore]
    public GrantReceipt? Receipt { get => _receipt; internal set => _receipt = value; }

    [JsonIgnore]
    public bool RewardsAlreadyGranted => _receipt is not null;

    [JsonPropertyOrder(1)]
    public bool IsUnlock => RewardType is RewardContextType.UnlockHero or RewardContextType.UnlockSpell;

    /// <summary>How much of <paramref name="item"/> the set grants (the entries that only show a chest's contents aside).</summary>
    public int Granted(InventoryItemType item) => items.Where(i => i.Type == item && !i.LootboxReward).Sum(i => i.Amount);

    /// <summary>Spreads left-over card amounts over the hero entries (the first ones take the odd
    /// cards) and empties the list; without hero entries nothing changes.</summary>
    internal void RedistributeRemainingHeroCards(List<int> remainingCardAmounts)
    {
        if (heroes.Count == 0 || remainingCardAmounts.Count == 0) return;
        int sum = 0;
        foreach (int amount in remainingCardAmounts) sum += amount;
        int n = heroes.Count;
        for (int i = 0; i < n; i++) heroes[i].Amount += sum / n + (i < sum % n ? 1 : 0);
        remainingCardAmounts.Clear();
    }

    /// <summary>
    /// Adds another granted chest set into this one so several grants show as one: the larger chest
    /// type, and each hero, spell and item entry added to the first matching entry or appended.
    /// Every sum is checked before anything changes, so a sum outside the 32-bit range throws
    /// <see cref="OverflowException"/> and leaves this set as it was.
    /// </summary>
    internal void MergeGrantedChest(RewardSet other)
    {
        ArgumentNullException.ThrowIfNull(other);
        var heroSums = Sums(heroes, other.heroes, (a, b) => a.HeroType == b.HeroType, h => h.Amount);
        var spellSums = Sums(spells, other.spells, (a, b) => a.SpellId == b.SpellId, s => s.Amount);
        var itemSums = Sums(items, other.items,
            (a, b) => a.Type == b.Type && a.LootboxReward == b.LootboxReward && a.LootboxType == b.LootboxType, i => i.Amount);

        if ((int)other.lootboxType > (int)lootboxType) lootboxType = other.lootboxType;
        Commit(heroes, other.heroes, heroSums, (h, amount) => h.Amount = amount);
        Commit(spells, other.spells, spellSums, (s, amount) => s.Amount = amount);
        Commit(items, other.items, itemSums, (i, amount) => i.Amount = amount);
    }

    // For each entry of the other list: the index, in this list followed by the entries appended
    // before it, of the entry it adds to (-1: it is appended itself), and the checked sum.
    static List<(int Index, int Sum)> Sums<T>(List<T> mine, List<T> theirs, Func<T, T, bool> same, Func<T, int> amount)
    {
        var combined = new List<T>(mine);
        var amounts = mine.Select(amount).ToList();
        var result = new List<(int, int)>(theirs.Count);
        foreach (T entry in theirs)
        {
            int index = combined.FindIndex(m => same(m, entry));
            if (index < 0)
            {
                combined.Add(entry);
                amounts.Add(amount(entry));
                result.Add((-1, amount(entry)));
                continue;
            }
            amounts[index] = checked(amounts[index] + amount(entry));
            result.Add((index, amounts[index]));
        }
        return result;
    }

    static void Commit<T>(List<T> mine, List<T> theirs, List<(int Index, int Sum)> sums, Action<T, int> setAmount)
    {
        for (int i = 0; i < theirs.Count; i++)
        {
            (int index, int sum) = sums[i];
            if (index < 0) mine.Add(theirs[i]);
            else setAmount(mine[index], sum);
        }
    }
}
