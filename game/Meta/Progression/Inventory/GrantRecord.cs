using System.Text.Json.Serialization;

namespace Bastionfray.Game.Meta.Progression.Inventory;

/// <summary>Where a grant from outside play came from; each names the set of ids that makes it count once.</summary>
public enum GrantKind
{
    /// <summary>A gift of the server; its id is in <see cref="InventoryData.ProcessedGiftIds"/>.</summary>
    Gift = 0,
    /// <summary>A season pass reward; its receipt key is in <see cref="InventoryData.ProcessedSeasonPassReceipts"/>.</summary>
    SeasonPass = 1,
    /// <summary>A store purchase; its transaction is in <see cref="InventoryData.ProcessedIapTransactionIds"/>.</summary>
    Purchase = 2,
    /// <summary>A day of the daily login track claimed; a save whose track stands at that day or past it holds it.</summary>
    DailyLogin = 3,
}

/// <summary>
/// One grant the server made or the player bought, as it changed the save: what it added to the
/// currencies, heroes and spells, and what it unlocked or extended. A save restored from before it
/// takes it in again from the save it replaces. Only what it changed is written.
/// </summary>
public sealed class GrantRecord
{
    [JsonPropertyName("id"), JsonInclude] public string Id { get; internal set; } = "";
    [JsonPropertyName("k"), JsonInclude] public GrantKind Kind { get; internal set; }
    /// <summary>Amount added per inventory item.</summary>
    [JsonPropertyName("i"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingDefault), JsonInclude] internal Dictionary<int, int>? Items { get; set; }
    /// <summary>Cards added per hero.</summary>
    [JsonPropertyName("hc"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingDefault), JsonInclude] internal Dictionary<int, int>? HeroCards { get; set; }
    /// <summary>The level a hero was raised to (an unlock).</summary>
    [JsonPropertyName("hl"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingDefault), JsonInclude] internal Dictionary<int, int>? HeroLevels { get; set; }
    [JsonPropertyName("sc"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingDefault), JsonInclude] internal Dictionary<int, int>? SpellCards { get; set; }
    [JsonPropertyName("sl"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingDefault), JsonInclude] internal Dictionary<int, int>? SpellLevels { get; set; }
    [JsonPropertyName("ch"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingDefault), JsonInclude] public int Chests { get; internal set; }
    /// <summary>A purchase's number in the purchase history, 0 for none.</summary>
    [JsonPropertyName("p"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingDefault), JsonInclude] public int Product { get; internal set; }
    /// <summary>The end ticks it set: no ads, the coin bonus, the forge pass's premium track.</summary>
    [JsonPropertyName("na"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingDefault), JsonInclude] public long NoAdsUntil { get; internal set; }
    [JsonPropertyName("cb"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingDefault), JsonInclude] public long CoinBonusUntil { get; internal set; }
    [JsonPropertyName("fp"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingDefault), JsonInclude] public long ForgePremiumUntil { get; internal set; }
    /// <summary>Premium rewards of the forge pass it paid, which must not be paid again.</summary>
    [JsonPropertyName("fc"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingDefault), JsonInclude] internal List<long>? ForgePremiumClaims { get; set; }
    [JsonPropertyName("lp"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingDefault), JsonInclude] public bool LeaguePassPremium { get; internal set; }
    /// <summary>A daily login claim's day of the track, and when the next day is due.</summary>
    [JsonPropertyName("dl"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingDefault), JsonInclude] public int DailyLoginDay { get; internal set; }
    [JsonPropertyName("dt"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingDefault), JsonInclude] public long DailyLoginTick { get; internal set; }
    /// <summary>The ids of the reward screens and notices the save keeps to tell it (<c>KeptTelling.Id</c>): a save that takes the
    /// grant in takes those not shown yet along.</summary>
    [JsonPropertyName("t"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingDefault), JsonInclude] internal List<string>? Tellings { get; set; }
}
