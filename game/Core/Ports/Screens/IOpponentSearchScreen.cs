namespace Bastionfray.Game.Core.Ports.Screens;

/// <summary>The opponent search screen shown before a match.</summary>
public interface IOpponentSearchScreen
{
    void Init();
}
