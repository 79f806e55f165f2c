namespace Bastionfray.Game;

/// <summary>The world map screen.</summary>
public interface IWorldMapScreen
{
    void InitUI();
}
