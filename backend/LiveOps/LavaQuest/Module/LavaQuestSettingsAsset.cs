using System.Text.Json.Serialization;
using Bastionfray.Backend.Core.Settings;

namespace Bastionfray.Backend.LiveOps.LavaQuest;

public interface ILavaQuestSettings
{
    bool Enabled { get; }
    bool AutoInitializeOnAuth { get; }
}

/// <summary>The lava quest package's settings; the build's values come from "LavaQuestSettings.json".</summary>
public sealed class LavaQuestSettingsAsset : SettingsAsset<LavaQuestSettingsAsset>, ILavaQuestSettings
{
    [JsonPropertyName("enabled")]
    public bool Enabled { get; set; } = true;

    [JsonPropertyName("autoInitializeOnAuth")]
    public bool AutoInitializeOnAuth { get; set; } = true;
}
