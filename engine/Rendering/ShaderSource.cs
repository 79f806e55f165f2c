using System.Numerics;
using Bastionfray.Engine.Maths;

namespace Bastionfray.Engine.Rendering;

public enum ShaderPropertyType { Float, Color, Vector, Texture }

/// <summary>How a shader's output is combined with what is already drawn.</summary>
public enum BlendMode { Opaque, Alpha, Additive, Premultiplied, Multiply }

public enum CullMode { Back, Front, Off }

/// <summary>A property a shader declares, with its default value.</summary>
public readonly record struct ShaderProperty(string Name, ShaderPropertyType Type, Vector4 Default = default)
{
    public static ShaderProperty Float(string name, float value = 0f) => new(name, ShaderPropertyType.Float, new Vector4(value, 0, 0, 0));
    public static ShaderProperty Colour(string name, Color value) => new(name, ShaderPropertyType.Color, value.ToVector4());
    public static ShaderProperty Vector(string name, Vector4 value) => new(name, ShaderPropertyType.Vector, value);
    /// <summary>A texture; unset, it samples white.</summary>
    public static ShaderProperty Texture(string name) => new(name, ShaderPropertyType.Texture, Vector4.One);
}

/// <summary>Which stage code a shader supplies and how it is drawn.</summary>
public enum ShaderKind
{
    /// <summary>Drawn on meshes, lines, sprites and particles; the engine supplies the vertex stage.</summary>
    Surface,
    /// <summary>Drawn over screen rectangles (post passes, composites); samples <c>_BlitTexture</c>.</summary>
    FullScreen,
}

/// <summary>
/// A shader as written: GLSL 330 fragment code plus the properties, keywords and fixed state it
/// declares. Uniforms for properties (float, vec4, sampler2D) and keywords (float, 1 when on) are
/// declared by the engine. Surface shaders receive <c>fragWorld</c>, <c>fragNormal</c>,
/// <c>fragUv</c> and <c>fragColor</c> and may call <c>bf_Lighting(normal)</c>,
/// <c>bf_SurfaceNormal()</c>, <c>bf_SurfaceLighting()</c> (both per triangle on faceted meshes),
/// <c>bf_Specular(normal, smoothness)</c>, <c>bf_SpecularOf(normal, power, colour)</c> and
/// <c>bf_ApplyFog(rgb)</c>; full-screen shaders receive <c>fragUv</c> and <c>_BlitTexture</c>,
/// <c>_TexelSize</c> (1/w, 1/h, w, h), <c>_Time</c>, and when asked <c>_CameraDepthTexture</c>
/// with <c>_ZBufferParams</c> (near, far). Both write <c>finalColor</c>.
/// </summary>
public sealed class ShaderSource
{
    public ShaderSource(string name, string fragment, params ShaderProperty[] properties)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
        Fragment = fragment ?? throw new ArgumentNullException(nameof(fragment));
        Properties = properties;
    }

    public string Name { get; }
    public string Fragment { get; }
    public IReadOnlyList<ShaderProperty> Properties { get; init; }
    public IReadOnlyList<string> Keywords { get; init; } = [];
    public ShaderKind Kind { get; init; } = ShaderKind.Surface;
    public BlendMode Blend { get; init; } = BlendMode.Opaque;
    public bool ZWrite { get; init; } = true;
    public bool ZTest { get; init; } = true;
    public CullMode Cull { get; init; } = CullMode.Back;
    public int RenderQueue { get; init; } = Engine.Rendering.RenderQueue.Geometry;

    /// <summary>Float properties whose code the fragment keeps inside <c>#ifdef NAME_ON</c> (at most
    /// <see cref="MaxSkippedWhenZero"/>): where the value is 0 the draw uses a program compiled without
    /// it, since a software rasteriser runs both sides of a branch on every pixel.</summary>
    public IReadOnlyList<string> SkippedWhenZero { get; init; } = [];

    public const int MaxSkippedWhenZero = 4;

    /// <summary>Values a surface shader works out from uniforms alone (its properties and keywords,
    /// <c>u_LightColor</c> and the other scene values): the vertex stage computes each and the fragment
    /// reads it unchanged across the triangle, where a software rasteriser would compute it again on
    /// every pixel.</summary>
    public IReadOnlyList<ShaderConstant> PerDraw { get; init; } = [];

    /// <summary>Whether the vertices are pushed out along their normals by _Grow (in the mesh's own units).</summary>
    internal bool Grows => _grows ??= Kind == ShaderKind.Surface && Properties.Any(p => p.Name == "_Grow" && p.Type == ShaderPropertyType.Float);
    bool? _grows;

    /// <summary>Whether the fragment code may leave pixels undrawn (<c>discard</c>).</summary>
    internal bool Discards => _discards ??= Fragment.Contains("discard", StringComparison.Ordinal);
    bool? _discards;
}

/// <summary>A value of <see cref="ShaderSource.PerDraw"/>: a GLSL type (float, vec2, vec3, vec4), its name and the expression giving it.</summary>
public readonly record struct ShaderConstant(string Type, string Name, string Expression);

/// <summary>Draw order bands: lower draws first; from <see cref="Transparent"/> on, back to front without depth writes.</summary>
public static class RenderQueue
{
    public const int Background = 1000;
    public const int Geometry = 2000;
    public const int AlphaTest = 2450;
    public const int Transparent = 3000;
    public const int Overlay = 4000;
}
