using System.Text.Json.Serialization;

namespace Bastionfray.Game.Core.Progress;

/// <summary>The player's record (and a generated opponent's): name, trophies, arena and icon.</summary>
public class PlayerInfo
{
    [JsonInclude] public string? PlayerName { get; internal set; }
    /// <summary>The trophies.</summary>
    [JsonInclude] public int VictoryPoints { get; internal set; }
    [JsonInclude] public int MaxTrophies { get; internal set; }
    /// <summary>League wins of the running week.</summary>
    [JsonInclude] public int LeaderBoardVictory { get; internal set; }
    /// <summary>The current arena, from 1.</summary>
    [JsonInclude] public int PlayerLevel { get; internal set; }
    /// <summary>The player icon, counted from 1.</summary>
    [JsonInclude] public int ImageID { get; internal set; }
    /// <summary>Rewards of the current arena's track handed out so far.</summary>
    [JsonInclude] public int ArenaProgressStep { get; internal set; }

    public PlayerInfo() { }

    /// <summary>Copies name, trophies, peak trophies, arena and icon; league wins and track step start at 0.</summary>
    public PlayerInfo(PlayerInfo other)
    {
        PlayerName = other.PlayerName;
        VictoryPoints = other.VictoryPoints;
        MaxTrophies = other.MaxTrophies;
        PlayerLevel = other.PlayerLevel;
        ImageID = other.ImageID;
    }
}
