using System.Numerics;
using Bastionfray.Engine;

namespace Bastionfray.Game;

/// <summary>
/// Debugging: a click on a castle damages the blocks around the point hit, so they darken, break off
/// and their cell falls. <see cref="Blast"/> does the same from code.
/// </summary>
public sealed class CastleDebugDamage : Behaviour
{
    public float damage = 40f;
    public float radius = 1.8f;
    [NoClone] readonly Collider[] m_Hits = new Collider[256];

    protected override void Update()
    {
        if (!Input.GetMouseButtonDown(MouseButton.Left) || Camera.Main is not { } camera) return;
        Ray ray = camera.ScreenPointToRay(Input.MousePosition);
        int mask = ~((1 << MatchLayers.Debris) | (1 << Layers.IgnoreRaycast));
        if (Physics.Raycast(ray.Origin, ray.Direction, out RaycastHit hit, 500f, mask, QueryTriggerInteraction.Ignore)) Blast(hit.Point, damage, radius);
    }

    /// <summary>Damages every standing block within the radius, less toward its edge; returns how many it reached.</summary>
    public int Blast(Vector3 point, float amount, float blastRadius)
    {
        int n = Physics.OverlapSphereNonAlloc(point, blastRadius, m_Hits, Physics.AllLayers, QueryTriggerInteraction.Ignore);
        var seen = new HashSet<ChunkHealth>();
        for (int i = 0; i < n; i++)
        {
            if (m_Hits[i].SceneObject.GetComponentInParent<ChunkHealth>() is not { IsBrokenOff: false } chunk || !seen.Add(chunk)) continue;
            float falloff = 1f - 0.6f * Math.Clamp(Vector3.Distance(chunk.Transform.Position, point) / blastRadius, 0f, 1f);
            chunk.ApplyDamage(amount * falloff, point, 1 - chunk.OwnerTeamIndex, -1);
        }
        return seen.Count;
    }
}
