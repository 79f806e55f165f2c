using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;

namespace Bastionfray.Engine.Rendering;

public enum FogMode { Linear, Exponential, ExponentialSquared }

public enum LightType { Directional }

/// <summary>A light; the scene is lit by one directional light shining along the object's forward axis.</summary>
public sealed class Light : Behaviour
{
    public LightType Type { get; set; } = LightType.Directional;
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;

    protected override void OnEnable() => RenderSystem.Current.Lights.Add(this);
    protected override void OnDisable() => RenderSystem.Current.Lights.Remove(this);
}

/// <summary>Scene-wide look: ambient light, fog and the sky drawn by cameras that clear to the skybox.</summary>
public static class RenderSettings
{
    static RenderSettingsData D => RenderSystem.Current.Settings;

    public static Color AmbientLight { get => D.Ambient; set => D.Ambient = value; }
    public static bool Fog { get => D.Fog; set => D.Fog = value; }
    public static FogMode FogMode { get => D.FogMode; set => D.FogMode = value; }
    public static Color FogColor { get => D.FogColor; set => D.FogColor = value; }
    public static float FogDensity { get => D.FogDensity; set => D.FogDensity = value; }
    public static float FogStartDistance { get => D.FogStart; set => D.FogStart = value; }
    public static float FogEndDistance { get => D.FogEnd; set => D.FogEnd = value; }
    public static Color SkyTopColor { get => D.SkyTop; set => D.SkyTop = value; }
    public static Color SkyHorizonColor { get => D.SkyHorizon; set => D.SkyHorizon = value; }
    public static Color SkyGroundColor { get => D.SkyGround; set => D.SkyGround = value; }

    /// <summary>The light that lights the scene; when unset, the first enabled directional light.</summary>
    public static Light? Sun { get => D.Sun is { } s && s.IsAlive ? s : null; set => D.Sun = value; }

    /// <summary>Used when the scene has no light: colour and direction of travel.</summary>
    public static Color DefaultLightColor { get => D.DefaultLightColor; set => D.DefaultLightColor = value; }
    public static Vector3 DefaultLightDirection { get => D.DefaultLightDirection; set => D.DefaultLightDirection = Vec.Normalize(value); }

    /// <summary>Colour (times intensity) and direction of travel of the light in use.</summary>
    public static (Color Color, Vector3 Direction) ResolveLight()
    {
        Light? sun = Sun;
        if (sun is null || !sun.IsActiveAndEnabled)
            foreach (Light l in RenderSystem.Current.Lights)
                if (l.Type == LightType.Directional && l.IsActiveAndEnabled) { sun = l; break; }
        if (sun is null) return (D.DefaultLightColor, D.DefaultLightDirection);
        Color c = sun.Color * sun.Intensity;
        return (c with { A = 1f }, sun.Transform.Forward);
    }
}

internal sealed class RenderSettingsData
{
    public Color Ambient = new(0.38f, 0.40f, 0.46f);
    public bool Fog;
    public FogMode FogMode = FogMode.Linear;
    public Color FogColor = new(0.62f, 0.70f, 0.80f);
    public float FogDensity = 0.01f;
    public float FogStart = 30f;
    public float FogEnd = 160f;
    public Color SkyTop = new(0.23f, 0.42f, 0.72f);
    public Color SkyHorizon = new(0.70f, 0.80f, 0.90f);
    public Color SkyGround = new(0.30f, 0.30f, 0.28f);
    public Light? Sun;
    public Color DefaultLightColor = new(1f, 0.96f, 0.88f);
    public Vector3 DefaultLightDirection = Vec.Normalize(new Vector3(0.4f, -1f, 0.6f));
}
