using System.Text.Json.Serialization;
using Bastionfray.Game.Meta.Startup;

namespace Bastionfray.Game.Meta.Progression.League;

/// <summary>One generated league opponent; a change marks the league section of the root object.</summary>
public class RankingSaveElement : BaseSave
{
    /// <summary>The opponent's player icon; 0 until one is chosen.</summary>
    [JsonPropertyName("IID")] public int ImageID;
    /// <summary>Only in a sorted copy: the entry that stands for the player.</summary>
    public bool IsPlayer;
    [JsonInclude, JsonPropertyName("EL")] int m_EnemyLevel;
    [JsonInclude, JsonPropertyName("ENI")] int m_EnemyNameIndex;
    [JsonInclude, JsonPropertyName("S")] int m_EnemySeed;
    [JsonInclude, JsonPropertyName("CLW")] int m_currentLeagueWins;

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
    [JsonIgnore] public int EnemyLevel { get => m_EnemyLevel; set => OnChange(ref m_EnemyLevel, value, nameof(EnemyLevel)); }
    /// <summary>Position of the opponent's name in the bot name list.</summary>
    [JsonIgnore] public int EnemyNameIndex { get => m_EnemyNameIndex; set => OnChange(ref m_EnemyNameIndex, value, nameof(EnemyNameIndex)); }
    /// <summary>Seed of the opponent's castle and heroes, 1 to 99,999.</summary>
    [JsonIgnore] public int EnemySeed { get => m_EnemySeed; set => OnChange(ref m_EnemySeed, value, nameof(EnemySeed)); }
    [JsonIgnore] public int CurrentLeagueWins { get => m_currentLeagueWins; set => OnChange(ref m_currentLeagueWins, value, nameof(CurrentLeagueWins)); }

    /// <summary>Sets the level and wins without marking the league section (an entry of a sorted copy).</summary>
    internal void SetFieldsQuietly(int enemyLevel, int currentLeagueWins)
    {
        m_EnemyLevel = enemyLevel;
        m_currentLeagueWins = currentLeagueWins;
    }

    /// <summary>Rank order: larger first; the player stands above opponents with as many wins.</summary>
    [JsonIgnore] public long CompareValue => CurrentLeagueWins * 100L + (IsPlayer ? 1 : 0);
}
