using System.Numerics;

namespace Bastionfray.Game;

/// <summary>The turn effects as the opponent's tactics read them. Bird dynamites and shrooms are not
/// on the field yet, so there are none to count or set off.</summary>
public sealed class AIPlacedEffects : IAIPlacedEffects
{
    readonly List<LightningOrb> m_Orbs = new();

    public int CountAliveBirdDynamites(int teamIndex) => 0;

    public void GetShroomTargets(int teamIndex, List<Vector3> results) => results.Clear();

    public int CountAliveShrooms(int teamIndex) => 0;

    public bool TryFindOwnOrb(int teamIndex, out Vector3 position, out float damageRadius)
    {
        TurnEffectManager.GetAlive(teamIndex, m_Orbs);
        foreach (LightningOrb orb in m_Orbs)
        {
            position = orb.Transform.Position;
            damageRadius = orb.DamageRadius;
            return true;
        }
        position = Vector3.Zero;
        damageRadius = 0f;
        return false;
    }
}
