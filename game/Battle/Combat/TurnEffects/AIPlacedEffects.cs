/*
 * Answers each tactics query from the turn effect registry at the moment of the call: counts pass
 * straight through, while the target and orb lookups have the registry fill a reused list and then
 * read positions from it.
 */
using System.Numerics;
using Bastionfray.Engine.Physics;
using Bastionfray.Game.Battle.Combat.HeroShots;
using Bastionfray.Game.Core.Ports.Ai;

namespace Bastionfray.Game.Battle.Combat.TurnEffects;

/// <summary>The turn effects as the opponent's tactics read them: the side's living dynamites, shrooms and lightning orbs.</summary>
public sealed class AIPlacedEffects(TurnEffectRegistry turnEffects) : IAIPlacedEffects
{
    readonly List<LightningOrb> _orbs = new();
    readonly List<ShroomTurnEffect> _shrooms = new();

    public int CountAliveBirdDynamites(int teamIndex) => turnEffects.CountAliveBirdDynamites(teamIndex);

    public int CountAliveShrooms(int teamIndex) => turnEffects.CountAlive<ShroomTurnEffect>(teamIndex);

    public void GetShroomTargets(int teamIndex, List<Vector3> results)
    {
        results.Clear();
        turnEffects.GetAlive(teamIndex, _shrooms);
        // A shroom is a target only through an enabled collider on an active object, its own
        // before a child's. One without such a collider is skipped, so the results can be fewer
        // than CountAliveShrooms reports.
        foreach (ShroomTurnEffect shroom in _shrooms)
            if ((shroom.GetComponent<Collider>() ?? shroom.GetComponentInChildren<Collider>()) is { Enabled: true } collider && collider.SceneObject.ActiveInHierarchy) results.Add(collider.Bounds.Center);
    }

    public bool TryFindOwnOrb(int teamIndex, out Vector3 position, out float damageRadius)
    {
        turnEffects.GetAlive(teamIndex, _orbs);
        foreach (LightningOrb orb in _orbs)
        {
            // Returns on the first pass, so with several orbs the registry's order decides which
            // one is reported.
            position = orb.Transform.Position;
            damageRadius = orb.DamageRadius;
            return true;
        }
        position = Vector3.Zero;
        damageRadius = 0f;
        return false;
    }
}
