/*
 * Pairs GLSL fragment code with property defaults and render state, and gives each pair out under
 * a shader name. All() is where they meet: it yields one ShaderSource per name, several sharing a
 * fragment or property table. The fragments use inputs and bf_ functions they do not declare, such
 * as fragUv and bf_ApplyFog, so they are pieces to be completed, not whole programs. The mask
 * shaders depend on each other: Mask Write packs depth into colour, and the outline and x-ray
 * composites unpack it through MaskHelpers, so the packing must change on both sides together.
 */
using System.Numerics;
using Bastionfray.Engine.Maths;

namespace Bastionfray.Engine.Rendering;

/// <summary>The shaders the engine ships, by name.</summary>
public static class BuiltinShaders
{
    public const string Lit = "Engine/Lit";
    public const string LitTransparent = "Engine/Lit Transparent";
    public const string Unlit = "Engine/Unlit";
    public const string UnlitTransparent = "Engine/Unlit Transparent";
    public const string Particles = "Engine/Particles";
    public const string ParticlesAdditive = "Engine/Particles Additive";
    /// <summary>Unlit and alpha blended, drawing one cell of a sprite sheet (<see cref="FlipbookSheet"/>):
    /// the cell named by <see cref="FlipbookSheet.FrameProperty"/> in a grid of <see cref="FlipbookSheet.GridProperty"/>
    /// (columns, rows).</summary>
    public const string Flipbook = "Engine/Flipbook";
    public const string ScreenTint = "Engine/Screen Tint";
    public const string Blit = "Hidden/Engine/Blit";
    public const string Sky = "Hidden/Engine/Sky";
    public const string MaskWrite = "Hidden/Engine/Mask Write";
    public const string OutlineComposite = "Hidden/Engine/Outline Composite";
    public const string XRayComposite = "Hidden/Engine/XRay Composite";

    /// <summary>
    /// Shared by both lit shaders. The defaults are neutral: white factors and _Alpha 1 leave the
    /// texture's colour alone, the zeros switch their effects off, and _ShieldHealth 1 keeps
    /// emission at full strength.
    /// </summary>
    static readonly ShaderProperty[] s_litProperties =
    [
        ShaderProperty.Colour("_Color", Color.White),
        ShaderProperty.Colour("_BaseColor", Color.White),
        ShaderProperty.Texture("_MainTex"),
        ShaderProperty.Vector("_MainTex_ST", new Vector4(1, 1, 0, 0)),
        ShaderProperty.Colour("_EmissionColor", Color.Black),
        ShaderProperty.Float("_Metallic", 0f),
        ShaderProperty.Float("_Smoothness", 0.2f),
        ShaderProperty.Float("_Alpha", 1f),
        // Set per renderer by game effects, mostly through property blocks.
        ShaderProperty.Colour("_BrickColor", Color.White),
        ShaderProperty.Float("_Damaged", 0f),
        ShaderProperty.Float("_ShieldHealth", 1f),
        ShaderProperty.Float("_CTRL", 0f),
        ShaderProperty.Float("_Grow", 0f),
    ];

    // _Damaged (0..1) darkens the surface and cuts cracks into it; _CTRL (0..1) flashes it
    // toward white; _ShieldHealth scales the glow; _Grow pushes it out along its normals (in mesh units).
    const string LitFragment = """
        float bf_Cracks(vec3 p)
        {
            vec3 q = abs(fract(p * 2.7 + vec3(0.31, 0.17, 0.53)) - 0.5);
            float edge = min(min(q.x + q.y, q.y + q.z), q.z + q.x);
            return 1.0 - smoothstep(0.04, 0.12, edge);
        }
        void main()
        {
            vec4 albedo = texture(_MainTex, fragUv) * lit_Tint * fragColor;
        #ifdef _Damaged_ON
            float damage = clamp(_Damaged, 0.0, 1.0);
            albedo.rgb *= 1.0 - damage * (0.35 + 0.5 * bf_Cracks(fragWorld));
        #endif
            vec3 n = bf_SurfaceNormal();
            vec3 rgb = albedo.rgb * bf_SurfaceLighting() + bf_SpecularOf(n, lit_SpecularPower, lit_SpecularColour);
            rgb += lit_Emission;
        #ifdef _CTRL_ON
            rgb = mix(rgb, vec3(1.0), clamp(_CTRL, 0.0, 1.0) * 0.8);
        #endif
            finalColor = vec4(bf_ApplyFog(rgb), albedo.a);
        }
        """;

    /// <summary>
    /// These expressions use no per-pixel input, so one value serves a whole draw; LitFragment
    /// reads them by name. With the default _Smoothness of 0.2 the specular power is 4 + 92 * 0.2 =
    /// 22.4 and the light colour is scaled by 0.12, or by 0.06 when _Metallic is 1.
    /// </summary>
    static readonly ShaderConstant[] s_litPerDraw =
    [
        new("vec4", "lit_Tint", "_Color * _BaseColor * _BrickColor * vec4(1.0, 1.0, 1.0, _Alpha)"),
        new("float", "lit_SpecularPower", "mix(4.0, 96.0, _Smoothness)"),
        new("vec3", "lit_SpecularColour", "u_LightColor * (_Smoothness * 0.6 * (1.0 - 0.5 * _Metallic))"),
        new("vec3", "lit_Emission", "_EmissionColor.rgb * _EMISSION * _ShieldHealth"),
    ];

    /// <summary>
    /// Five shaders build on this table (both unlit ones, both particle ones and the flipbook), so
    /// a property added or a default changed here reaches them all.
    /// </summary>
    static readonly ShaderProperty[] s_unlitProperties =
    [
        ShaderProperty.Colour("_Color", Color.White),
        ShaderProperty.Texture("_MainTex"),
        ShaderProperty.Vector("_MainTex_ST", new Vector4(1, 1, 0, 0)),
        ShaderProperty.Float("_Alpha", 1f),
    ];

    /// <summary>
    /// Opacity is the product of the texture, _Color, vertex colour and _Alpha, so 0.5 in both
    /// _Color and _Alpha gives 0.25. Fog touches only the colour.
    /// </summary>
    const string UnlitFragment = """
        void main()
        {
            vec4 c = texture(_MainTex, fragUv) * _Color * fragColor;
            finalColor = vec4(bf_ApplyFog(c.rgb), c.a * _Alpha);
        }
        """;

    /// <summary>
    /// Scales the colour by the fog factor instead of calling bf_ApplyFog: this output is added to
    /// the frame, so a fog colour mixed in here would brighten the background rather than hide the
    /// particle.
    /// </summary>
    const string AdditiveFragment = """
        void main()
        {
            vec4 c = texture(_MainTex, fragUv) * _Color * fragColor;
            finalColor = vec4(c.rgb * bf_FogFactor(), c.a * _Alpha);
        }
        """;

    // Frame 0 is the top-left cell, counting along each row to the right, rows downwards.
    const string FlipbookFragment = """
        void main()
        {
            float cols = max(floor(_FlipbookGrid.x + 0.5), 1.0);
            float rows = max(floor(_FlipbookGrid.y + 0.5), 1.0);
            float frame = clamp(floor(Flipbook_Frame + 0.5), 0.0, cols * rows - 1.0);
            float col = mod(frame, cols);
            float row = floor(frame / cols);
            vec2 uv = (vec2(col, rows - 1.0 - row) + clamp(fragUv, 0.0, 1.0)) / vec2(cols, rows);
            vec4 c = texture(_MainTex, uv) * _Color * fragColor;
            finalColor = vec4(bf_ApplyFog(c.rgb), c.a * _Alpha);
        }
        """;

    /// <summary>
    /// Red takes the high byte, blue the low one. Depth 0.5 becomes 8388607, stored as 127, 255,
    /// 255. Interpolating between texels would mix bytes of unlike depths and give a meaningless
    /// number.
    /// </summary>
    const string MaskFragment = """
        void main()
        {
            // Depth of the nearest marked surface as a 24-bit integer over three 8-bit channels
            // (exact through an 8-bit target); alpha marks coverage.
            uint v = uint(clamp(gl_FragCoord.z, 0.0, 1.0) * 16777215.0);
            finalColor = vec4(float((v >> 16u) & 255u), float((v >> 8u) & 255u), float(v & 255u), 255.0) / 255.0;
        }
        """;

    /// <summary>
    /// Placed before main by both composites, since GLSL needs functions declared before use.
    /// bf_LinearDepth inverts a perspective depth: 0 gives the near distance, 1 the far. The slack
    /// in bf_MaskState keeps a marked surface from being hidden by its own entry in the scene depth
    /// through rounding: with the scene at 10 units the limit is 10.04, so 10.03 counts as visible
    /// and 10.05 as hidden.
    /// </summary>
    const string MaskHelpers = """
        float bf_LinearDepth(float d)
        {
            float n = _ZBufferParams.x, f = _ZBufferParams.y;
            float z = d * 2.0 - 1.0;
            return 2.0 * n * f / (f + n - z * (f - n));
        }
        float bf_MaskDepth(vec4 m)
        {
            uvec3 b = uvec3(m.rgb * 255.0 + 0.5);
            return float((b.r << 16u) | (b.g << 8u) | b.b) / 16777215.0;
        }
        // 1 where the mask covers the pixel and nothing in the scene stands in front of it,
        // -1 where it covers it behind something, 0 where it does not cover it.
        int bf_MaskState(vec2 uv)
        {
            vec4 m = texture(_BlitTexture, uv);
            if (m.a < 0.5) return 0;
            float own = bf_LinearDepth(bf_MaskDepth(m));
            float scene = bf_LinearDepth(texture(_CameraDepthTexture, uv).r);
            return own <= scene * 1.002 + 0.02 ? 1 : -1;
        }
        bool bf_MaskVisible(vec2 uv) { return bf_MaskState(uv) == 1; }
        bool bf_MaskHidden(vec2 uv) { return bf_MaskState(uv) == -1; }
        """;

    /// <summary>
    /// Colours pixels outside the visible mask that have a visible mask pixel within the width,
    /// looking at up to 81 offsets at the maximum of 4. The 0.5 slack rounds the disc: at width 2
    /// the offset (2, 0) passes with 4 against 4.5, while (2, 1) fails with 5. Width 0 tests only
    /// the pixel itself, already known not to be visible, so nothing is drawn.
    /// </summary>
    const string OutlineFragment = MaskHelpers + """
        void main()
        {
            if (bf_MaskVisible(fragUv)) discard;
            float w = clamp(_OutlineWidth, 0.0, 4.0);
            int reach = int(ceil(w));
            bool near = false;
            for (int x = -reach; x <= reach && !near; x++)
                for (int y = -reach; y <= reach; y++)
                {
                    if (float(x * x + y * y) > w * w + 0.5) continue;
                    if (bf_MaskVisible(fragUv + vec2(float(x), float(y)) * _TexelSize.xy)) { near = true; break; }
                }
            if (!near) discard;
            finalColor = _OutlineColor;
        }
        """;

    /// <summary>
    /// Uncovered and visible pixels are both discarded, leaving a flat colour only where something
    /// stands in front of the marked surface.
    /// </summary>
    const string XRayFragment = MaskHelpers + """
        void main()
        {
            if (!bf_MaskHidden(fragUv)) discard;
            finalColor = _XRayColor;
        }
        """;

    const string BlitFragment = """
        void main() { finalColor = texture(_BlitTexture, fragUv); }
        """;

    /// <summary>
    /// The factor 1.41421 brings the centre-to-corner distance of 0.7071 to 1, so the tint grows
    /// from nothing at the centre to _power at the corners. _multiply reaches full strength at 4;
    /// at 2 the tint is halved. Zero in either leaves the picture's colour as it was.
    /// </summary>
    const string ScreenTintFragment = """
        void main()
        {
            vec4 s = texture(_BlitTexture, fragUv);
            vec2 d = fragUv - vec2(0.5);
            float k = clamp(length(d) * 1.41421 * _power, 0.0, 1.0) * clamp(_multiply * 0.25, 0.0, 1.0) * _Alpha;
            finalColor = vec4(mix(s.rgb, _Color.rgb, clamp(k * _Color.a, 0.0, 1.0)), 1.0);
        }
        """;

    /// <summary>
    /// The ray is normalised only after the axes are summed, so the lengths of _SkyRight and _SkyUp
    /// against _SkyForward set the angle covered: unit axes put the right edge 45 degrees off
    /// centre. Both branches meet at the horizon colour, so there is no seam. Exponents below 1
    /// leave that colour quickly: at a height of 0.1 the blend is already about 0.25 toward the
    /// top.
    /// </summary>
    const string SkyFragment = """
        void main()
        {
            vec2 p = fragUv * 2.0 - 1.0;
            vec3 dir = normalize(_SkyForward.xyz + p.x * _SkyRight.xyz + p.y * _SkyUp.xyz);
            vec3 c = dir.y >= 0.0
                ? mix(_SkyHorizon.rgb, _SkyTop.rgb, pow(clamp(dir.y, 0.0, 1.0), 0.6))
                : mix(_SkyHorizon.rgb, _SkyGround.rgb, pow(clamp(-dir.y, 0.0, 1.0), 0.4));
            finalColor = vec4(c, 1.0);
        }
        """;

    /// <summary>
    /// Runs lazily and builds new ShaderSource objects on each enumeration. A name constant above
    /// gets its source only through a yield here.
    /// </summary>
    internal static IEnumerable<ShaderSource> All()
    {
        // SkippedWhenZero matches the _Damaged_ON and _CTRL_ON blocks of LitFragment. At zero
        // those blocks multiply by 1 or mix by 0, so leaving them out does not change the picture.
        yield return new ShaderSource(Lit, LitFragment, s_litProperties) { Keywords = ["_EMISSION"], SkippedWhenZero = ["_Damaged", "_CTRL"], PerDraw = s_litPerDraw };
        // Depth writes are off so that a see-through surface does not block what is drawn later
        // behind it.
        yield return new ShaderSource(LitTransparent, LitFragment, s_litProperties)
        {
            Keywords = ["_EMISSION"], SkippedWhenZero = ["_Damaged", "_CTRL"], PerDraw = s_litPerDraw, Blend = BlendMode.Alpha, ZWrite = false, RenderQueue = RenderQueue.Transparent,
        };
        yield return new ShaderSource(Unlit, UnlitFragment, s_unlitProperties);
        yield return new ShaderSource(UnlitTransparent, UnlitFragment, s_unlitProperties)
        {
            Blend = BlendMode.Alpha, ZWrite = false, Cull = CullMode.Off, RenderQueue = RenderQueue.Transparent,
        };
        yield return new ShaderSource(Particles, UnlitFragment, s_unlitProperties)
        {
            Blend = BlendMode.Alpha, ZWrite = false, Cull = CullMode.Off, RenderQueue = RenderQueue.Transparent,
        };
        // Adding gives the same sum in whatever order the particles come, short of clamping.
        yield return new ShaderSource(ParticlesAdditive, AdditiveFragment, s_unlitProperties)
        {
            Blend = BlendMode.Additive, ZWrite = false, Cull = CullMode.Off, RenderQueue = RenderQueue.Transparent,
        };
        // The property names come from FlipbookSheet, but FlipbookFragment spells out
        // Flipbook_Frame and _FlipbookGrid, so the two must agree. In the default 4 by 4 grid,
        // frame 5 is column 1, row 1, sampled from u 0.25 to 0.5 and v 0.5 to 0.75; frame 16 is
        // clamped to 15.
        yield return new ShaderSource(Flipbook, FlipbookFragment, [.. s_unlitProperties,
            ShaderProperty.Float(FlipbookSheet.FrameProperty, 0f), ShaderProperty.Vector(FlipbookSheet.GridProperty, new Vector4(4, 4, 0, 0))])
        {
            Blend = BlendMode.Alpha, ZWrite = false, Cull = CullMode.Off, RenderQueue = RenderQueue.Transparent,
        };
        // Depth test and write together leave the nearest marked surface in the mask where several
        // overlap.
        yield return new ShaderSource(MaskWrite, MaskFragment) { ZTest = true, ZWrite = true };
        yield return new ShaderSource(OutlineComposite, OutlineFragment,
            ShaderProperty.Colour("_OutlineColor", Color.Black), ShaderProperty.Float("_OutlineWidth", 2f))
        {
            Kind = ShaderKind.FullScreen, Blend = BlendMode.Alpha,
        };
        yield return new ShaderSource(XRayComposite, XRayFragment, ShaderProperty.Colour("_XRayColor", new Color(1, 0, 0, 0.35f)))
        {
            Kind = ShaderKind.FullScreen, Blend = BlendMode.Alpha,
        };
        yield return new ShaderSource(Blit, BlitFragment) { Kind = ShaderKind.FullScreen };
        // Needs no blend mode: the fragment reads the picture from _BlitTexture, mixes the tint in
        // itself and writes alpha 1.
        yield return new ShaderSource(ScreenTint, ScreenTintFragment,
            ShaderProperty.Colour("_Color", Color.White), ShaderProperty.Float("_power", 0f),
            ShaderProperty.Float("_multiply", 0f), ShaderProperty.Float("_Alpha", 1f))
        {
            Kind = ShaderKind.FullScreen,
        };
        // The default axes look along +Z with +Y up, the same convention CameraView uses for its
        // directions.
        yield return new ShaderSource(Sky, SkyFragment,
            ShaderProperty.Colour("_SkyTop", Color.White), ShaderProperty.Colour("_SkyHorizon", Color.White),
            ShaderProperty.Colour("_SkyGround", Color.White), ShaderProperty.Vector("_SkyForward", Vector4.UnitZ),
            ShaderProperty.Vector("_SkyRight", Vector4.UnitX), ShaderProperty.Vector("_SkyUp", Vector4.UnitY))
        {
            Kind = ShaderKind.FullScreen,
        };
    }
}
