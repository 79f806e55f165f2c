/*
 * Gives the battle pass one setting of its own, the premium track id, read through an interface
 * and filled from JSON over a constant default.
 */
using System.Text.Json.Serialization;

namespace Bastionfray.Backend.LiveOps.BattlePass;

public interface IBattlePassSettings : ILiveOpsFeatureSettings
{
    string? PremiumTrackId { get; }
}

public static class BattlePassSettingsConstants
{
    public const string DefaultPremiumTrackId = "battlepass_premium";
}

/// <summary>The battle pass package's settings; the build's values come from "BattlePassSettings.json".</summary>
public sealed class BattlePassSettingsAsset : LiveOpsFeatureSettingsAsset<BattlePassSettingsAsset>, IBattlePassSettings
{
    /// <summary>
    /// A missing key keeps the default below, while an explicit null replaces it, so readers must
    /// handle null.
    /// </summary>
    [JsonPropertyName("premiumTrackId")]
    public string? PremiumTrackId { get; set; } = BattlePassSettingsConstants.DefaultPremiumTrackId;
}
