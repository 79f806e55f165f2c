using System.Text.Json.Serialization;
using Bastionfray.Backend.Core.Settings;

namespace Bastionfray.Backend.LiveOps;

/// <summary>The switches every live-ops feature's settings carry.</summary>
public interface ILiveOpsFeatureSettings
{
    bool Enabled { get; }
    bool AutoInitializeOnAuth { get; }
}

/// <summary>A live-ops feature's settings file: on and running after each login unless it says otherwise.</summary>
public abstract class LiveOpsFeatureSettingsAsset<TSettings> : SettingsAsset<TSettings>, ILiveOpsFeatureSettings
    where TSettings : LiveOpsFeatureSettingsAsset<TSettings>
{
    [JsonPropertyName("enabled")]
    public bool Enabled { get; set; } = true;

    [JsonPropertyName("autoInitializeOnAuth")]
    public bool AutoInitializeOnAuth { get; set; } = true;
}
