using Bastionfray.Engine.Cameras;
using Bastionfray.Engine.Core;

namespace Bastionfray.Game.Battle.Presentation.Cameras;

/// <summary>Makes the overlay camera follow the main camera exactly, late in each frame: after the
/// updates, and again once a camera brain has moved the main camera, so the two never part for a frame.</summary>
public sealed class SyncOverlayCameraToMain : Behaviour
{
    public Camera? mainCamera;
    public Camera? overlayCamera;
    public bool copyTransform = true;
    public bool copyProjection = true;

    protected override void Awake() => overlayCamera ??= GetComponent<Camera>();

    protected override void OnEnable() => CameraBrain.CameraUpdated += OnBrainMoved;

    protected override void OnDisable() => CameraBrain.CameraUpdated -= OnBrainMoved;

    void OnBrainMoved(CameraBrain brain)
    {
        if (mainCamera is { IsAlive: true } main && ReferenceEquals(brain.SceneObject, main.SceneObject)) Sync();
    }

    protected override void LateUpdate() => Sync();

    void Sync()
    {
        if (mainCamera is not { IsAlive: true } main || overlayCamera is not { IsAlive: true } overlay) return;
        if (copyTransform) overlay.Transform.SetPositionAndRotation(main.Transform.Position, main.Transform.Rotation);
        if (!copyProjection) return;
        overlay.Orthographic = main.Orthographic;
        if (main.Orthographic) overlay.OrthographicSize = main.OrthographicSize;
        else overlay.FieldOfView = main.FieldOfView;
        overlay.NearClipPlane = main.NearClipPlane;
        overlay.FarClipPlane = main.FarClipPlane;
        overlay.Rect = main.Rect;
    }
}
