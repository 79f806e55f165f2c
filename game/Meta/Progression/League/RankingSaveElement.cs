using System.Text.Json.Serialization;
using Bastionfray.Game.Meta.Startup;

namespace Bastionfray.Game.Meta.Progression.League;

/// <summary>One generated league opponent; a change marks the league section of the root object.</summary>
public class RankingSaveElement : BaseSave
{
    /// <summary>The opponent's player icon; 0 until one is chosen.</summary>
    [JsonPropertyName("IID"), JsonInclude] public int ImageID { get; internal set; }
    /// <summary>Only in a sorted copy: the entry that stands for the player.</summary>
    [JsonInclude] public bool IsPlayer { get; internal set; }
    [JsonInclude, JsonPropertyName("EL")] int _enemyLevel;
    [JsonInclude, JsonPropertyName("ENI")] int _enemyNameIndex;
    [JsonInclude, JsonPropertyName("S")] int _enemySeed;
    [JsonInclude, JsonPropertyName("CLW")] int _currentLeagueWins;

    /// <summary>The league section whose list holds the entry; the section sets it.</summary>
    [JsonIgnore] internal RankingSave? Section;

    public override void ChangeData() => Section?.ChangeData();

    void OnChange(ref int field, int value, string name)
    {
        if (field == value) return;
        field = value;
        OnPropertyChanged(name, 0);
    }

    /// <summary>The opponent's arena.</summary>
    [JsonIgnore] public int EnemyLevel { get => _enemyLevel; internal set => OnChange(ref _enemyLevel, value, nameof(EnemyLevel)); }
    /// <summary>Position of the opponent's name in the bot name list.</summary>
    [JsonIgnore] public int EnemyNameIndex { get => _enemyNameIndex; internal set => OnChange(ref _enemyNameIndex, value, nameof(EnemyNameIndex)); }
    /// <summary>Seed of the opponent's castle and heroes, 1 to 99,999.</summary>
    [JsonIgnore] public int EnemySeed { get => _enemySeed; internal set => OnChange(ref _enemySeed, value, nameof(EnemySeed)); }
    [JsonIgnore] public int CurrentLeagueWins { get => _currentLeagueWins; internal set => OnChange(ref _currentLeagueWins, value, nameof(CurrentLeagueWins)); }

    /// <summary>Sets the level and wins without marking the league section (an entry of a sorted copy).</summary>
    internal void SetFieldsQuietly(int enemyLevel, int currentLeagueWins)
    {
        _enemyLevel = enemyLevel;
        _currentLeagueWins = currentLeagueWins;
    }

    /// <summary>Rank order: larger first; the player stands above opponents with as many wins.</summary>
    [JsonIgnore] public long CompareValue => CurrentLeagueWins * 100L + (IsPlayer ? 1 : 0);
}
