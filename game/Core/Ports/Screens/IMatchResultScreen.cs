namespace Bastionfray.Game.Core.Ports.Screens;

/// <summary>The match result screen.</summary>
public interface IMatchResultScreen
{
    void init(bool hasWon);
}
