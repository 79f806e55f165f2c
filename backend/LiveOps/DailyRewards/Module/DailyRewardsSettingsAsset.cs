using System.Text.Json.Serialization;
using Bastionfray.Backend.Core.Settings;

namespace Bastionfray.Backend.LiveOps.DailyRewards;

public interface IDailyRewardsSettings
{
    bool Enabled { get; }
    bool AutoInitializeOnAuth { get; }
}

/// <summary>The daily rewards package's settings; the build's values come from "DailyRewardsSettings.json".</summary>
public sealed class DailyRewardsSettingsAsset : SettingsAsset<DailyRewardsSettingsAsset>, IDailyRewardsSettings
{
    [JsonPropertyName("enabled")]
    public bool Enabled { get; set; } = true;

    [JsonPropertyName("autoInitializeOnAuth")]
    public bool AutoInitializeOnAuth { get; set; } = true;
}
