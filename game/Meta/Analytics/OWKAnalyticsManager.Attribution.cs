using System.Globalization;
using Bastionfray.Sdk.Analytics;
using Bastionfray.Sdk.Attribution;

namespace Bastionfray.Game.Meta.Analytics;

// Attribution milestones and ad revenue, sent to the attribution service as event tokens.
public sealed partial class OWKAnalyticsManager
{
    public static readonly string AdImpressionMetaToken = "q7f2ka";

    /// <summary>Entry i: arena i + 2 completed.</summary>
    public static readonly string[] ArenaCompletionAdjustTokens =
        ["a2c9k1", "a3m4x7", "a4p0d2", "a5t8w3", "a6b1n9", "a7r5h4", "a8e2j6", "a9y7q0", "b0k3s8", "b1u6c5", "b2g9v1", "b3l4z2", "b4o8f7", "b5w1m3"];

    /// <summary>Entry i: consumable purchase number i + 1.</summary>
    public static readonly string[] ConsumablePurchaseAdjustTokens = ["c1p7r2", "c2h4t9", "c3x0e5", "c4n8b1", "c5d3k6"];

    public void TrackAdjustArenaCompletion(int completedArena) => TrackAdjustMilestone(ArenaCompletionAdjustTokens, completedArena - 2);

    public static void TrackAdjustConsumablePurchase(int purchaseNumber) => TrackAdjustMilestone(ConsumablePurchaseAdjustTokens, purchaseNumber - 1);

    public static void TrackAdjustMilestone(string[] tokens, int index)
    {
        if (index >= 0 && index < tokens.Length) AdjustWrapper.TrackEvent(tokens[index], null);
    }

    /// <summary>The revenue of an ad impression of a known mediation; may run off the main thread and touches no state of the manager.</summary>
    public static void OnAdImpressionMeta(ImpressionAnalyticsInfo? impression)
    {
        if (impression is not (MaxImpressionAnalyticsInfo or IronSourceImpressionAnalyticsInfo or KeshImpressionAnalyticsInfo) || impression.Revenue is not { } revenue) return;
        var values = new Dictionary<string, object?>(StringComparer.Ordinal)
        {
            ["_valueToSum"] = revenue.ToString("0.############", CultureInfo.InvariantCulture),
        };
        if (!string.IsNullOrEmpty(impression.Currency)) values["fb_currency"] = impression.Currency;
        if (!string.IsNullOrEmpty(impression.AdNetworkName)) values["network"] = impression.AdNetworkName;
        if (!string.IsNullOrEmpty(impression.NetworkPlacementId)) values["placement"] = impression.NetworkPlacementId;
        if (!string.IsNullOrEmpty(impression.AdUnitId)) values["ad_unit"] = impression.AdUnitId;
        AdjustWrapper.TrackEvent(AdImpressionMetaToken, values);
    }
}
