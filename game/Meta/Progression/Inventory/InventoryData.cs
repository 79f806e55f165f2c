using System.Text.Json.Serialization;
using Bastionfray.Game.Meta.Startup;

namespace Bastionfray.Game.Meta.Progression.Inventory;

/// <summary>
/// The inventory section "PI": the amount of each currency, and the identifiers that make store
/// transactions, started purchases and gifts count once, and what each such grant added.
/// </summary>
public class InventoryData : BaseSave
{
    public const string SAVE_KEY = "PI";

    /// <summary>Set only in the run in which the section was created for a new player.</summary>
    [JsonIgnore]
    public bool StartUp { get; internal set; }

    [JsonInclude, JsonPropertyName("SI")] Dictionary<int, int>? _savedInventoryItems = [];
    /// <summary>Store transactions whose purchase has been granted.</summary>
    [JsonInclude, JsonPropertyName("IT")] internal HashSet<string>? ProcessedIapTransactionIds = new(StringComparer.Ordinal);
    /// <summary>Gifts already granted into this save.</summary>
    [JsonInclude, JsonPropertyName("GI")] internal HashSet<string>? ProcessedGiftIds = new(StringComparer.Ordinal);
    /// <summary>Season pass reward receipts whose rewards this save holds; written with the rewards.</summary>
    [JsonInclude, JsonPropertyName("SPR"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] internal HashSet<string>? ProcessedSeasonPassReceipts;
    /// <summary>Products whose purchase started and is not yet granted.</summary>
    [JsonInclude, JsonPropertyName("IP")] internal HashSet<string>? PendingIapProductIds = new(StringComparer.Ordinal);
    /// <summary>What each gift, season pass reward and purchase since this record began added, written with it.</summary>
    [JsonInclude, JsonPropertyName("GR"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] internal List<GrantRecord>? Grants;

    public InventoryData() { }

    /// <summary>A new section that shares <paramref name="other"/>'s amount map.</summary>
    public InventoryData(InventoryData other) => SavedInventoryItems = other.SavedInventoryItems;

    [JsonIgnore]
    internal Dictionary<int, int>? SavedInventoryItems
    {
        get => _savedInventoryItems;
        set
        {
            if (ReferenceEquals(_savedInventoryItems, value)) return;
            _savedInventoryItems = value;
            OnPropertyChanged(nameof(SavedInventoryItems), 0);
        }
    }

    public override void ChangeData() => m_isDirty = true;
}
