using System.Numerics;
using Bastionfray.Engine.Cameras;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Input;
using Bastionfray.Engine.Physics;

namespace Bastionfray.Game.Battle.Presentation.Scenery;

/// <summary>Carves a sphere out of the voxel module the camera looks at when the right mouse button goes down.</summary>
public sealed class VoxelCarveTester : Behaviour
{
    public Camera? cam;
    public float carveRadiusMeters = 0.7f;

    protected override void Update()
    {
        if (cam is not { IsAlive: true } || !Input.GetMouseButtonDown(MouseButton.Right)) return;
        Carve(cam.Transform.Position, cam.Transform.Forward);
    }

    /// <summary>Casts up to 200 m along <paramref name="direction"/> and carves the module it hits; false when none.</summary>
    public bool Carve(Vector3 origin, Vector3 direction)
    {
        Vector3 dir = direction.Length() > 1e-5f ? Vector3.Normalize(direction) : Vector3.Zero;
        if (!Physics.Raycast(origin, dir, out RaycastHit hit, 200f)) return false;
        if (hit.Collider.GetComponentInParent<VoxelModule>() is not { } module) return false;
        module.CarveSphere(hit.Point, carveRadiusMeters);
        return true;
    }
}
