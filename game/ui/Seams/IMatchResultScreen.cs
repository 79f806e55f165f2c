namespace Bastionfray.Game;

/// <summary>The match result screen.</summary>
public interface IMatchResultScreen
{
    void init(bool hasWon);
}
