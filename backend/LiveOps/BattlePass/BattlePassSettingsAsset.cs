using System.Text.Json.Serialization;
using Bastionfray.Backend.Core.Settings;

namespace Bastionfray.Backend.LiveOps.BattlePass;

public interface IBattlePassSettings
{
    bool Enabled { get; }
    bool AutoInitializeOnAuth { get; }
    string? PremiumTrackId { get; }
}

public static class BattlePassSettingsConstants
{
    public const string DefaultPremiumTrackId = "battlepass_premium";
}

/// <summary>The battle pass package's settings; the build's values come from "BattlePassSettings.json".</summary>
public sealed class BattlePassSettingsAsset : SettingsAsset<BattlePassSettingsAsset>, IBattlePassSettings
{
    [JsonPropertyName("enabled")]
    public bool Enabled { get; set; } = true;

    [JsonPropertyName("autoInitializeOnAuth")]
    public bool AutoInitializeOnAuth { get; set; } = true;

    [JsonPropertyName("premiumTrackId")]
    public string? PremiumTrackId { get; set; } = BattlePassSettingsConstants.DefaultPremiumTrackId;
}
