using System.Text.Json.Serialization;
using Bastionfray.Backend.Core.Settings;

namespace Bastionfray.Backend.LiveOps.StreakTournament;

public interface IStreakTournamentSettings
{
    bool Enabled { get; }
    bool AutoInitializeOnAuth { get; }
}

/// <summary>The streak tournament package's settings; the build's values come from "StreakTournamentSettings.json".</summary>
public sealed class StreakTournamentSettingsAsset : SettingsAsset<StreakTournamentSettingsAsset>, IStreakTournamentSettings
{
    [JsonPropertyName("enabled")]
    public bool Enabled { get; set; } = true;

    [JsonPropertyName("autoInitializeOnAuth")]
    public bool AutoInitializeOnAuth { get; set; } = true;
}
