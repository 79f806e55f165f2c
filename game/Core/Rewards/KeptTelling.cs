using System.Text.Json.Serialization;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Core.Rewards;

/// <summary>
/// What tells the player of a gain booked already, kept in the save that booked it until it has told it: a reward
/// screen's batch, or a notice's phrase with the gains it names. A run that ends before then leaves it in the save,
/// and the next start that plays this save tells it (<see cref="NoticeGains"/>).
/// </summary>
public sealed class KeptTelling
{
    /// <summary>Tells one telling from another in a copy of its save.</summary>
    [JsonPropertyName("N")] public string Id = Guid.NewGuid().ToString("N");
    /// <summary>The batch the reward screen shows, booked; null for a notice.</summary>
    [JsonPropertyName("B")] public RewardSet? Batch;
    /// <summary>A notice's phrase, its "{0}" filled with the words of <see cref="Gains"/>.</summary>
    [JsonPropertyName("P")] public string? Phrase;
    [JsonPropertyName("G")] public List<KeptGain> Gains = [];
    /// <summary>The day's chest a won match opened: the menu's row of chests shows it as still to open until it is told.</summary>
    [JsonPropertyName("DC")] public bool DailyChest;

    /// <summary>The currencies a counter holds back until this tells them.</summary>
    public IEnumerable<(InventoryItemType Item, int Amount)> Currencies() => Batch is { } batch
        ? batch.items.Where(i => !i.LootboxReward && i.Amount > 0).Select(i => i.Type).Distinct().Select(item => (item, batch.Granted(item)))
        : Gains.Where(g => g.Hero is null && g.Amount > 0).Select(g => (g.Item, g.Amount));
}

/// <summary>An amount a notice names: of a currency, or with <see cref="Hero"/> that hero's cards.</summary>
public sealed class KeptGain
{
    [JsonPropertyName("I")] public InventoryItemType Item;
    [JsonPropertyName("H")] public HeroType? Hero;
    [JsonPropertyName("A")] public int Amount;
}
