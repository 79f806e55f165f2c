namespace Bastionfray.Game;

/// <summary>What the opponent set-up asks the tutorial.</summary>
public interface IMatchTutorial
{
    /// <summary>The first (intro) tutorial is complete.</summary>
    bool IsIntroCompleted { get; }

    /// <summary>The scripted opponent for the number of matches played so far, or null.</summary>
    PlayerData? GetTutorialCastle(int playedMatches);
}
