/*
 * Holds the forge pass counters, claims and pending receipts as plain data and checks none of
 * them. The setters are internal, so code outside the assembly can only read, and JsonInclude lets
 * the serializer reach them all the same.
 */
using System.Text.Json.Serialization;
using Bastionfray.Game.Core.Rewards;
using Bastionfray.Game.Core.Utilities;

namespace Bastionfray.Game.Core.Progress;

/// <summary>The forge pass state kept in the progress section under "FP"; its rules belong to the forge pass.</summary>
public class ForgePassSave
{
    [JsonInclude] public long Resources { get; internal set; }
    [JsonInclude] public long EarnedResources { get; internal set; }
    [JsonInclude] public long PresentedResources { get; internal set; }
    [JsonInclude] public long PresentedFillResources { get; internal set; }
    [JsonInclude] public int CurrentCycle { get; internal set; }
    [JsonInclude] public int CycleStep { get; internal set; }
    [JsonInclude] public int UnlockedRewards { get; internal set; }
    [JsonInclude] public long PremiumEndTick { get; internal set; }
    [JsonInclude] public int AutomaticFreeCursor { get; internal set; }
    [JsonInclude] public int LimitWarningDismissedAtLevel { get; internal set; }
    [JsonInclude] public long LimitWarningLastShownTick { get; internal set; }
    [JsonInclude] internal List<RewardSet> PendingRewardReceipts { get; set; } = [];
    /// <summary>
    /// The attribute fixes the stored name, so renaming this property leaves existing saves
    /// readable.
    /// </summary>
    [JsonInclude, JsonPropertyName("FreeClaims")] internal HashSet<long> FreeClaimSet { get; set; } = [];
    [JsonInclude, JsonPropertyName("PremiumClaims")] internal HashSet<long> PremiumClaimSet { get; set; } = [];

    /// <summary>
    /// Must stay ignored: its name equals the stored name of FreeClaimSet, and the serializer
    /// rejects two properties with one JSON name.
    /// </summary>
    [JsonIgnore] public SetView<long> FreeClaims => new(FreeClaimSet);
    [JsonIgnore] public SetView<long> PremiumClaims => new(PremiumClaimSet);
}
