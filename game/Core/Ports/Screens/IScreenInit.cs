namespace Bastionfray.Game.Core.Ports.Screens;

// The screens the director opens that have no behaviour of their own in the director: each takes
// what its event carries (nothing, an id, or the event's arguments).

public interface IScreenInit
{
    void InitScreen();
}
