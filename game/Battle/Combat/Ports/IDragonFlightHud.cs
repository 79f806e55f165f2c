using Bastionfray.Game.Battle.Combat.HeroShots.Dragon;

namespace Bastionfray.Game.Battle.Combat.Ports;

/// <summary>The match screen's strip for the player's dragon flight: element, shots left and the time
/// left on the route or of the final aim. Without one registered the flight runs without it.</summary>
public interface IDragonFlightHud
{
    void Show(DragonQueenElement element, int shotsRemaining);
    void Render(float progress, bool finalAim, DragonQueenElement element, int shotsRemaining, float finalAimSecondsLeft);
    void Hide();
}
