using System.Numerics;
using Bastionfray.Engine.Cameras;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Rendering;

namespace Bastionfray.Game.Core.Scenery;

/// <summary>
/// The outdoor look every scene of the game shares: linear fog into a hazy horizon, a sky gradient,
/// ambient light, one sun and the main camera. A scene seen from closer or farther moves the fog and
/// the far plane with <c>with</c>.
/// </summary>
public sealed record EnvironmentPreset
{
    public static readonly EnvironmentPreset Outdoor = new();

    public float FogStart { get; init; } = 45f;
    public float FogEnd { get; init; } = 140f;
    /// <summary>The fog, the horizon and the sky below it.</summary>
    public Color Haze { get; init; } = new(0.72f, 0.80f, 0.88f);
    public Color SkyTop { get; init; } = new(0.28f, 0.47f, 0.78f);
    public Color Ambient { get; init; } = new(0.42f, 0.44f, 0.50f);
    /// <summary>The sun's rotation in degrees (pitch, yaw, roll).</summary>
    public Vector3 SunAngles { get; init; } = new(48f, -30f, 0f);
    public Color SunColor { get; init; } = new(1f, 0.95f, 0.86f);
    public float FieldOfView { get; init; } = 60f;
    public float FarClipPlane { get; init; } = 400f;

    /// <summary>Sets the fog, sky and ambient light and makes the sun and the main camera; returns the camera.</summary>
    public Camera Apply()
    {
        RenderSettings.Fog = true;
        RenderSettings.FogMode = FogMode.Linear;
        RenderSettings.FogStartDistance = FogStart;
        RenderSettings.FogEndDistance = FogEnd;
        RenderSettings.FogColor = Haze;
        RenderSettings.SkyHorizonColor = Haze;
        RenderSettings.SkyTopColor = SkyTop;
        RenderSettings.SkyGroundColor = Haze;
        RenderSettings.AmbientLight = Ambient;

        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = Quat.Euler(SunAngles.X, SunAngles.Y, SunAngles.Z);
        sun.AddComponent<Light>().Color = SunColor;

        var cameraObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        Camera camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = FieldOfView;
        camera.FarClipPlane = FarClipPlane;
        return camera;
    }
}
