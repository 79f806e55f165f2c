using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Game.Battle.Combat.Projectiles;
using Bastionfray.Game.Battle.Combat.Projectiles.Shots;

namespace Bastionfray.Game.Battle.Combat.Cannon;

/// <summary>The marker where the cannon's predicted arc strikes, and the crosshair moved onto it while it shows.</summary>
internal sealed class CannonImpactMarker(CannonShooter owner)
{
    SceneObject? _marker;
    bool _crosshairOnImpact;

    public SceneObject? Marker => EngineObject.Exists(_marker) ? _marker : null;

    public void Show(Vector3 hitPoint, Vector3 hitNormal, Vector3 shotDirection)
    {
        if (!EngineObject.Exists(_marker))
        {
            _marker = SceneObject.Instantiate(owner.trajectoryImpactPreviewPrefab ?? ShotLooks.ImpactMarker());
            _marker.SetActive(false);
        }
        Transform marker = _marker.Transform;
        marker.Position = hitPoint - ProjectileDefinition.NormalizeOrZero(shotDirection) * owner.trajectoryImpactPreviewOffset;
        marker.Rotation = owner.rotateImpactPreviewToSurface ? Quat.LookRotation(hitNormal, Vector3.UnitY) : Quaternion.Identity;
        if (!_marker.ActiveSelf) _marker.SetActive(true);
        // The crosshair marks where the line ends, wind included, not where the barrel points.
        if (owner.CrosshairTransform is { } cross)
        {
            cross.Position = marker.Position;
            _crosshairOnImpact = true;
        }
    }

    public void Hide()
    {
        if (EngineObject.Exists(_marker) && _marker.ActiveSelf) _marker.SetActive(false);
        if (_crosshairOnImpact && owner.CrosshairTransform is { } cross) cross.LocalPosition = new Vector3(0f, 0f, owner.crossHairDistance);
        _crosshairOnImpact = false;
    }

    /// <summary>Destroys the marker with its cannon.</summary>
    public void Destroy()
    {
        if (EngineObject.Exists(_marker)) EngineObject.Destroy(_marker);
    }
}
