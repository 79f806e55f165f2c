using System.Text.Json.Serialization;
using Bastionfray.Backend.LiveOps.StreakTournament.Model;

namespace Bastionfray.Backend.LiveOps.StreakTournament.Module;

public interface IStreakTournamentSettings : ILiveOpsFeatureSettings
{
    /// <summary>Names of the portrait images bots without a server avatar are given, in pool order (see <see cref="BotPortraitAssigner"/>).</summary>
    IReadOnlyList<string> BotPortraits { get; }
}

/// <summary>The streak tournament package's settings; the build's values come from "StreakTournamentSettings.json".</summary>
public sealed class StreakTournamentSettingsAsset : LiveOpsFeatureSettingsAsset<StreakTournamentSettingsAsset>, IStreakTournamentSettings
{
    IReadOnlyList<string> _botPortraits = [];

    /// <summary>The pool of bot portraits. Bots are sorted by id and take the portraits in this order,
    /// repeating them round-robin when there are more bots than portraits; any change to the pool or to
    /// the bots shuffles every assignment.</summary>
    [JsonPropertyName("botPortraits")]
    public IReadOnlyList<string> BotPortraits { get => _botPortraits; set => _botPortraits = value ?? []; }
}

/// <summary>The settings of a new asset, for a caller that has none: on, running after each login, no bot portraits.</summary>
public sealed class StreakTournamentSettingsFallback : IStreakTournamentSettings
{
    public static StreakTournamentSettingsFallback Instance { get; } = new();

    StreakTournamentSettingsFallback()
    {
    }

    public bool Enabled => true;
    public bool AutoInitializeOnAuth => true;
    public IReadOnlyList<string> BotPortraits { get; } = [];
}
