using System.Numerics;

namespace Bastionfray.Game.Core.Ports.Ai;

/// <summary>What the opponent's tactics read of the effects shots leave on the field: the side's
/// living bird dynamites, shrooms and lightning orbs.</summary>
public interface IAIPlacedEffects
{
    int CountAliveBirdDynamites(int teamIndex);

    /// <summary>Fills <paramref name="results"/> with the centres of the side's living shrooms whose collider is enabled and active.</summary>
    void GetShroomTargets(int teamIndex, List<Vector3> results);

    int CountAliveShrooms(int teamIndex);

    /// <summary>The side's first living lightning orb: where it floats and how wide its arcs strike.</summary>
    bool TryFindOwnOrb(int teamIndex, out Vector3 position, out float damageRadius);
}
