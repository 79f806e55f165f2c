using System.Text.Json.Serialization;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Core.Utilities;

namespace Bastionfray.Game.Core.Rewards;

/// <summary>
/// What tells the player of a gain booked already, kept in the save that booked it until it has told it: a reward
/// screen's batch, or a notice's phrase with the gains it names. A run that ends before then leaves it in the save,
/// and the next start that plays this save tells it (<see cref="NoticeGains"/>).
/// </summary>
public sealed class KeptTelling
{
    /// <summary>Tells one telling from another in a copy of its save.</summary>
    [JsonPropertyName("N"), JsonInclude] public string Id { get; internal set; } = Guid.NewGuid().ToString("N");
    /// <summary>The batch the reward screen shows, booked; null for a notice.</summary>
    [JsonPropertyName("B"), JsonInclude] public RewardSet? Batch { get; internal set; }
    /// <summary>A notice's phrase, its "{0}" filled with the words of <see cref="Gains"/>.</summary>
    [JsonPropertyName("P"), JsonInclude] public string? Phrase { get; internal set; }
    [JsonPropertyName("G"), JsonInclude] internal List<KeptGain> GainList { get; set; } = [];
    [JsonIgnore] public ListView<KeptGain> Gains => new(GainList);
    /// <summary>The day's chest a won match opened: the menu's row of chests shows it as still to open until it is told.</summary>
    [JsonPropertyName("DC"), JsonInclude] public bool DailyChest { get; internal set; }

    /// <summary>The currencies a counter holds back until this tells them.</summary>
    public IEnumerable<(InventoryItemType Item, int Amount)> Currencies() => Batch is { } batch
        ? batch.items.Where(i => !i.LootboxReward && i.Amount > 0).Select(i => i.Type).Distinct().Select(item => (item, batch.Granted(item)))
        : Gains.Where(g => g.Hero is null && g.Amount > 0).Select(g => (g.Item, g.Amount));
}

/// <summary>An amount a notice names: of a currency, or with <see cref="Hero"/> that hero's cards.</summary>
public sealed class KeptGain
{
    [JsonPropertyName("I"), JsonInclude] public InventoryItemType Item { get; internal set; }
    [JsonPropertyName("H"), JsonInclude] public HeroType? Hero { get; internal set; }
    [JsonPropertyName("A"), JsonInclude] public int Amount { get; internal set; }

    public KeptGain() { }

    public KeptGain(InventoryItemType item, int amount) => (Item, Amount) = (item, amount);

    public KeptGain(HeroType hero, int amount) => (Hero, Amount) = (hero, amount);
}
