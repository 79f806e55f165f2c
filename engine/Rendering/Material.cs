using System.Numerics;
using Bastionfray.Engine.Maths;

namespace Bastionfray.Engine.Rendering;

/// <summary>
/// A shader with property values and keywords. Renderers share materials; <see cref="Renderer.Material"/>
/// makes a copy of its own named "&lt;name&gt; (Instance)". Values can be set for any name, but
/// <see cref="HasProperty(string)"/> only answers for what the shader declares.
/// </summary>
public sealed class Material
{
    readonly Dictionary<int, Vector4> _values = new();
    readonly Dictionary<int, Texture?> _textures = new();
    readonly HashSet<string> _keywords = new(StringComparer.Ordinal);
    Shader _shader;
    int _renderQueue = -1;
    int _version;
    Material? _tintOf;
    Vector3 _tint;
    int _tintVersion, _tintOfVersion;

    static readonly int s_color = Shader.PropertyToID("_Color");
    static readonly int s_mainTex = Shader.PropertyToID("_MainTex");
    static readonly int s_mainTexSt = Shader.PropertyToID("_MainTex_ST");

    public Material(Shader shader, string? name = null)
    {
        _shader = shader ?? throw new ArgumentNullException(nameof(shader));
        Name = name ?? shader.Name;
    }

    /// <summary>A material of the named shader; throws when no such shader is registered.</summary>
    public Material(string shaderName, string? name = null)
        : this(Shader.Find(shaderName) ?? throw new ArgumentException($"No shader named '{shaderName}'.", nameof(shaderName)), name) { }

    /// <summary>A copy of <paramref name="source"/>: same name, shader, values and keywords.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        _shader = source._shader;
        Name = source.Name;
        CopyPropertiesFrom(source);
    }

    public string Name { get; set; }

    /// <summary>A copy of <paramref name="shared"/> whose colour is the shared one times
    /// <paramref name="colour"/> (opaque). While neither changes, it is drawn as the shared material
    /// with the colour given per instance, in one batch with the shared material's other tints.</summary>
    public static Material Tinted(Material shared, Color colour, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(shared);
        Color c0 = shared.Color;
        var m = new Material(shared) { Name = name ?? shared.Name };
        m.Color = new Color(c0.R * colour.R, c0.G * colour.G, c0.B * colour.B, c0.A * colour.A);
        if (colour.A >= 1f && shared._tintOf is null)
        {
            m._tintOf = shared;
            m._tint = new Vector3(colour.R, colour.G, colour.B);
            m._tintVersion = m._version;
            m._tintOfVersion = shared._version;
        }
        return m;
    }

    /// <summary>Changes whenever this material, or the shared one it is drawn as, changes.</summary>
    internal long DrawStamp => ((long)_version << 32) | (uint)(_tintOf?._version ?? 0);

    /// <summary>The shared material this one is drawn as and its tint, while neither has changed since <see cref="Tinted"/>.</summary>
    internal bool DrawsAsTint(out Material shared, out Vector3 tint)
    {
        shared = _tintOf!;
        tint = _tint;
        return _tintOf is not null && _tintVersion == _version && _tintOf._version == _tintOfVersion;
    }

    public Shader Shader
    {
        get => _shader;
        set
        {
            _shader = value ?? throw new ArgumentNullException(nameof(value));
            _version++;
        }
    }

    /// <summary>Draw order band; the shader's own unless set (−1 goes back to the shader's).</summary>
    public int RenderQueue
    {
        get => _renderQueue >= 0 ? _renderQueue : _shader.RenderQueue;
        set
        {
            _renderQueue = value;
            _version++;
        }
    }

    internal bool IsTransparent => RenderQueue >= Engine.Rendering.RenderQueue.Transparent;

    public Color Color
    {
        get => GetColor(s_color);
        set => SetColor(s_color, value);
    }

    public Texture? MainTexture
    {
        get => GetTexture(s_mainTex);
        set => SetTexture(s_mainTex, value);
    }

    public Vector2 MainTextureScale
    {
        get { Vector4 st = GetVector(s_mainTexSt); return new Vector2(st.X, st.Y); }
        set { Vector4 st = GetVector(s_mainTexSt); SetVector(s_mainTexSt, new Vector4(value.X, value.Y, st.Z, st.W)); }
    }

    public Vector2 MainTextureOffset
    {
        get { Vector4 st = GetVector(s_mainTexSt); return new Vector2(st.Z, st.W); }
        set { Vector4 st = GetVector(s_mainTexSt); SetVector(s_mainTexSt, new Vector4(st.X, st.Y, value.X, value.Y)); }
    }

    public bool HasProperty(string name) => _shader.HasProperty(name);
    public bool HasProperty(int id) => _shader.HasProperty(id);

    public void SetFloat(string name, float value) => SetFloat(Shader.PropertyToID(name), value);
    public void SetFloat(int id, float value) => SetVector(id, new Vector4(value, 0, 0, 0));
    public float GetFloat(string name) => GetFloat(Shader.PropertyToID(name));
    public float GetFloat(int id) => GetVector(id).X;

    public void SetInt(string name, int value) => SetFloat(name, value);
    public int GetInt(string name) => (int)GetFloat(name);

    public void SetColor(string name, Color value) => SetColor(Shader.PropertyToID(name), value);
    public void SetColor(int id, Color value) => SetVector(id, value.ToVector4());
    public Color GetColor(string name) => GetColor(Shader.PropertyToID(name));
    public Color GetColor(int id) => Color.FromVector4(GetVector(id));

    public void SetVector(string name, Vector4 value) => SetVector(Shader.PropertyToID(name), value);
    public void SetVector(int id, Vector4 value)
    {
        _values[id] = value;
        _version++;
    }
    public Vector4 GetVector(string name) => GetVector(Shader.PropertyToID(name));

    /// <summary>The value set on this material, else the shader's default, else zero.</summary>
    public Vector4 GetVector(int id)
    {
        if (_values.TryGetValue(id, out Vector4 v)) return v;
        return _shader.TryGetProperty(id, out ShaderProperty p) ? p.Default : Vector4.Zero;
    }

    public void SetTexture(string name, Texture? value) => SetTexture(Shader.PropertyToID(name), value);
    public void SetTexture(int id, Texture? value)
    {
        _textures[id] = value;
        _version++;
    }
    public Texture? GetTexture(string name) => GetTexture(Shader.PropertyToID(name));
    public Texture? GetTexture(int id) => _textures.TryGetValue(id, out Texture? t) ? t : null;

    internal bool TryGetSetValue(int id, out Vector4 value) => _values.TryGetValue(id, out value);

    public void EnableKeyword(string keyword)
    {
        if (_keywords.Add(keyword)) _version++;
    }

    public void DisableKeyword(string keyword)
    {
        if (_keywords.Remove(keyword)) _version++;
    }
    public bool IsKeywordEnabled(string keyword) => _keywords.Contains(keyword);

    public void SetKeyword(string keyword, bool enabled)
    {
        if (enabled) EnableKeyword(keyword);
        else DisableKeyword(keyword);
    }

    public string[] ShaderKeywords => _keywords.Order(StringComparer.Ordinal).ToArray();

    /// <summary>Takes every value, texture and keyword of <paramref name="other"/> (the shader stays).</summary>
    public void CopyPropertiesFrom(Material other)
    {
        ArgumentNullException.ThrowIfNull(other);
        _values.Clear();
        foreach (var (k, v) in other._values) _values[k] = v;
        _textures.Clear();
        foreach (var (k, v) in other._textures) _textures[k] = v;
        _keywords.Clear();
        _keywords.UnionWith(other._keywords);
        _renderQueue = other._renderQueue;
        _version++;
    }

    public override string ToString() => $"{Name} ({_shader.Name})";
}

/// <summary>Per-renderer overrides of material values, applied when that renderer draws
/// without touching the shared material.</summary>
public sealed class MaterialPropertyBlock
{
    internal readonly Dictionary<int, Vector4> Values = new();
    internal readonly Dictionary<int, Texture?> Textures = new();

    public bool IsEmpty => Values.Count == 0 && Textures.Count == 0;

    public void SetFloat(string name, float value) => SetFloat(Shader.PropertyToID(name), value);
    public void SetFloat(int id, float value) => Values[id] = new Vector4(value, 0, 0, 0);
    public float GetFloat(string name) => GetFloat(Shader.PropertyToID(name));
    public float GetFloat(int id) => Values.TryGetValue(id, out Vector4 v) ? v.X : 0f;
    public void SetColor(string name, Color value) => Values[Shader.PropertyToID(name)] = value.ToVector4();
    public void SetColor(int id, Color value) => Values[id] = value.ToVector4();
    public Color GetColor(string name) => Values.TryGetValue(Shader.PropertyToID(name), out Vector4 v) ? Color.FromVector4(v) : Color.Clear;
    public void SetVector(string name, Vector4 value) => Values[Shader.PropertyToID(name)] = value;
    public void SetVector(int id, Vector4 value) => Values[id] = value;
    public Vector4 GetVector(string name) => Values.TryGetValue(Shader.PropertyToID(name), out Vector4 v) ? v : Vector4.Zero;
    public void SetTexture(string name, Texture? value) => Textures[Shader.PropertyToID(name)] = value;
    public bool HasProperty(string name) { int id = Shader.PropertyToID(name); return Values.ContainsKey(id) || Textures.ContainsKey(id); }

    public void Clear()
    {
        Values.Clear();
        Textures.Clear();
    }

    internal void CopyFrom(MaterialPropertyBlock other)
    {
        Clear();
        foreach (var (k, v) in other.Values) Values[k] = v;
        foreach (var (k, v) in other.Textures) Textures[k] = v;
    }
}
