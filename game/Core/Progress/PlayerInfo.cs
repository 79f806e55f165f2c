namespace Bastionfray.Game.Core.Progress;

/// <summary>The player's record (and a generated opponent's): name, trophies, arena and icon.</summary>
public class PlayerInfo
{
    public string? PlayerName;
    /// <summary>The trophies.</summary>
    public int VictoryPoints;
    public int MaxTrophies;
    /// <summary>League wins of the running week.</summary>
    public int LeaderBoardVictory;
    /// <summary>The current arena, from 1.</summary>
    public int PlayerLevel;
    /// <summary>The player icon, counted from 1.</summary>
    public int ImageID;
    /// <summary>Rewards of the current arena's track handed out so far.</summary>
    public int ArenaProgressStep;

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
