/*
 * Copies the main camera's forward direction into the rotation each frame, so the emote stays
 * parallel to the view instead of aiming at the camera's position, and looks the camera up again
 * once it is gone.
 */
using System.Numerics;
using Bastionfray.Engine.Cameras;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;

namespace Bastionfray.Game.Screens.Hud.Emotes;

/// <summary>A world emote that turns to face the camera.</summary>
public sealed class EmoteElement : Behaviour
{
    [NoClone] public Camera? cam;
    public bool faceCamera = true;

    protected override void Start() => cam = Camera.Main;

    protected override void Update()
    {
        if (!faceCamera) return;
        if (cam is null || !cam.IsAlive) cam = Camera.Main;
        if (cam is null) return;
        Transform.Rotation = Quat.LookRotation(cam.Transform.Forward, Vector3.UnitY);
    }
}
