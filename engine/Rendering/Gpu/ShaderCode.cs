using System.Text;

namespace Bastionfray.Engine.Rendering.Gpu;

/// <summary>Turns a <see cref="ShaderSource"/> into complete GLSL 330 stages.</summary>
internal static class ShaderCode
{
    const string SurfaceVertex = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        #ifdef BF_INSTANCED
        in mat4 instanceTransform;
        #endif
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform vec4 u_UvST;
        out vec3 fragWorld;
        out vec3 fragNormal;
        out vec2 fragUv;
        out vec4 fragColor;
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
            fragUv = vertexTexCoord * u_UvST.xy + u_UvST.zw;
            fragColor = vertexColor * tint;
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
        in vec3 fragNormal;
        in vec2 fragUv;
        in vec4 fragColor;
        out vec4 finalColor;
        uniform vec3 u_LightDir;
        uniform vec3 u_LightColor;
        uniform vec3 u_Ambient;
        uniform vec3 u_CameraPos;
        uniform vec4 u_Fog;
        uniform vec3 u_FogColor;
        vec3 bf_Lighting(vec3 n)
        {
            return u_Ambient + u_LightColor * max(dot(n, -u_LightDir), 0.0);
        }
        vec3 bf_Specular(vec3 n, float smoothness)
        {
            vec3 v = normalize(u_CameraPos - fragWorld);
            vec3 h = normalize(v - u_LightDir);
            return u_LightColor * pow(max(dot(n, h), 0.0), mix(4.0, 96.0, smoothness)) * smoothness * 0.6;
        }
        float bf_FogFactor()
        {
        #if BF_FOG == 0
            return 1.0;
        #else
            float d = length(fragWorld - u_CameraPos);
        #if BF_FOG == 1
            return clamp((u_Fog.z - d) / max(u_Fog.z - u_Fog.y, 0.0001), 0.0, 1.0);
        #elif BF_FOG == 2
            return exp(-u_Fog.w * d);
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

    public static string Vertex(ShaderSource source, bool instanced)
    {
        var sb = new StringBuilder("#version 330\n");
        if (instanced) sb.Append("#define BF_INSTANCED\n");
        // A surface shader declaring _Grow pushes its vertices out along their normals.
        if (source.Grows)
            sb.Append("#define BF_GROW\nuniform float _Grow;\n");
        sb.Append(source.Kind == ShaderKind.Surface ? SurfaceVertex : FullScreenVertex);
        return sb.ToString();
    }

    /// <summary>The fragment stage of a program variant: <paramref name="fogMode"/> (0 off, 1 linear,
    /// 2 exponential, 3 squared) is compiled in, as is the code of each
    /// <see cref="ShaderSource.SkippedWhenZero"/> property whose bit is set in <paramref name="nonZero"/>.</summary>
    public static string Fragment(ShaderSource source, int fogMode = 0, int nonZero = 0)
    {
        var sb = new StringBuilder("#version 330\n");
        if (source.Kind == ShaderKind.Surface) sb.Append("#define BF_FOG ").Append(fogMode).Append('\n');
        for (int i = 0; i < source.SkippedWhenZero.Count; i++)
        {
            string name = source.SkippedWhenZero[i];
            if (i >= ShaderSource.MaxSkippedWhenZero || !source.Properties.Any(p => p.Name == name && p.Type == ShaderPropertyType.Float))
                throw new ArgumentException($"Shader '{source.Name}': '{name}' cannot switch code off (at most {ShaderSource.MaxSkippedWhenZero} float properties).");
            if ((nonZero & (1 << i)) != 0) sb.Append("#define ").Append(name).Append("_ON\n");
        }
        sb.Append(source.Kind == ShaderKind.Surface ? SurfacePrelude : FullScreenPrelude).Append('\n');
        foreach (ShaderProperty p in source.Properties)
        {
            if (!IsIdentifier(p.Name)) throw new ArgumentException($"Shader '{source.Name}': '{p.Name}' is not a usable property name.");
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
        sb.Append(source.Fragment).Append('\n');
        return sb.ToString();
    }

    static bool IsIdentifier(string s) =>
        s.Length > 0 && (char.IsAsciiLetter(s[0]) || s[0] == '_') && s.All(c => char.IsAsciiLetterOrDigit(c) || c == '_')
        && !s.StartsWith("gl_", StringComparison.Ordinal) && !s.Contains("__", StringComparison.Ordinal);
}
