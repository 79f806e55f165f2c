using System.Collections;
using Bastionfray.Engine;

namespace Bastionfray.Game;

// What the turn machine does with the battle units' systems: buffs, meters, end-of-turn effects,
// cell states and the victory cameras.
public sealed partial class TurnManager
{
    /// <summary>The combined buffs of <paramref name="team"/> have its pirate ship out.</summary>
    public bool IsShipActive(int team) => false;

    void TickBuffs(int team) { }

    void ResetBuffs() { }

    void GainAimingResources(int team) { }

    bool TeamHasTurnEndEffects(int team) => false;

    IEnumerator RunTurnEndEffects(int team)
    {
        yield break;
    }

    void EndTurnEffects() { }


    void ResetVictoryCameras()
    {
        foreach (SceneObject? cam in new[] { playerRotationCam, enemyRotationCam })
            if (cam is { IsAlive: true }) cam.Transform.LocalRotation = System.Numerics.Quaternion.Identity;
    }

    void SetVictoryRotators(bool on) { }
}
