using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RlShader = Raylib_cs.Shader;
using Bastionfray.Engine.Storage;

namespace Bastionfray.Engine.Rendering.Gpu;

/// <summary>A compiled shader with the uniform locations the drawing code sets.</summary>
internal sealed unsafe class GpuProgram : IDisposable
{
    public RlShader Handle;
    public readonly Shader Shader;
    public readonly bool Instanced;
    /// <summary>The variant compiled: see <see cref="ProgramVariant"/>.</summary>
    public readonly int Variant;
    public int LocLightDir, LocLightToward, LocFogK, LocLightColor, LocAmbient, LocCameraPos, LocFog, LocFogColor, LocUvSt, LocMatModel;
    public int LocTexelSize, LocTime, LocDepthTexture, LocZBuffer, LocBlitScaleBias;
    public (int Id, int Location, ShaderPropertyType Type)[] Values = [];
    /// <summary>Texture properties in material-map order (map 0 is the main texture).</summary>
    public (int Id, int Location)[] Textures = [];
    public (string Keyword, int Location)[] Keywords = [];

    /// <summary>The camera pass whose scene uniforms were last set on this program.</summary>
    public int ScenePass = -1;

    GpuProgram(Shader shader, int variant)
    {
        Shader = shader;
        Variant = variant;
        Instanced = ProgramVariant.IsInstanced(variant);
    }

    const int MaxTextures = 7;

    public static GpuProgram? Compile(Shader shader, int variant)
    {
        ShaderSource src = shader.Source;
        bool instanced = ProgramVariant.IsInstanced(variant);
        string vs, fs;
        try
        {
            vs = ShaderCode.Vertex(src, variant);
            fs = ShaderCode.Fragment(src, variant);
        }
        catch (ArgumentException e)
        {
            Log.Error(e.Message);
            return null;
        }
        RlShader handle = Raylib.LoadShaderFromMemory(vs, fs);
        if (!Raylib.IsShaderValid(handle) || handle.Id == Rlgl.GetShaderIdDefault())
        {
            Log.Error($"Shader '{shader.Name}' did not compile{(instanced ? " (instanced)" : "")}; what it draws is skipped.");
            return null;
        }
        var p = new GpuProgram(shader, variant) { Handle = handle };
        int Loc(string name) => Raylib.GetShaderLocation(handle, name);
        p.LocLightDir = Loc("u_LightDir");
        p.LocLightToward = Loc("u_LightToward");
        p.LocFogK = Loc("u_FogK");
        p.LocLightColor = Loc("u_LightColor");
        p.LocAmbient = Loc("u_Ambient");
        p.LocCameraPos = Loc("u_CameraPos");
        p.LocFog = Loc("u_Fog");
        p.LocFogColor = Loc("u_FogColor");
        p.LocUvSt = Loc("u_UvST");
        p.LocMatModel = Loc("matModel");
        p.LocTexelSize = Loc("_TexelSize");
        p.LocTime = Loc("_Time");
        p.LocDepthTexture = Loc("_CameraDepthTexture");
        p.LocZBuffer = Loc("_ZBufferParams");
        p.LocBlitScaleBias = Loc("_BlitScaleBias");

        var values = new List<(int, int, ShaderPropertyType)>();
        var textures = new List<(int, int)>();
        foreach (ShaderProperty prop in src.Properties)
        {
            int loc = Loc(prop.Name);
            int id = Engine.Rendering.Shader.PropertyToID(prop.Name);
            if (prop.Type == ShaderPropertyType.Texture)
            {
                if (textures.Count < MaxTextures) textures.Add((id, loc));
            }
            else if (loc >= 0) values.Add((id, loc, prop.Type));
        }
        p.Values = values.ToArray();
        p.Textures = textures.ToArray();
        p.Keywords = src.Keywords.Select(k => (k, Loc(k))).Where(k => k.Item2 >= 0).ToArray();

        // Raylib binds material map i to the sampler at locs[MapAlbedo + i]; point those at our samplers.
        int mapBase = (int)ShaderLocationIndex.MapAlbedo;
        for (int i = 0; i < 12; i++) handle.Locs[mapBase + i] = -1;
        if (src.Kind == ShaderKind.FullScreen) handle.Locs[mapBase] = Loc("_BlitTexture");
        for (int i = 0; i < p.Textures.Length; i++) handle.Locs[mapBase + i] = p.Textures[i].Location;
        handle.Locs[(int)ShaderLocationIndex.ColorDiffuse] = -1;
        if (instanced) handle.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(handle, "instanceTransform");
        return p;
    }

    readonly Dictionary<string, int> _locations = new(StringComparer.Ordinal);

    /// <summary>A uniform's location by name, asked of the driver once.</summary>
    public int Location(string name)
    {
        if (!_locations.TryGetValue(name, out int loc)) _locations[name] = loc = Raylib.GetShaderLocation(Handle, name);
        return loc;
    }

    // What each value uniform was last set to: a program keeps its uniforms between draws, so an
    // unchanged value is not sent again.
    Vector4[] _sent = [];
    bool[] _known = [];

    bool AlreadySent(int loc, Vector4 v)
    {
        if (loc >= _sent.Length)
        {
            Array.Resize(ref _sent, Math.Max(loc + 1, _sent.Length * 2));
            Array.Resize(ref _known, _sent.Length);
        }
        if (_known[loc] && _sent[loc] == v) return true;
        _sent[loc] = v;
        _known[loc] = true;
        return false;
    }

    public void SetFloat(int loc, float v)
    {
        if (loc < 0 || AlreadySent(loc, new Vector4(v, 0, 0, 0))) return;
        Send(loc, &v, ShaderUniformDataType.Float);
    }

    public void SetVec3(int loc, Vector3 v)
    {
        if (loc < 0 || AlreadySent(loc, new Vector4(v, 0))) return;
        Send(loc, &v, ShaderUniformDataType.Vec3);
    }

    public void SetVec4(int loc, Vector4 v)
    {
        if (loc < 0 || AlreadySent(loc, v)) return;
        Send(loc, &v, ShaderUniformDataType.Vec4);
    }

    void Send(int loc, void* value, ShaderUniformDataType type)
    {
        long t = DriverClock.Start();
        // Bound afresh, as Raylib's own call does: a batch flush may have left none in use.
        GpuBindings.Use(Handle.Id, always: true);
        Rlgl.SetUniform(loc, value, (int)type, 1);
        DriverClock.Stop(t);
    }

    // The matrices and sampler units last sent. Raylib's batch sends the batch shader's mvp and
    // model matrix, and its extra samplers take units of its own, so those are forgotten when
    // Raylib draws with it.
    Matrix4x4 _mvp, _model;
    bool _mvpKnown, _modelKnown, _samplerUnitsSet;

    /// <summary>Raylib is about to draw with this program (its batch sets uniforms of its own).</summary>
    public void ForgetRaylibUniforms()
    {
        _mvpKnown = false;
        _modelKnown = false;
        _samplerUnitsSet = false;
    }

    public void SetMvp(in Matrix4x4 mvp) => SetMatrix(Handle.Locs[(int)ShaderLocationIndex.MatrixMvp], mvp, ref _mvp, ref _mvpKnown);

    public void SetModel(in Matrix4x4 model) => SetMatrix(LocMatModel, model, ref _model, ref _modelKnown);

    static bool SameBits(in Matrix4x4 a, in Matrix4x4 b) =>
        MemoryMarshal.AsBytes(new ReadOnlySpan<Matrix4x4>(in a)).SequenceEqual(MemoryMarshal.AsBytes(new ReadOnlySpan<Matrix4x4>(in b)));

    void SetMatrix(int loc, in Matrix4x4 m, ref Matrix4x4 sent, ref bool known)
    {
        if (loc < 0 || (known && SameBits(sent, m))) return;
        sent = m;
        known = true;
        GpuBindings.Use(Handle.Id);
        Rlgl.SetUniformMatrix(loc, m);
    }

    /// <summary>Points texture map i's sampler at texture unit i, as Raylib's mesh draws do.</summary>
    public void SetSamplerUnits()
    {
        if (_samplerUnitsSet) return;
        _samplerUnitsSet = true;
        GpuBindings.Use(Handle.Id);
        for (int i = 0; i < Textures.Length; i++)
        {
            int unit = i;
            if (Textures[i].Location >= 0) Rlgl.SetUniform(Textures[i].Location, &unit, (int)ShaderUniformDataType.Int, 1);
        }
    }

    /// <summary>Sets every declared value and keyword from the material, with the block's overrides on top.</summary>
    public void ApplyValues(Material material, MaterialPropertyBlock? block)
    {
        foreach (var (id, loc, type) in Values)
        {
            Vector4 v = block is not null && block.Values.TryGetValue(id, out Vector4 bv) ? bv : material.GetVector(id);
            if (type == ShaderPropertyType.Float) SetFloat(loc, v.X);
            else SetVec4(loc, v);
        }
        HashSet<string> global = RenderSystem.Current.GlobalKeywords;
        foreach (var (keyword, loc) in Keywords) SetFloat(loc, material.IsKeywordEnabled(keyword) || global.Contains(keyword) ? 1f : 0f);
        if (LocUvSt >= 0)
        {
            int st = Engine.Rendering.Shader.PropertyToID("_MainTex_ST");
            Vector4 uv = block is not null && block.Values.TryGetValue(st, out Vector4 bst) ? bst
                : material.TryGetSetValue(st, out Vector4 mst) ? mst
                : material.Shader.HasProperty(st) ? material.GetVector(st) : new Vector4(1, 1, 0, 0);
            SetVec4(LocUvSt, uv);
        }
    }

    /// <summary>The texture of texture property <paramref name="id"/> (block first, then material).</summary>
    public static Texture? TextureFor(int id, Material material, MaterialPropertyBlock? block) =>
        block is not null && block.Textures.TryGetValue(id, out Texture? bt) ? bt : material.GetTexture(id);

    public void Dispose()
    {
        if (Handle.Id == 0) return;
        Raylib.UnloadShader(Handle);
        Handle = default;
    }
}
