namespace Bastionfray.Game.Core.Ports.Screens;

public interface IScreenInitWithId
{
    void InitScreen(int id);
}
