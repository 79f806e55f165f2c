namespace Bastionfray.Game.Core.Ports.Screens;

/// <summary>The world map screen.</summary>
public interface IWorldMapScreen
{
    void InitUI();
}
