using System.Numerics;

namespace Bastionfray.Game;

/// <summary>What a shot in flight tells the turn machine and asks of it. Without one registered a
/// shot flies and strikes on its own and no turn waits for it.</summary>
public interface IShotTurn
{
    /// <summary>The turn waits for the first reported impact, then holds this long.</summary>
    void DelayedSwitchRoutineImpact(float impactHold);

    /// <summary>A projectile of the shot struck.</summary>
    void OnProjectileHit();

    /// <summary>The wind of this turn, as an acceleration.</summary>
    Vector3 CurrentWind => Vector3.Zero;
}
