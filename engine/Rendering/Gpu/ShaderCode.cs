using System.Text;

namespace Bastionfray.Engine.Rendering.Gpu;

/// <summary>Turns a <see cref="ShaderSource"/> into complete GLSL 330 stages.</summary>
internal static class ShaderCode
{
    // The scene's light and fog, declared alike in both stages of a surface program.
    const string SceneCode = """
        uniform vec3 u_LightDir;
        uniform vec3 u_LightColor;
        uniform vec3 u_Ambient;
        uniform vec3 u_CameraPos;
        uniform vec4 u_Fog;
        uniform vec3 u_FogColor;
        // -u_LightDir; the linear fog's span (end - start, at least 0.0001) or the exponential's -density.
        uniform vec3 u_LightToward;
        uniform float u_FogK;
        vec3 bf_Lighting(vec3 n)
        {
            return u_Ambient + u_LightColor * max(dot(n, u_LightToward), 0.0);
        }
        """;

    const string SurfaceVertex = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        #ifdef BF_INSTANCED
        layout(location = BF_INSTANCE_LOCATION) in mat4 instanceTransform;
        #endif
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform vec4 u_UvST;
        out vec3 fragWorld;
        #ifdef BF_FLAT_NORMAL
        flat out vec3 fragNormal;
        #else
        out vec3 fragNormal;
        #endif
        out vec2 fragUv;
        out vec4 fragColor;
        //BF_SCENE
        #ifdef BF_FLAT_NORMAL
        flat out vec3 bf_FlatLighting;
        #endif
        //BF_DECLARATIONS
        void main()
        {
        #ifdef BF_GROW
            vec3 position = vertexPosition + normalize(vertexNormal) * _Grow;
        #else
            vec3 position = vertexPosition;
        #endif
        #ifdef BF_INSTANCED
            mat4 model = instanceTransform;
            // The bottom row carries one minus the instance's tint; the transform itself is affine.
            vec4 tint = vec4(1.0 - model[0][3], 1.0 - model[1][3], 1.0 - model[2][3], 1.0);
            model[0][3] = 0.0;
            model[1][3] = 0.0;
            model[2][3] = 0.0;
            vec4 world = model * vec4(position, 1.0);
            gl_Position = mvp * world;
        #else
            vec4 tint = vec4(1.0);
            mat4 model = matModel;
            vec4 world = model * vec4(position, 1.0);
            gl_Position = mvp * vec4(position, 1.0);
        #endif
            fragWorld = world.xyz;
            // The cofactor matrix is the inverse transpose up to scale, which normalising removes.
            mat3 m = mat3(model);
            mat3 cof = mat3(cross(m[1], m[2]), cross(m[2], m[0]), cross(m[0], m[1]));
            fragNormal = cof * vertexNormal * sign(dot(m[0], cof[0]));
        #ifdef BF_FLAT_NORMAL
            fragNormal = normalize(fragNormal);
            bf_FlatLighting = bf_Lighting(fragNormal);
        #endif
            fragUv = vertexTexCoord * u_UvST.xy + u_UvST.zw;
            fragColor = vertexColor * tint;
            // Values of uniforms alone are worked out here once, not on every pixel.
        //BF_PER_DRAW
        }
        """;

    const string FullScreenVertex = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragUv;
        out vec4 fragColor;
        void main()
        {
            fragUv = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    const string SurfacePrelude = """
        in vec3 fragWorld;
        #ifdef BF_FLAT_NORMAL
        flat in vec3 fragNormal;
        #else
        in vec3 fragNormal;
        #endif
        in vec2 fragUv;
        in vec4 fragColor;
        out vec4 finalColor;
        //BF_SCENE
        #ifdef BF_FLAT_NORMAL
        flat in vec3 bf_FlatLighting;
        #endif
        vec3 bf_SurfaceNormal()
        {
        #ifdef BF_FLAT_NORMAL
            return fragNormal;
        #else
            return normalize(fragNormal);
        #endif
        }
        // bf_Lighting(bf_SurfaceNormal()), worked out once per triangle where the normal is constant.
        vec3 bf_SurfaceLighting()
        {
        #ifdef BF_FLAT_NORMAL
            return bf_FlatLighting;
        #else
            return bf_Lighting(bf_SurfaceNormal());
        #endif
        }
        // The highlight with its power and colour (light colour times strength) given.
        vec3 bf_SpecularOf(vec3 n, float power, vec3 colour)
        {
            vec3 v = normalize(u_CameraPos - fragWorld);
            vec3 h = normalize(v - u_LightDir);
            return colour * pow(max(dot(n, h), 0.0), power);
        }
        vec3 bf_Specular(vec3 n, float smoothness)
        {
            return bf_SpecularOf(n, mix(4.0, 96.0, smoothness), u_LightColor) * smoothness * 0.6;
        }
        float bf_FogFactor()
        {
        #if BF_FOG == 0
            return 1.0;
        #else
            // The same difference as the highlight's view vector, so the two share its work.
            float d = length(u_CameraPos - fragWorld);
        #if BF_FOG == 1
            return clamp((u_Fog.z - d) / u_FogK, 0.0, 1.0);
        #elif BF_FOG == 2
            return exp(u_FogK * d);
        #else
            float k = u_Fog.w * d; return exp(-k * k);
        #endif
        #endif
        }
        vec3 bf_ApplyFog(vec3 c) { return mix(u_FogColor, c, bf_FogFactor()); }
        """;

    const string FullScreenPrelude = """
        in vec2 fragUv;
        in vec4 fragColor;
        out vec4 finalColor;
        uniform sampler2D _BlitTexture;
        uniform vec4 _BlitScaleBias;
        uniform vec4 _TexelSize;
        uniform float _Time;
        uniform sampler2D _CameraDepthTexture;
        uniform vec4 _ZBufferParams;
        """;

    /// <summary>The vertex stage of a program variant (see <see cref="ProgramVariant"/>).</summary>
    public static string Vertex(ShaderSource source, int variant)
    {
        var sb = new StringBuilder("#version 330\n");
        if (ProgramVariant.IsInstanced(variant)) sb.Append("#define BF_INSTANCED\n#define BF_INSTANCE_LOCATION ").Append(GpuBindings.InstanceLocation).Append('\n');
        if (source.Kind != ShaderKind.Surface) return sb.Append(FullScreenVertex).ToString();
        Defines(sb, variant);
        // A surface shader declaring _Grow pushes its vertices out along their normals.
        if (source.Grows) sb.Append("#define BF_GROW\n");
        // The values the per-draw expressions may read; without any, just what the stage itself reads.
        var declarations = new StringBuilder();
        if (source.PerDraw.Count > 0) DeclareValues(declarations, source, withTextures: false);
        else if (source.Grows) declarations.Append("uniform float _Grow;\n");
        var perDraw = new StringBuilder();
        foreach (ShaderConstant c in source.PerDraw)
        {
            if (!IsIdentifier(c.Name) || c.Type is not ("float" or "vec2" or "vec3" or "vec4") || c.Expression.Contains(';'))
                throw new ArgumentException($"Shader '{source.Name}': '{c.Type} {c.Name}' is not a usable value worked out per draw.");
            declarations.Append("flat out ").Append(c.Type).Append(' ').Append(c.Name).Append(";\n");
            perDraw.Append("    ").Append(c.Name).Append(" = ").Append(c.Expression).Append(";\n");
        }
        sb.Append(SurfaceVertex.Replace("//BF_SCENE", SceneCode).Replace("//BF_DECLARATIONS", declarations.ToString()).Replace("//BF_PER_DRAW", perDraw.ToString()));
        return sb.ToString();
    }

    /// <summary>The fragment stage of a program variant (see <see cref="ProgramVariant"/>).</summary>
    public static string Fragment(ShaderSource source, int variant)
    {
        var sb = new StringBuilder("#version 330\n");
        if (source.Kind == ShaderKind.Surface) Defines(sb, variant);
        int nonZero = ProgramVariant.NonZero(variant);
        for (int i = 0; i < source.SkippedWhenZero.Count; i++)
        {
            string name = source.SkippedWhenZero[i];
            if (i >= ShaderSource.MaxSkippedWhenZero || !source.Properties.Any(p => p.Name == name && p.Type == ShaderPropertyType.Float))
                throw new ArgumentException($"Shader '{source.Name}': '{name}' cannot switch code off (at most {ShaderSource.MaxSkippedWhenZero} float properties).");
            if ((nonZero & (1 << i)) != 0) sb.Append("#define ").Append(name).Append("_ON\n");
        }
        sb.Append(source.Kind == ShaderKind.Surface ? SurfacePrelude.Replace("//BF_SCENE", SceneCode) : FullScreenPrelude).Append('\n');
        if (source.Kind == ShaderKind.Surface)
            foreach (ShaderConstant c in source.PerDraw) sb.Append("flat in ").Append(c.Type).Append(' ').Append(c.Name).Append(";\n");
        DeclareValues(sb, source, withTextures: true);
        sb.Append(source.Fragment).Append('\n');
        return sb.ToString();
    }

    static void Defines(StringBuilder sb, int variant)
    {
        sb.Append("#define BF_FOG ").Append(ProgramVariant.FogMode(variant)).Append('\n');
        if (ProgramVariant.FlatNormal(variant)) sb.Append("#define BF_FLAT_NORMAL\n");
    }

    /// <summary>The uniforms of the properties (textures only where asked) and keywords.</summary>
    static void DeclareValues(StringBuilder sb, ShaderSource source, bool withTextures)
    {
        foreach (ShaderProperty p in source.Properties)
        {
            if (!IsIdentifier(p.Name)) throw new ArgumentException($"Shader '{source.Name}': '{p.Name}' is not a usable property name.");
            if (p.Type == ShaderPropertyType.Texture && !withTextures) continue;
            string type = p.Type switch
            {
                ShaderPropertyType.Float => "float",
                ShaderPropertyType.Texture => "sampler2D",
                _ => "vec4",
            };
            sb.Append("uniform ").Append(type).Append(' ').Append(p.Name).Append(";\n");
        }
        foreach (string k in source.Keywords)
        {
            if (!IsIdentifier(k)) throw new ArgumentException($"Shader '{source.Name}': '{k}' is not a usable keyword.");
            sb.Append("uniform float ").Append(k).Append(";\n");
        }
    }

    static bool IsIdentifier(string s) =>
        s.Length > 0 && (char.IsAsciiLetter(s[0]) || s[0] == '_') && s.All(c => char.IsAsciiLetterOrDigit(c) || c == '_')
        && !s.StartsWith("gl_", StringComparison.Ordinal) && !s.Contains("__", StringComparison.Ordinal);
}
