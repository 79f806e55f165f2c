using System.Numerics;
using Bastionfray.Engine.Cameras;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;

namespace Bastionfray.Engine.Rendering;

/// <summary>Turns its object to face the same way as the camera (camera forward, world up) each
/// frame, after the cameras have moved, so a quad facing −Z is always seen from the front.</summary>
public sealed class Billboard : Behaviour
{
    /// <summary>The camera to face; the main camera when unset.</summary>
    public Camera? TargetCamera { get; set; }

    protected override void OnEnable() => RenderSystem.Current.Billboards.Add(this);
    protected override void OnDisable() => RenderSystem.Current.Billboards.Remove(this);

    internal void Align()
    {
        Camera? cam = TargetCamera is { } c && c.IsAlive ? c : Camera.Main;
        if (cam is null) return;
        Vector3 forward = cam.Transform.Forward;
        // Looking straight up or down, world up is no use; keep the camera's own up instead.
        Vector3 up = MathF.Abs(forward.Y) > 0.9999f ? cam.Transform.Up : Vector3.UnitY;
        Transform.Rotation = Quat.LookRotation(forward, up);
    }
}
