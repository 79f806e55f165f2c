using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Game.Battle.Combat.Projectiles;
using Bastionfray.Game.Battle.Combat.Projectiles.Shots;

namespace Bastionfray.Game.Battle.Combat.Cannon;

/// <summary>The marker where the cannon's predicted arc strikes, and the crosshair moved onto it while it shows.</summary>
internal sealed class CannonImpactMarker(CannonShooter owner)
{
    SceneObject? m_Marker;
    bool m_CrosshairOnImpact;

    public SceneObject? Marker => EngineObject.Exists(m_Marker) ? m_Marker : null;

    public void Show(Vector3 hitPoint, Vector3 hitNormal, Vector3 shotDirection)
    {
        if (!EngineObject.Exists(m_Marker))
        {
            m_Marker = SceneObject.Instantiate(owner.trajectoryImpactPreviewPrefab ?? ShotLooks.ImpactMarker());
            m_Marker.SetActive(false);
        }
        Transform marker = m_Marker.Transform;
        marker.Position = hitPoint - ProjectileDefinition.NormalizeOrZero(shotDirection) * owner.trajectoryImpactPreviewOffset;
        marker.Rotation = owner.rotateImpactPreviewToSurface ? Quat.LookRotation(hitNormal, Vector3.UnitY) : Quaternion.Identity;
        if (!m_Marker.ActiveSelf) m_Marker.SetActive(true);
        // The crosshair marks where the line ends, wind included, not where the barrel points.
        if (owner.CrosshairTransform is { } cross)
        {
            cross.Position = marker.Position;
            m_CrosshairOnImpact = true;
        }
    }

    public void Hide()
    {
        if (EngineObject.Exists(m_Marker) && m_Marker.ActiveSelf) m_Marker.SetActive(false);
        if (m_CrosshairOnImpact && owner.CrosshairTransform is { } cross) cross.LocalPosition = new Vector3(0f, 0f, owner.crossHairDistance);
        m_CrosshairOnImpact = false;
    }

    /// <summary>Destroys the marker with its cannon.</summary>
    public void Destroy()
    {
        if (EngineObject.Exists(m_Marker)) EngineObject.Destroy(m_Marker);
    }
}
