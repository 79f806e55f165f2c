using Bastionfray.Game.Core.Events;

namespace Bastionfray.Game.Core.Ports.Screens;

public interface IScreenInitWithArgs
{
    void InitScreen(EventArg[] args);
}
